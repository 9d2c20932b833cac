using Platform;
using Platform.UI;

namespace Tests.Menus;

/// <summary>A headless engine with a fresh game state, an English locale and a sound device that records.</summary>
public sealed class MenuHost : IDisposable
{
    public TestHost T { get; } = new();
    public Tests.Hud.RecordingOutput Sound { get; } = new();
    readonly System.Globalization.CultureInfo _culture = System.Globalization.CultureInfo.CurrentCulture;

    public MenuHost(Action<GAME_STATE>? setUp = null)
    {
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("en-US");
        AquaAPI.ResetState();
        Rng.InitState(3);
        setUp?.Invoke(AquaAPI.GetGameState());
        Platform.Audio.AudioSystem.For(T.Engine).Open(Sound);
    }

    public GAME_STATE State => AquaAPI.GetGameState();

    /// <summary>Presses a key for one frame.</summary>
    public void Tap(Key key)
    {
        T.Host.Input.PressKey(key);
        T.Step();
        T.Host.Input.ReleaseKey(key);
        T.Step();
    }

    /// <summary>The menus template alone in a scene, with one of its windows open if asked.</summary>
    public static UIMenuGroupManager LoadMenus(TestHost t, int open = -1)
    {
        t.LoadJson("""{ "objects": [ { "name": "Menus", "template": "templates/ui/menus" } ] }""");
        t.Step();
        var m = SceneObject.FindObjectOfType<UIMenuGroupManager>()!;
        if (open >= 0)
        {
            m.Expand(open);
            t.Step();
        }
        return m;
    }

    public static SceneObject Node(string path) =>
        SceneObject.Find(path.Split('/')[0])?.Transform.Find(string.Join('/', path.Split('/').Skip(1)))?.SceneObject
        ?? throw new InvalidOperationException("no node " + path);

    public void Dispose()
    {
        T.Dispose();
        AquaAPI.ResetState();
        System.Globalization.CultureInfo.CurrentCulture = _culture;
    }
}
