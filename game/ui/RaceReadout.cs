/*
 * Start builds four groups of widgets once: the start info, the progress strip, the danger gauge
 * and the finishing order. After that LateUpdate reads the race each frame, turns the groups on or
 * off by its state and has the matching Show method fill those that are visible. DangerLevel,
 * Progress, FinishingOrder and RiderName work out values without touching a widget, while Node,
 * Panel and Label build the widgets. The order rows are a fixed pool made in Start; the dots are a
 * pool that grows as riders need them.
 */
using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>
/// What the race HUD adds so a race reads at a glance: the track and the coins on the start screen, a
/// progress strip with every rider's place along the track, a danger gauge that fills from 70° toward the
/// flip, and the finishing order beside the end-of-race view with the player's row marked. It builds its
/// own widgets on a canvas of its own and only reads the race. (Canvas y runs downward: anchor y 0 is the top.)
/// </summary>
public class RaceReadout : Behaviour
{
    public Color playerColor = new(1f, 0.84f, 0.1f);
    public Color riderColor = new(1f, 1f, 1f, 0.9f);
    public Color dangerLow = new(1f, 0.8f, 0.1f);
    public Color dangerHigh = new(0.95f, 0.1f, 0.05f);

    /// <summary>
    /// Sets the strip's height and also scales the dots' offsets in Dot, so that a progress of 1
    /// lands on the strip's top edge.
    /// </summary>
    const float StripHeight = 420f;
    const int OrderRows = 9;

    SlideGameManager? _manager;
    TrackManager? _tracks;
    Platform.UI.Font? _font;
    SceneObject? _startInfo, _strip, _gauge, _order;
    Text? _trackText, _coinText, _gaugeText;
    Image? _gaugeFill;
    /// <summary>
    /// Reused from frame to frame by index, so a dot does not belong to one rider: Dot sets its
    /// colour, size and place again each time.
    /// </summary>
    readonly List<Image> _dots = new();
    object? _countedScenery;
    int _trackCount;
    readonly List<(Image Row, Text Label)> _rows = new();

    /// <summary>The share of the way from the danger point to the flip (0 below 70°, 1 at 100°).</summary>
    public static float DangerLevel(float normalizedRoll) =>
        Math.Clamp((normalizedRoll - SlideRiderPhysics.DANGER_POINT) / (SlideRiderPhysics.FLIPPING_POINT - SlideRiderPhysics.DANGER_POINT), 0f, 1f);

