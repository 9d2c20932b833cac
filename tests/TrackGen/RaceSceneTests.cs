/*
 * Loads the real "game" scene through RaceSceneHost and checks its data and its start-up. One test
 * walks the hierarchy, where the manager's children are parks and a park's children are tracks,
 * and compares the generator settings. The other picks a park, loads the scene, steps it and
 * inspects the generated track and the camera. Both end by requiring an error-free log.
 */
using System.Numerics;
using Platform;
using Platform.Track;

namespace Tests.TrackGen;

public class RaceSceneTests
{
    [Fact]
    public void The_race_scene_has_four_parks_of_four_to_six_tracks_getting_wilder()
    {
        using var h = new RaceSceneHost();
        Assert.True(h.T.Engine.Scenes.LoadNow("game"));
        var tm = TrackScenes.Manager();
        Assert.InRange(tm.ParkCount, 4, 100);
        var names = new HashSet<string>();
        // Shared by all parks, so a seed may not return even in a different park.
        var seeds = new HashSet<int>();
        (float chunks, float bend, float speed) previous = (0, 0, 0);
        for (int p = 0; p < tm.ParkCount; p++)
        {
            var park = tm.Transform.GetChild(p);
            var sg = park.SceneObject.GetComponent<SceneryGenerator>()!;
            Assert.True(names.Add(sg.parkName), $"park {p} repeats the name '{sg.parkName}'");
            Assert.InRange(park.ChildCount, 4, 6);
            var tracks = park.Children.Select(t => t.SceneObject.GetComponent<TrackGenerator>()!).ToList();
            Assert.All(tracks, t => Assert.True(seeds.Add(t.seed), $"seed {t.seed} is used twice"));
            Assert.All(tracks, t => Assert.True(t.contendSpeedLow <= t.contendSpeedHigh && t.minLength <= t.maxLength));
            // Averages make parks with different track counts comparable. All three must rise
            // strictly from park to park; the first is measured against zeros.
            var mean = (tracks.Average(t => t.chunks), tracks.Average(t => t.maxBend), tracks.Average(t => t.contendSpeedHigh));
            Assert.True(mean.Item1 > previous.chunks && mean.Item2 > previous.bend && mean.Item3 > previous.speed,
                $"park {p} is not longer, twistier and faster than the one before");
            previous = ((float)mean.Item1, (float)mean.Item2, (float)mean.Item3);
        }
        Assert.Empty(h.T.Log.Errors);
    }

    [Fact]
    public void Loading_it_generates_the_current_track_and_the_camera_rig_looks_at_the_player()
    {
        using var h = new RaceSceneHost();
        // The park is chosen before loading because the scene picks its current track as it
        // starts. Indexes count from zero, so this is the second park, and its first track is
        // expected below.
        AquaAPI.GotoPark(1);
        Assert.True(h.T.Engine.Scenes.LoadNow("game"));
        h.T.Step(2);
        var tm = TrackScenes.Manager();
        var tg = tm.GetCurrentTrack()!;
        Assert.Same(tm.Transform.GetChild(1).GetChild(0).SceneObject, tg.SceneObject);
        // The chain has two pieces more than chunks, so 3 chunks would give 5.
        Assert.Equal(tg.chunks + 2, TrackScenes.Pieces(tg).Count);
        Assert.All(TrackScenes.Pieces(tg), p => Assert.NotNull(p.Mesh));
        // only the current track was switched on and built
        Assert.Single(SceneObject.FindObjectsOfType<TrackGenerator>());

        var cam = SceneObject.FindWithTag("MainCamera")!.Transform;
        var player = SceneObject.FindObjectOfType<SlideGameManager>()!.GetPlayer()!;
        // The player need not be centred, but must be within 25 degrees of the view direction.
        Assert.True(MathUtil.Angle(cam.Forward, player.Transform.Position - cam.Position) < 25, "the view looks past the player");
        Assert.InRange(Vector3.Distance(cam.Position, player.Transform.Position), 4f, 15f);
        Assert.Empty(h.T.Log.Errors);
    }
}
