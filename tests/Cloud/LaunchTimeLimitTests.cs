using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;
using Tests.Framework;

namespace Tests.Cloud;

/// <summary>The shipped first scene against a server that takes requests and never answers some of them.</summary>
public class LaunchTimeLimitTests
{
    [Fact]
    public void A_seasonal_update_that_never_arrives_gives_way_to_the_built_in_race_once_it_stops_making_progress()
    {
        // sign-in and settings are refused at once; the update's files hang
        using var server = new LoopbackServer(r => r.Path.Contains("season") ? null : new LoopbackServer.Answer(404, "no"));
        using var t = new TestHost();
        try
        {
            ServerAddress.Base = server.Base;
            BackendConfig.Current = new BackendConfig { ServerUrl = server.Base + "api/v1/", AppId = "a", AppSecret = "s", Timeout = TimeSpan.FromSeconds(5) };
            halvekCloud.ResetForTests();
            halvekCloud.ClientFactory = obj => obj.AddComponent<BackendClient>();
            AquaAPI.ResetState();
            Assert.True(t.Engine.Scenes.LoadNow(t.Engine.Scenes.NameAt(0)!));
            var loader = t.Engine.FindObjectOfType<CloudLoader>()!;
            loader.launchTimeLimit = 2;

            Assert.True(t.StepUntil(() => server.Requests.ToArray().Any(r => r.Path.Contains("season")), 60), string.Join("\n", t.Log.Lines));
            double asked = t.Engine.Time.RealTimeSinceStartup;
            Assert.True(t.StepUntil(() => t.Engine.Scenes.CurrentName == CloudLoader.RACE_SCENE, 60), string.Join("\n", t.Log.Lines));
            // the bundle request's own time-out is far longer: the watch opened the race
            Assert.InRange(t.Engine.Time.RealTimeSinceStartup - asked, 1.9, 10);
            Assert.Contains(t.Log.Lines, l => l.Message.Contains("the seasonal update is not used (no progress for 2 s)"));
            Assert.Empty(RaceUpdate.Owned);
        }
        finally
        {
            halvekCloud.ResetForTests();
            BackendConfig.Current = new BackendConfig();
            ServerAddress.Base = null;
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
        }
    }
}