    protected override void Start()
    {
        _manager = SceneObject.FindObjectOfType<SlideGameManager>();
        _tracks = SceneObject.FindObjectOfType<TrackManager>();
        _font = Platform.Content.Resources.Load<Platform.UI.Font>("fonts/DejaVuSans-Bold");
        var canvasObj = new SceneObject("[race-readout]");
        canvasObj.Transform.SetParent(Transform, false);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortOrder = 11;
        canvas.blocksRaycasts = false;
        canvasObj.AddComponent<RectTransform>();
        var root = canvasObj.Transform;

        _startInfo = Node("start-info", root, new(0.5f, 0), new(0.5f, 0), new(0, 214), new(560, 50));
        Panel(_startInfo);
        _trackText = Label(_startInfo.Transform, "track", new(0, 0), new(0.62f, 1), 26, TextAnchor.MiddleCenter);
        _coinText = Label(_startInfo.Transform, "coins", new(0.62f, 0), new(1, 1), 26, TextAnchor.MiddleCenter);
        _coinText.color = new Color(0.85f, 0.55f, 0f);

        _strip = Node("progress", root, new(1, 0.5f), new(1, 0.5f), new(-40, 0), new(14, StripHeight));
        var bar = _strip.AddComponent<Image>();
        bar.color = new Color(0.05f, 0.2f, 0.35f, 0.55f);
        bar.cornerRadius = 7;
        bar.raycastTarget = false;
        var goal = Node("goal", _strip.Transform, new(0.5f, 0), new(0.5f, 0), new(0, -6), new(34, 8));
        var flag = goal.AddComponent<Image>();
        flag.color = Color.White; flag.cornerRadius = 3; flag.raycastTarget = false;

        _gauge = Node("danger", root, new(0.5f, 1), new(0.5f, 1), new(0, -40), new(420, 54));
        Panel(_gauge).color = new Color(0.1f, 0.05f, 0.05f, 0.7f);
        // Stretched anchors make the size relative to the parent, so -12 leaves a margin of 6 on
        // each side: a 408 by 42 fill inside the 420 by 54 gauge.
        var fill = Node("fill", _gauge.Transform, new(0, 0), new(1, 1), Vector2.Zero, new(-12, -12));
        _gaugeFill = fill.AddComponent<Image>();
        _gaugeFill.imageType = ImageType.Filled;
        _gaugeFill.fillMethod = FillMethod.Horizontal;
        _gaugeFill.fillOrigin = FillOrigin.Left;
        _gaugeFill.cornerRadius = 10;
        _gaugeFill.raycastTarget = false;
        _gaugeText = Label(_gauge.Transform, "text", new(0, 0), new(1, 1), 26, TextAnchor.MiddleCenter);
        _gaugeText.text = "DANGER";
        _gaugeText.shadowColor = new Color(0, 0, 0, 0.6f);
        _gauge.SetActive(false);

        // Nine rows of 36 plus 54 for the title and margins give a height of 378; the last row
        // starts at 50 + 8 * 36 = 338 and ends at 370.
        _order = Node("order", root, new(1, 0.5f), new(1, 0.5f), new(-36, 40), new(250, OrderRows * 36 + 54));
        Panel(_order);
        var title = Label(_order.Transform, "title", new(0, 0), new(1, 0), 24, TextAnchor.MiddleCenter);
        var titleRect = title.SceneObject.GetComponent<RectTransform>()!;
        // Label gave this text no height, because its anchors both lie on the top edge; 44 units
        // from an offset of 6 end at 50, where the first row begins.
        titleRect.sizeDelta = new(0, 44); titleRect.anchoredPosition = new(0, 6);
        title.text = "FINISH ORDER";
        title.color = new Color(0.23f, 0.42f, 0.58f);
        for (int i = 0; i < OrderRows; i++)
        {
            var row = Node($"row-{i}", _order.Transform, new(0, 0), new(1, 0), new(0, 50 + i * 36), new(-20, 32));
            var img = row.AddComponent<Image>();
            img.cornerRadius = 8; img.raycastTarget = false;
            var label = Label(row.Transform, "text", new(0, 0), new(1, 1), 20, TextAnchor.MiddleLeft);
            label.SceneObject.GetComponent<RectTransform>()!.sizeDelta = new(-24, 0);
            _rows.Add((img, label));
        }
        _order.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_manager == null || _startInfo == null) return;
        var player = _manager.GetPlayer();
        bool started = _manager.IsRaceStarted();
        bool preview = _manager.IsInParkPreview();
        _startInfo.SetActive(!started && !preview);
        if (!started && !preview) ShowStartInfo();
        // The strip goes away once the player finishes or the race completes, and its being active
        // proves to the next line that player is not null.
        _strip!.SetActive(started && player != null && !player.IsFinished() && !_manager.IsRaceCompleted());
        if (_strip.ActiveSelf) ShowProgress(player!);
        ShowDanger(player, started);
        // The order appears when the player finishes, not when the race completes, so it is
        // rebuilt each frame while other riders may still be changing places.
        bool finished = player != null && player.IsFinished();
        _order!.SetActive(finished);
        if (finished) ShowOrder(player!);
    }

    void ShowStartInfo()
    {
        var s = AquaAPI.GetGameState();
        var scenery = _tracks?.GetCurrentScenery();
        // the park's tracks are counted once per park, not every frame before the start
        if (!ReferenceEquals(scenery, _countedScenery))
        {
            _countedScenery = scenery;
            _trackCount = scenery == null ? 0 : scenery.GetComponentsInChildren<TrackGenerator>(true).Length;
        }
        int tracks = _trackCount;
        string park = scenery?.parkName ?? "";
        // s.track counts from 0, so index 2 in a park of 8 tracks reads TRACK 3/8; the daily slide
        // shows no number, and a count of 0 drops the total.
        _trackText!.text = _tracks?.IsDaily == true ? $"{park}  ·  DAILY SLIDE"
            : tracks > 0
            ? string.Create(CultureInfo.CurrentCulture, $"{park}  ·  TRACK {s.track + 1}/{tracks}")
            : string.Create(CultureInfo.CurrentCulture, $"{park}  ·  TRACK {s.track + 1}");
        _coinText!.text = "COINS " + FormatUtil.FormatNumber(s.coins);
    }

    /// <summary>Every rider's share of the track, 0 at the start and 1 at the off-ramp's end.</summary>
    public float Progress(SlideRiderPhysics rider)
    {
        var end = _tracks?.GetCurrentTrack()?.GetEndTrack();
        // The end piece's place among its siblings gives the track's length in pieces: index 9
        // means 10 pieces, so a rider at position 4.5 is at 0.45. With no end piece the length is
        // 0, and riders who have not finished stay at 0 instead of dividing by it.
        float pieces = end == null ? 0 : end.Transform.GetSiblingIndex() + 1;
        if (rider.IsFinished()) return 1f;
        return pieces <= 0 ? 0 : Math.Clamp(rider.GetTrackPosition() / pieces, 0f, 1f);
    }

    void ShowProgress(SlideRiderPhysics player)
    {
        var rides = _manager!.GetRides();
        int n = 0;
        foreach (var r in rides)
        {
            if (r == player || !r.IsInRace()) continue;
            Dot(n++, Progress(r), riderColor, 14);
        }
        // the player's dot last, so it is drawn over the others
        if (player.IsInRace()) Dot(n++, Progress(player), playerColor, 24);
        for (int i = n; i < _dots.Count; i++) _dots[i].SceneObject.SetActive(false);
    }

    void Dot(int index, float progress, Color color, float size)
    {
        while (_dots.Count <= index)
        {
            var dot = Node($"dot-{_dots.Count}", _strip!.Transform, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(14, 14));
            var img = dot.AddComponent<Image>();
            img.raycastTarget = false;
            img.outlineColor = new Color(0.05f, 0.2f, 0.35f);
            _dots.Add(img);
        }
        var d = _dots[index];
        d.SceneObject.SetActive(true);
        d.color = color;
        d.cornerRadius = size / 2;
        d.outlineWidth = size > 16 ? 3 : 1.5f;
        // the last one drawn in the list is the player's, on top
        d.SceneObject.Transform.SetAsLastSibling();
        var rect = d.SceneObject.GetComponent<RectTransform>()!;
        rect.sizeDelta = new(size, size);
        // Node took the pivot from the bottom anchor, which would stand the dot on its progress
        // point; the middle pivot centres it there.
        rect.pivot = new(0.5f, 0.5f);
        // Measured from the strip's bottom anchor, and up is negative: a progress of 0.5 gives
        // -210.
        rect.anchoredPosition = new(0, -progress * StripHeight);
    }

    void ShowDanger(SlideRiderPhysics? player, bool started)
    {
        bool show = started && player != null && player.IsInRace() && !player.IsFinished() && player.IsInDangerZone();
        _gauge!.SetActive(show);
        if (!show) return;
        float level = DangerLevel(player!.GetNormalizedRotation());
        // The floor keeps a sliver of the bar visible at level 0. At 85°, halfway from 70° to
        // 100°, the level is 0.5, so the bar is half full and the gauge scales to 1.06.
        _gaugeFill!.fillAmount = Math.Max(0.04f, level);
        _gaugeFill.color = Color.Lerp(dangerLow, dangerHigh, level);
        _gaugeText!.color = Color.White;
        // the gauge swells as the flip nears
        float s = 1f + 0.12f * level;
        _gauge.Transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>Riders in finishing order: by their places (final for the finished, live for the rest), then those out of the race.</summary>
    public static List<SlideRiderPhysics> FinishingOrder(IEnumerable<SlideRiderPhysics> rides) =>
        rides.Where(r => r.SceneObject.ActiveInHierarchy || r.IsFinished())
             .OrderBy(r => r.racePosition < 1 ? int.MaxValue : r.racePosition)
             .ThenBy(r => r.IsFinished() ? 0 : 1)
             .ThenByDescending(r => r.GetTrackPosition())
             .ToList();

    void ShowOrder(SlideRiderPhysics player)
    {
        // A racePosition below 1 counts as no place and sorts to the end, so places 2, 0 and 1
        // list as 1, 2, 0. Ties put the finished first, then whoever is further along. Riders
        // neither active nor finished are left out.
        var order = FinishingOrder(_manager!.GetRides());
        for (int i = 0; i < _rows.Count; i++)
        {
            var (row, label) = _rows[i];
            row.SceneObject.SetActive(i < order.Count);
            if (i >= order.Count) continue;
            var r = order[i];
            bool me = r == player;
            // The number shown is the row's position in the sorted list, not racePosition; a rider
            // who is neither finished nor in the race gets a dash.
            string place = r.IsFinished() || r.IsInRace() ? (i + 1).ToString(CultureInfo.CurrentCulture) : "–";
            label.text = $"{place}.  {RiderName(r, me)}";
            label.color = me ? new Color(0.05f, 0.23f, 0.4f) : new Color(0.23f, 0.42f, 0.58f);
            row.color = me ? playerColor : new Color(0.89f, 0.96f, 1f);
        }
    }

    /// <summary>"YOU" for the player; a contender by its character ("Characters/fox1" → "Fox").</summary>
    public static string RiderName(SlideRiderPhysics r, bool player)
    {
        if (player) return "YOU";
        string id = r.prefabCharacter?.AssetPath ?? r.SceneObject.Name;
        id = id[(id.LastIndexOf('/') + 1)..];
        // The suffix goes before the digits, as in "wolf_female2" to "wolf2" to "wolf"; a name of
        // digits alone ends up empty and falls back to the scene object's name.
        id = id.Replace("_female", "").TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        return id.Length == 0 ? r.SceneObject.Name : char.ToUpperInvariant(id[0]) + id[1..];
    }

    static SceneObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin; rect.anchorMax = anchorMax;
        // The pivot sits midway between the anchors, so pos is measured edge to edge: with both at
        // (1, 0.5), an x of -40 puts the right edge 40 units in from the parent's. With anchors
        // apart, size is added to the span between them instead of being the full size.
        rect.pivot = new((anchorMin.X + anchorMax.X) / 2, (anchorMin.Y + anchorMax.Y) / 2);
        rect.anchoredPosition = pos; rect.sizeDelta = size;
        return obj;
    }

    static Image Panel(SceneObject obj)
    {
        var img = obj.AddComponent<Image>();
        img.color = new Color(1f, 1f, 1f, 0.92f);
        img.cornerRadius = 18;
        img.outlineWidth = 3;
        img.outlineColor = new Color(0.43f, 0.66f, 0.84f);
        img.raycastTarget = false;
        return img;
    }

    Text Label(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, int size, TextAnchor align)
    {
        var obj = Node(name, parent, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        var t = obj.AddComponent<Text>();
        t.font = _font;
        t.fontSize = size;
        t.alignment = align;
        t.wrap = false;
        t.color = new Color(0.05f, 0.23f, 0.4f);
        return t;
    }
}
