/*
 * Shows one promotion entry as a picture and handles the click on it. OnEnable starts SetUp, which
 * hides the tile, waits for an entry, shows the tile and passes the entry through LoadTile and
 * LoadPicture; the picture then comes from the cache, from this tile's own Download or from
 * another tile's. ReportImpression runs once a picture is set. The two static dictionaries
 * coordinate the tiles: one holds finished sprites, the other marks addresses being fetched. Close
 * abandons a running request and forgets the entry, so clicks do nothing until SetUp has run
 * again.
 */
using Halvek.Internal;
using Platform;
using Platform.Content;
using Platform.Promo;
using Platform.Rendering;
using Platform.UI;

namespace Halvek;

/// <summary>
/// A clickable picture in a menu advertising one promotion entry. Each tile asks for its own entry when it
/// becomes active; pictures are downloaded once per run and shared by every tile. In VR a click queues the
/// entry for a notification instead of opening a store page.
/// </summary>
public class UITileAd : Behaviour
{
    public Image? imgTile;
    public Text? txtTitle;
    public Text? txtHint;
    public SceneObject? notificationRoot;
    public Text? txtNotification;
    public Image? imgGooglePlay;
    public Image? imgAppStore;
    public SceneEvent OnLoaded = new();
    public SceneEvent OnFailed = new();

    [RuntimeState] public CrossPromoEntry? cpEntry;
    [RuntimeState] public string url = "";
    [RuntimeState] public string customer = "";
    [RuntimeState] public string spriteURL = "";
    public Sprite? stockImage;
    [RuntimeState] public HttpRequest? _www;

    public static Dictionary<string, Sprite> spriteCache = new(StringComparer.Ordinal);
    /// <summary>
    /// The presence of a key is what counts; the stored value is not read. Removing a key whose
    /// sprite is not cached tells waiting tiles that the download gave up.
    /// </summary>
    public static Dictionary<string, bool> spriteDownloading = new(StringComparer.Ordinal);

    public const string NOTIFICATION_SENT = "Notification Sent";

    Button? TileButton => imgTile?.GetComponent<Button>();

    protected override void OnCreate()
    {
        TileButton?.onClick.AddListener(OnClick);
    }

    protected override void OnEnable()
    {
        StartRoutine(SetUp());
    }

    protected override void OnDisable() => Close();
    protected override void OnDestroy() => Close();

    protected override void Update()
    {
        // Covers VR being switched on after the tile was shown. The Enabled check keeps this from
        // repeating every frame once the picture is hidden.
        if (cpEntry != null && !cpEntry.allowVR && imgTile != null && imgTile.Enabled && CrossPromoData.VrOn()) SetVisibility(false);
    }

    IEnumerator<object?> SetUp()
    {
        if (imgTile != null)
        {
            // The first run saves the designer's sprite, and later runs put it back, so a
            // re-enabled tile does not start with the previous entry's picture.
            if (stockImage == null) stockImage = imgTile.sprite;
            else imgTile.sprite = stockImage;
        }
        SetVisibility(false);
        yield return Wait.EndOfFrame;
        // A TV, or VR with no notification slot free, has no use for the tile, so the whole scene
        // object is destroyed and not just this component.
        if (Halvek.Settings.GetDeviceTypeHelper() == DeviceType.TV || (CrossPromoData.VrOn() && !CrossPromoData.HasNotificationSlots()))
        {
            SceneObject.Destroy(SceneObject);
            yield break;
        }
        CrossPromoEntry? got = null;
        bool answered = false;
        // Both callbacks set answered, and got stays null on failure, so the wait below ends
        // either way.
        CrossPromoData.LoadCrossPromo(e => { got = e; answered = true; }, _ => answered = true);
        // the real-time provider may answer frames later
        yield return Wait.Until(() => answered);
        if (got == null) { SetVisibility(false); yield break; }
        cpEntry = got;
        // Must come before LoadTile: it activates every child, and LoadTile then hides the ones
        // whose text is empty.
        SetVisibility(true);
        yield return LoadTile(got);
    }

