/*
 * Walks the game's menu by keyboard and prints which object is selected after each move, for a
 * person to read. Its asserts cover only reaching the "game" scene, so a wrong selection shows in
 * the output and not as a failure.
 */
using Platform;
using Platform.UI;
using Tests.Framework;
namespace Tests.Scratch;
public class ScratchTests
{
    /// <summary>
    /// Press and release each get their own Step, so the key is seen down in one frame and up in a
    /// later one.
    /// </summary>
    static void Key(FrameworkHost h, Platform.Key k) { h.T.Host.Input.PressKey(k); h.T.Step(); h.T.Host.Input.ReleaseKey(k); h.T.Step(); }
    static string Sel() => EventSystem.Current?.currentSelectedGameObject?.Path ?? "nothing";
    [Fact]
    public void Dump()
    {
        using var f = new FrameworkHost();
        AquaAPI.ResetState();
        Prefs.SetInt("halvek.consent.basic", 1); Prefs.SetInt("halvek.consent.personalads", 1);
        Assert.True(f.Engine.Scenes.LoadNow(f.Engine.Scenes.NameAt(0)!));
        Assert.True(f.T.StepUntil(() => f.Engine.Scenes.CurrentName == "game", 60));
        f.T.RunSeconds(3);
        Console.WriteLine("0 " + Sel());
        for (int i = 0; i < 5; i++) Key(f, Platform.Key.Up);
        Console.WriteLine("at " + Sel());
        for (int w = 0; w < 5; w++)
        {
            // The first round opens the entry already selected; later rounds move down one first.
            if (w > 0) Key(f, Platform.Key.Down);
            Console.WriteLine("open from " + Sel());
            Key(f, Platform.Key.Enter); f.T.RunSeconds(1); Console.WriteLine("  in " + Sel());
            Key(f, Platform.Key.Escape); f.T.RunSeconds(1); Console.WriteLine("  back " + Sel());
        }
        for (int i = 0; i < 5; i++) { Key(f, Platform.Key.Up); Console.WriteLine("up " + Sel()); }
        var es = EventSystem.Current!;
        Console.WriteLine("module " + es.CurrentInputModule?.GetType().Name);
        AquaAPI.ResetState();
    }
}
