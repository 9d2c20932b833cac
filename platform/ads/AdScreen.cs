/*
 * Plays one loaded ad from first frame to close and reports how it ended. The constructor builds
 * the whole object tree once; after that `Frame` drives everything: it advances the clock, sends
 * the beacons, has `Pose` redraw from the elapsed time, then turns a viewer's answer or the
 * player's input into a click or a close. `Elapsed` and `Completed` are the state that `Pose`,
 * `CanClose` and the final result are derived from. The ad ends either through `End`, which
 * delivers a result, or through `Abandon`, which delivers none.
 */
using System.Globalization;
using Platform.UI;

namespace Platform.Ads;

public enum AdViewerAction { None = 0, Close = 1, Click = 2 }

/// <summary>What a viewer can see of the ad on screen.</summary>
public readonly record struct AdView(string Placement, bool Rewarded, string Title, float Elapsed, float Duration, bool CanClose, bool Completed);

/// <summary>Ready-made viewers for runs without a person in front of the screen.</summary>
public static class AdViewers
{
    /// <summary>Closes the ad as soon as it may be closed and, for a rewarded video, only once it was watched to the end.</summary>
    public static AdViewerAction SitThrough(AdView v) =>
        v.CanClose && (!v.Rewarded || v.Completed) ? AdViewerAction.Close : AdViewerAction.None;

    /// <summary>Closes the ad the moment it may be closed (a rewarded video at once, so it gives nothing).</summary>
    public static AdViewerAction Impatient(AdView v) => v.CanClose ? AdViewerAction.Close : AdViewerAction.None;
}

/// <summary>
/// The full-screen player: the creative's layers on a 1280×720 frame over a backdrop that hides the game,
/// a countdown, a close control and a "learn more" control. It runs at the start of each frame on real
/// time, takes the frame's input for itself (the game under it sees none), and is built from the UI's own
/// pieces so the window draws it above every canvas.
/// </summary>
public sealed class AdScreen
{
    public const int SortOrder = 32000;
    static readonly Color Bar = new(1, 0.78f, 0.2f);

    public AdPlacement Placement { get; }
    public LoadedAd Ad { get; }
    /// <summary>
    /// Seconds since the first `Frame` call, which itself adds nothing. It keeps growing past the
    /// creative's duration; `Pose` caps its own copy.
    /// </summary>
    public float Elapsed { get; private set; }
    public bool Completed { get; private set; }
    public int Clicks { get; private set; }
    public SceneObject Root { get; }

    /// <summary>
    /// Called only from `End`, whose `_ended` check keeps it to one call per ad.
    /// </summary>
    readonly Action<ShowResult> _done;
    /// <summary>
    /// Pairs each layer's data with the objects drawn for it, so `Pose` can recompute them every
    /// frame without searching the tree.
    /// </summary>
    readonly List<(AdLayer Layer, RectTransform Rect, Graphic Graphic)> _layers = new();
    readonly RectTransform _close, _more;
    readonly Text _countdown, _closeLabel;
    readonly Image _progress;
    bool _started, _ended;

    /// <summary>
    /// `ad.Pictures` must hold an entry for each image id that the layers name.
    /// </summary>
    internal AdScreen(AdPlacement placement, LoadedAd ad, Action<ShowResult> done)
    {
        Placement = placement;
        Ad = ad;
        _done = done;
        var c = ad.Creative;
        Root = new SceneObject("[ad-player]");
        SceneObject.KeepAcrossScenes(Root);
        var canvas = Root.AddComponent<Canvas>();
        canvas.sortOrder = SortOrder;
        Root.AddComponent<RectTransform>().Stretch();

        var backdrop = Child(Root, "backdrop", rt => rt.Stretch());
        backdrop.AddComponent<Image>().color = Color.Black;

        var frame = Child(Root, "frame", rt => rt.sizeDelta = new Vector2(AdCreative.FrameWidth, AdCreative.FrameHeight));
        frame.AddComponent<Image>().color = c.background;
        foreach (var layer in c.layers)
        {
            var o = Child(frame, layer.image ?? "text", rt =>
            {
                // Anchoring to the frame's zero corner makes `anchoredPosition` the same
                // coordinates as a layer's x and y, so `Pose` can copy them across unchanged.
                rt.anchorMin = rt.anchorMax = Vector2.Zero;
                rt.sizeDelta = new Vector2(layer.w, layer.h);
            });
            Graphic g;
            if (layer.image != null)
            {
                var img = o.AddComponent<Image>();
                img.texture = ad.Pictures[layer.image];
                g = img;
            }
            else
            {
                var t = o.AddComponent<Text>();
                t.text = layer.text!;
                t.font = Font.DefaultBold;
                t.fontSize = layer.size;
                t.alignment = TextAnchor.MiddleCenter;
                t.shadowColor = new Color(0, 0, 0, 0.45f);
                g = t;
            }
            g.color = layer.color;
            g.raycastTarget = false;
            _layers.Add((layer, o.GetComponent<RectTransform>()!, g));
        }

        var badge = Child(Root, "badge", rt => Corner(rt, new Vector2(0, 0), new Vector2(24, 20), new Vector2(64, 34)));
        badge.AddComponent<Image>().color = new Color(1, 0.8f, 0.1f);
        Label(badge, "Ad", 20, Color.Black);

        // The anchors span the full width, so the zero in `sizeDelta` adds nothing to it and only
        // the height of 8 is a real size.
        var progress = Child(Root, "progress", rt => { rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1); rt.sizeDelta = new Vector2(0, 8); });
        _progress = progress.AddComponent<Image>();
        _progress.color = Bar;
        _progress.imageType = ImageType.Filled;
        _progress.fillMethod = FillMethod.Horizontal;
        _progress.fillAmount = 0;