    IEnumerator<object?> LoadTile(CrossPromoEntry entry)
    {
        if (txtTitle != null) txtTitle.text = entry.title;
        url = entry.GetLink(false);
        customer = entry.customer;
        var t = Transform;
        // The children are found by position, the first for the title and the second for the hint,
        // so reordering them in the scene would hide the wrong one.
        if (entry.title.Length == 0 && t.ChildCount > 0) t.GetChild(0).SceneObject.SetActive(false);
        if (entry.hint.Length == 0 && t.ChildCount > 1) t.GetChild(1).SceneObject.SetActive(false);
        if (entry.tileURL.Length == 0) { OnFailed.Invoke(); yield break; }
        yield return LoadPicture(entry);
    }

    IEnumerator<object?> LoadPicture(CrossPromoEntry entry)
    {
        spriteURL = entry.tileURL;
        if (spriteCache.TryGetValue(spriteURL, out var cached))
        {
            yield return UseCached(entry, cached);
            yield break;
        }
        // A real-time entry's picture is not put in the cache, so such an entry fetches its own
        // instead of waiting for another tile.
        if (!spriteDownloading.ContainsKey(spriteURL) || entry.isRealtime)
        {
            spriteDownloading[spriteURL] = true;
            yield return Download(entry);
            yield break;
        }
        // another tile fetches this picture: wait for it, and stop waiting if that download gives up
        while (!spriteCache.ContainsKey(spriteURL))
        {
            // Neither a sprite nor a marker is left, so the other tile's download failed or that
            // tile was closed.
            if (!spriteDownloading.ContainsKey(spriteURL))
            {
                Log.Warning($"halvek failed to load cross promo image: the download of {spriteURL} failed in another tile");
                OnFailed.Invoke();
                yield break;
            }
            yield return Wait.RealSeconds(0.1f);
        }
        // The sprite is cached by now, and other waiting tiles test the cache before the marker,
        // so removing it does not look like a failure to them.
        spriteDownloading.Remove(spriteURL);
        yield return UseCached(entry, spriteCache[spriteURL]);
    }

    IEnumerator<object?> Download(CrossPromoEntry entry)
    {
        // A local copy, because spriteURL is a field that a later SetUp may change while this
        // routine waits.
        string address = spriteURL;
        HttpResult? result = null;
        _www = Http.Get(address, r => result = r, timeout: TimeSpan.FromSeconds(20), maxBytes: PictureDecoder.MAX_BYTES);
        yield return Wait.Until(() => result != null);
        Texture? texture = null;
        string? error = result!.Error;
        if (error == null)
        {
            bool decoded = false;
            PictureDecoder.DecodeAsync(result.Data, (tex, err) => { texture = tex; error = err; decoded = true; });
            yield return Wait.Until(() => decoded);
        }
        // Cleared only after decoding, so a Close during either wait still finds the request and
        // removes its marker.
        _www = null;
        if (texture == null)
        {
            // Lets waiting tiles stop and allows a later tile to try this address again.
            spriteDownloading.Remove(address);
            Log.Warning($"halvek failed to load cross promo image {address}: {error}");
            OnFailed.Invoke();
        }
        else
        {
            texture.Repeat = false;
            var crop = Crop(texture.Width, texture.Height);
            var sprite = new Sprite(texture) { rect = crop, pixelsPerUnit = 100 };
            ShowPicture(sprite);
            if (!entry.isRealtime) spriteCache[address] = sprite;
            ReportImpression(entry);
        }
        yield return Wait.NextFrame;
    }

    IEnumerator<object?> UseCached(CrossPromoEntry entry, Sprite sprite)
    {
        ShowPicture(sprite);
        ReportImpression(entry);
        yield return Wait.NextFrame;
    }

    void ShowPicture(Sprite sprite)
    {
        var own = GetComponent<Image>() ?? imgTile;
        if (own != null) own.sprite = sprite;
    }

