using Halvek;
using Halvek.Internal;
using Platform;
using Platform.Content;
using Platform.UI;
using Tests.Framework;

namespace Tests.Promo;

/// <summary>
/// The shipped build started against a loopback promotion server that serves the given "ads" XML and the
/// pictures under files/promo/img/, then a menu scene with tiles made from the shipped tile template.
/// </summary>
public sealed class TileFixture : IDisposable
{
    public FrameworkHost F { get; } = new();
    public TestHost T => F.T;
    public LoopbackServer Server { get; }
    public readonly Dictionary<string, LoopbackServer.Answer> Files = new();
    public readonly List<string> Opened = new();

    /// <summary>A real tile picture of the promotion server's content: 480×240, so the tile crops its middle.</summary>
    public static byte[] Picture => File.ReadAllBytes(Path.Combine(Resources.ContentRoot, "..", "backend", "content", "promo", "img", "reef-runner.png"));

    public TileFixture(string adsXml, Action? beforeStart = null)
    {
        Files["/files/promo/ads.xml"] = new LoopbackServer.Answer(200, adsXml);
        Server = new LoopbackServer(r =>
        {
            var path = r.Path.Split('?')[0];
            lock (Files) return Files.TryGetValue(path, out var a) ? a : new LoopbackServer.Answer(404, "");
        });
        ServerAddress.Base = Server.Base;
        AppInfo.UrlOpener = Opened.Add;
        beforeStart?.Invoke();
        F.Boot();
        F.RunUntilReady();
    }

    public void ServePicture(string name, byte[] bytes)
    {
        lock (Files) Files["/files/promo/img/" + name] = new LoopbackServer.Answer(200, "", "image/png") { Bytes = bytes };
    }

    public int RequestsFor(string name) => Server.Requests.ToArray().Count(r => r.Path.EndsWith("/" + name, StringComparison.Ordinal));

    /// <summary>Loads a menu with tiles named tile-0, tile-1, …; those after <paramref name="active"/> start inactive.</summary>
    public void Menu(int tiles, int? active = null, string extra = "")
    {
        var list = Enumerable.Range(0, tiles).Select(i =>
            $$"""{ "name": "tile-{{i}}", "active": {{(i < (active ?? tiles) ? "true" : "false")}}, "template": "templates/ui/promo-tile" }""");
        T.LoadJson($$"""
            { "objects": [
                {{extra}}
                { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ],
                  "children": [ {{string.Join(",", list)}} ] }
            ] }
            """, "menu");
        Outcomes.Clear();
        _tiles.Clear();
        var canvas = T.Engine.FindByName("Canvas")!.Transform;
        for (int i = 0; i < tiles; i++) _tiles.Add(canvas.GetChild(i).SceneObject);
        for (int i = 0; i < tiles; i++)
        {
            int n = i;
            var ad = Tile(i)!.GetComponent<UITileAd>()!;
            ad.OnLoaded.AddListener(() => Outcomes[n] = "loaded");
            ad.OnFailed.AddListener(() => Outcomes[n] = "failed");
        }
    }

    /// <summary>How each tile's picture ended: "loaded" or "failed" (none while it runs or when the tile hid).</summary>
    public readonly Dictionary<int, string> Outcomes = new();

    public const string VrCamera = """{ "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" }, { "type": "UniversalVRViewer" } ] },""";

    /// <summary>Switches VR display (the emulated runtime) and waits until it has switched.</summary>
    public void Vr(bool on)
    {
        bool done = false;
        HalvekApi.VR!.EnableVR(on, _ => done = true, msg => throw new InvalidOperationException(msg));
        WallClock.Until(T, () => done, on ? "VR on" : "VR off");
        T.Step(2);
    }

    readonly List<SceneObject> _tiles = new();

    /// <summary>The tile object, also while inactive; null once destroyed.</summary>
    public SceneObject? Tile(int i) => _tiles[i].IsDestroyed ? null : _tiles[i];
    public UITileAd Ad(int i) => Tile(i)!.GetComponent<UITileAd>()!;
    public Sprite? Picture_(int i) => Tile(i)!.GetComponent<Image>()!.sprite;
    public static Sprite Stock => Resources.Load<Sprite>("sprites/promo-stock")!;

    /// <summary>Runs until <paramref name="count"/> tiles have an outcome, at most a few seconds of game time.</summary>
    public void Settle(int count, float seconds = 15)
    {
        bool done = WallClock.RunUntil(T, () => Outcomes.Count >= count, seconds);
        Assert.True(done, $"{Outcomes.Count} of {count} tiles ended in {seconds} s; requests: "
            + string.Join(", ", Server.Requests.ToArray().Select(r => r.Path)) + "; log: " + string.Join(" | ", F.Log.Lines.Select(l => l.Message)));
        T.Step(2);
    }

    public static int Count(string eventName) => AnalyticsSink.RecentEvents.Count(e => e.Name == eventName);

    public void Dispose()
    {
        AppInfo.UrlOpener = null;
        F.Dispose();
        Server.Dispose();
    }
}
