/*
 * Checks that game code takes its content version and overtime speeds from settings served over
 * loopback HTTP, and falls back to its own values when the framework was never started. The first
 * test boots a FrameworkHost against a LoopbackServer, waits for start-up to end and reads the
 * outcome through the game's classes; the second makes only a bare TestHost.
 */
using Halvek;
using Platform;

namespace Tests.Framework;

/// <summary>The settings variables the game reads come from the framework's merged settings.</summary>
public class GameSettingsTests
{
    const string File = """
        <settings><properties>
          <prop name="content_version" value="12"/>
          <prop name="overtime_speed_low" value="40.5"/>
          <prop name="overtime_speed_high" value="41"/>
        </properties></settings>
        """;

    [Fact]
    public void Content_version_and_overtime_speeds_follow_the_online_settings()
    {
        using var server = new LoopbackServer(r => new LoopbackServer.Answer(r.Method == "GET" ? 200 : 404, File));
        using var f = new FrameworkHost();
        // Set after the host is built, because the FrameworkHost constructor clears the address.
        ServerAddress.Base = server.Base;
        f.Boot();
        f.RunUntilReady();

        Assert.Equal(12, ContentVersion.Current());
        Assert.Equal(12, AquaAPI.BuildSyncBundle().contentVersion);

        var tg = new SceneObject("track").AddComponent<TrackGenerator>();
        var manager = new SceneObject("race").AddComponent<SlideGameManager>();
        var rider = new SceneObject("rider").AddComponent<SlideRiderPhysics>();
        // Alternates the flag on one rider, so each call has to set baseSpeed anew: 40.5 to 41 in
        // overtime, the track's own range otherwise.
        for (int i = 0; i < 20; i++)
        {
            manager.SetContenderStrength(rider, tg, inOvertime: true);
            Assert.InRange(rider.baseSpeed, 40.5f, 41f);
            manager.SetContenderStrength(rider, tg, inOvertime: false);
            Assert.InRange(rider.baseSpeed, tg.contendSpeedLow, tg.contendSpeedHigh);
        }
    }

    [Fact]
    public void Without_the_framework_the_game_falls_back_to_its_defaults()
    {
        using var t = new TestHost();
        Assert.Equal(0, ContentVersion.Current());
        var tg = new SceneObject("track").AddComponent<TrackGenerator>();
        var manager = new SceneObject("race").AddComponent<SlideGameManager>();
        var rider = new SceneObject("rider").AddComponent<SlideRiderPhysics>();
        // Even with the overtime flag on, the track's ordinary range applies when no overtime
        // speeds were loaded.
        manager.SetContenderStrength(rider, tg, inOvertime: true);
        Assert.InRange(rider.baseSpeed, tg.contendSpeedLow, tg.contendSpeedHigh);
        Assert.Empty(t.Log.Errors);
    }
}