    /// <summary>The centred 3:2 part of a picture: (x, y, width, height) in its pixels.</summary>
    public static Vector4 Crop(int width, int height)
    {
        // A 1200x600 picture has a = 2 and loses its sides: x = (1200 - 900) / 2 = 150, giving
        // (150, 0, 900, 600). A 600x600 one has a = 1 and loses top and bottom: ch = 400, giving
        // (0, 100, 600, 400). Exactly 3:2 stays whole.
        float w = width, h = height, a = w / h;
        if (a > 1.5f) return new Vector4(((int)w - (int)(1.5f * h)) / 2, 0, w / a * 1.5f, h);
        if (a < 1.5f)
        {
            float ch = h * 2f / 3f * a;
            return new Vector4(0, ((int)h - (int)ch) / 2, w, ch);
        }
        return new Vector4(0, 0, w, h);
    }

    /// <summary>
    /// Reached from the cache and from a download alike, so a tile reusing a cached sprite also
    /// counts as an impression.
    /// </summary>
    void ReportImpression(CrossPromoEntry entry)
    {
        HalvekApi.Instance?.analytics?.TrackAdImpression("crosspromo", 5, entry.customer.Length > 0, entry.customer);
        CrossPromoData.TrackImpression(entry);
        OnLoaded.Invoke();
    }

    /// <summary>Shows or hides the picture, its button and every child object.</summary>
    public void SetVisibility(bool show)
    {
        if (imgTile != null)
        {
            imgTile.Enabled = show;
            if (TileButton is { } b) b.interactable = show;
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(show);
    }

    public void OnClick()
    {
        var entry = cpEntry;
        if (entry == null) return;
        // Handled before the empty-link check, so in VR an entry without a link can still be
        // queued. Outside VR an empty link ends the click before anything is tracked.
        if (CrossPromoData.VrOn())
        {
            CrossPromoData.TrackClick(entry);
            SetNotification(entry);
            return;
        }
        if (url.Length == 0) return;
        var scenes = Engine.Current?.Scenes;
        AnalyticsSink.Send("halvek.click-tile",
        [
            new("provider", "crosspromo"),
            new("customer", customer),
            new("scene", scenes?.CurrentName ?? ""),
            new("scene-number", scenes?.CurrentBuildIndex ?? -1),
        ]);
        CrossPromoData.TrackClick(entry);
        CrossPromoData.OpenCrossPromo(url, customer);
    }

    /// <summary>Queues the entry for a notification and shows the badge that says so; the tile stops reacting.</summary>
    public void SetNotification(CrossPromoEntry entry)
    {
        CrossPromoData.AddForNotification(entry);
        if (txtNotification != null)
        {
            var text = CrossPromoData.Var("halvek_promo_notisent");
            // The configured text wins; the constant is used when it is null or empty.
            txtNotification.text = string.IsNullOrEmpty(text) ? NOTIFICATION_SENT : text;
        }
        imgAppStore?.SceneObject.SetActive(false);
        imgGooglePlay?.SceneObject.SetActive(true);
        notificationRoot?.SetActive(true);
        if (TileButton is { } b) b.interactable = false;
        var t = Transform;
        // LoadTile hides the first child when the title is empty; it is switched on again here.
        if (t.ChildCount > 0 && !t.GetChild(0).SceneObject.ActiveSelf) t.GetChild(0).SceneObject.SetActive(true);
    }

    public void Close()
    {
        // Without removing the marker, tiles waiting for this picture would poll for a download
        // that no longer runs. A second call, as when disabling is followed by destruction, finds
        // _www null and skips this.
        if (_www != null)
        {
            spriteDownloading.Remove(_www.Url);
            _www.Abandon();
            _www = null;
        }
        cpEntry = null;
        url = "";
        customer = "";
    }

    internal static void ResetProcessState()
    {
        spriteCache.Clear();
        spriteDownloading.Clear();
    }
}