        var countdown = Child(Root, "countdown", rt => Corner(rt, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(520, 40)));
        _countdown = Label(countdown, "", 24, Color.White);

        var close = Child(Root, "close", rt => Corner(rt, new Vector2(1, 0), new Vector2(-24, 20), new Vector2(260, 52)));
        var closeImg = close.AddComponent<Image>();
        closeImg.color = new Color(1, 1, 1, 0.92f);
        closeImg.cornerRadius = 26;
        _closeLabel = Label(close, "", 24, new Color(0.05f, 0.1f, 0.2f));
        _close = close.GetComponent<RectTransform>()!;

        var more = Child(Root, "more", rt => Corner(rt, new Vector2(1, 1), new Vector2(-24, -28), new Vector2(240, 56)));
        var moreImg = more.AddComponent<Image>();
        moreImg.color = new Color(0.15f, 0.75f, 0.35f);
        moreImg.cornerRadius = 28;
        Label(more, "Learn more →", 24, Color.White);
        _more = more.GetComponent<RectTransform>()!;
        // A creative without a click address hides the control, and `FromInput` reads this active
        // state before it reports a click.
        more.SetActive(c.clickUrl.Length > 0);

        // Sets the time-zero layer poses, texts and close control now, so the tree is complete
        // before the first `Frame`.
        Pose();
    }

    /// <summary>
    /// A rewarded ad can be closed from the start, at the cost of the reward. Others wait for
    /// `skipAfter`: with 5 of 10 seconds, closing opens at 5.
    /// </summary>
    public bool CanClose => Placement.Rewarded || Completed || Elapsed >= Ad.Creative.skipAfter;

    public AdView View => new(Placement.Id, Placement.Rewarded, Ad.Creative.title, Elapsed, Ad.Creative.duration, CanClose, Completed);

    /// <summary>The text of the countdown line as the viewer reads it now.</summary>
    public string CountdownText => _countdown.text;
    public string CloseText => _closeLabel.text;
    public bool CloseShown => _close.SceneObject.ActiveSelf;

    internal void Frame(Engine engine, float dt)
    {
        if (_ended) return;
        // The first call leaves out its `dt`, since that time passed before the ad was on screen,
        // and sends the impression once.
        if (!_started)
        {
            _started = true;
            Log.Info($"ad network: showing \"{Ad.Creative.title}\" ({Placement.Id})");
            AdNetwork.Beacon(Ad.Answer.impressionBeacon, "impression");
        }
        else Elapsed += dt;
        // `Completed` latches, so the completion beacon goes out once however long the ad then
        // stays open.
        if (!Completed && Elapsed >= Ad.Creative.duration)
        {
            Completed = true;
            AdNetwork.Beacon(Ad.Answer.completeBeacon, "completion");
        }
        // Must run before input is read: `FromInput` tests the close control's active state, which
        // `Pose` brings in line with `CanClose`.
        Pose();

        var input = engine.GetService<InputState>();
        // Input is read only when no viewer is set. A viewer's `None` is still an answer, so it
        // does not fall back to the player's input.
        var action = AdNetwork.Viewer?.Invoke(View) ?? (input != null ? FromInput(input) : AdViewerAction.None);
        // the game under the ad gets none of this frame's presses
        input?.BeginFrame();
        // `CanClose` is checked again because keys, pads and viewers can ask for a close while the
        // control is hidden. A rewarded ad closed at 4 of 10 seconds gives `Skipped`.
        if (action == AdViewerAction.Click) Click();
        else if (action == AdViewerAction.Close && CanClose) End(Completed ? ShowResult.Finished : ShowResult.Skipped);
    }

    AdViewerAction FromInput(InputState input)
    {
        var pad = input.Pads[0];
        if (input.GetMouseButtonDown(0) && Root.GetComponent<Canvas>() is { } canvas)
        {
            // Converts the pointer to canvas units to match the rectangles: at scale 1.5, a press
            // at x 1500 is tested as 1000.
            var p = input.MousePosition / canvas.ScaleFactor;
            if (_more.SceneObject.ActiveSelf && _more.Rect.Contains(p)) return AdViewerAction.Click;
            if (_close.SceneObject.ActiveSelf && _close.Rect.Contains(p)) return AdViewerAction.Close;
        }
        bool closeKey = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)
            || (pad.Connected && (pad.Down(PadButton.East) || pad.Down(PadButton.South) || pad.Down(PadButton.Start)));
        if (closeKey) return AdViewerAction.Close;
        if (input.GetKeyDown(Key.L) || (pad.Connected && pad.Down(PadButton.North))) return _more.SceneObject.ActiveSelf ? AdViewerAction.Click : AdViewerAction.None;
        return AdViewerAction.None;
    }

    /// <summary>
    /// Leaves the ad running, so one showing can count several clicks, each with its beacon. The
    /// empty check matters for viewers, which can answer `Click` although the control is hidden.
    /// </summary>
    void Click()
    {
        var url = Ad.Creative.clickUrl;
        if (url.Length == 0) return;
        Clicks++;
        AdNetwork.Beacon(Ad.Answer.clickBeacon, "click");
        AppInfo.OpenUrl(url);
    }

    void Pose()
    {
        var c = Ad.Creative;
        float t = MathF.Min(Elapsed, c.duration);
        foreach (var (layer, rt, g) in _layers)
        {
            var pose = AdTimeline.Evaluate(layer, t);
            rt.anchoredPosition = new Vector2(pose.X, pose.Y);
            rt.Transform.LocalScale = new Vector3(pose.Scale, pose.Scale, 1);
            // Starts from the layer's own colour, not the graphic's current one, so fades do not
            // pile up: own alpha 0.5 at pose alpha 0.5 gives 0.25.
            g.color = layer.color with { A = layer.color.A * pose.Alpha };
        }
        _progress.fillAmount = Math.Clamp(t / c.duration, 0, 1);
        // Rounding up keeps the count at 1 until time is really out: 3.2 of 10 seconds leaves 6.8
        // and shows 7.
        int left = (int)MathF.Ceiling(c.duration - t);
        int closeIn = (int)MathF.Ceiling(c.skipAfter - Elapsed);
        if (Placement.Rewarded)
        {
            _countdown.text = Completed ? "Reward earned!" : string.Create(CultureInfo.InvariantCulture, $"Reward in {left} s");
            _closeLabel.text = Completed ? "✕  Close" : "Close (no reward)";
        }
        else
        {
            _countdown.text = CanClose ? "" : string.Create(CultureInfo.InvariantCulture, $"You can close this ad in {closeIn}");
            _closeLabel.text = "✕  Close";
        }
        bool showClose = CanClose;
        if (_close.SceneObject.ActiveSelf != showClose) _close.SceneObject.SetActive(showClose);
    }

    /// <summary>
    /// `_ended` is set and the tree destroyed before the callback runs, so code it triggers already
    /// finds this ad over.
    /// </summary>
    void End(ShowResult result)
    {
        if (_ended) return;
        _ended = true;
        Log.Info($"ad network: \"{Ad.Creative.title}\" closed after {Elapsed:0.0} s ({result})");
        SceneObject.Destroy(Root);
        _done(result);
    }

    /// <summary>
    /// Takes the ad down without calling `_done`. The tree may already be gone, hence the check.
    /// </summary>
    internal void Abandon()
    {
        _ended = true;
        if (!Root.IsDestroyed) SceneObject.Destroy(Root);
    }

    static SceneObject Child(SceneObject parent, string name, Action<RectTransform> place)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        place(o.AddComponent<RectTransform>());
        return o;
    }

    /// <summary>
    /// Using one point as both anchor and pivot makes the offset a margin from that corner: anchor
    /// x 1, offset -24 and width 260 cover 996 to 1256 on a 1280-wide canvas.
    /// </summary>
    static void Corner(RectTransform rt, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = offset;
        rt.sizeDelta = size;
    }

    static Text Label(SceneObject parent, string value, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Child(parent, "label", rt => rt.Stretch());
        var t = o.AddComponent<Text>();
        t.text = value;
        t.font = Font.DefaultBold;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.wrap = false;
        return t;
    }
}
