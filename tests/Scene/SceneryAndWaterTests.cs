/*
 * Checks the dressing of generated slides: props beside the track, the water films on it and the
 * switch that turns the water off. The first three tests race on a full RaceHost scene, find the
 * current track and walk its pieces through Next until null; the last builds small scenes from
 * JSON. Placement is judged by geometry, with distances from the path to the drawn bounds, so the
 * props must keep clear as they are seen. The water test ends with a whole race to show that the
 * films do not hold up a rider.
 */
using Platform;
using Platform.Rendering;
using Platform.Track;
using Tests.Race;

namespace Tests.Scene;

public class SceneryAndWaterTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_park_lays_its_props_along_the_whole_slide_and_none_in_its_way(int park)
    {
        using var h = new RaceHost(() => { AquaAPI.GotoPark(park); TrackManager.lastPark = park; });
        var track = SceneObject.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!;
        var side = SceneObject.FindObjectOfType<TrackSideScenery>()!;
        // Some props may fail to find room, but at least three quarters of those asked for must be
        // placed; the integer division rounds that limit down.
        Assert.True(side.placed >= side.count * 3 / 4, $"only {side.placed} of {side.count} props found room");
        Assert.True(side.gates > 0);

        var pieces = new List<TrackPiece>();
        // The list runs from the start to a piece without a successor, so its first and last
        // entries give the top and bottom of the slide.
        for (var p = track.GetStartTrack(); p != null; p = p.Next) pieces.Add(p);
        float top = pieces[0].AbsoluteStartFrame.Position.Y, bottom = pieces[^1].AbsoluteEndFrame.Position.Y;
        // the merged meshes hold the same parts, checked one by one below
        var props = side.Transform.Children.Where(c => c.SceneObject.Name != TrackSideScenery.PREVIEW_NAME && c.SceneObject.Name != "spray-gate"
            && c.SceneObject.GetComponent<StaticBatch>() == null).ToList();
        // from the top of the slide down to the pool there are props in every third of the height
        for (int third = 0; third < 3; third++)
        {
            // For a slide from 90 down to 0 the first band is 90 to 60. The check below stretches
            // it by 15 downwards, so a prop at 50 still counts for it.
            float hi = top - (top - bottom) * third / 3f, lo = top - (top - bottom) * (third + 1) / 3f;
            Assert.Contains(props, pr => pr.Position.Y <= hi && pr.Position.Y >= lo - 15f);
        }
        // no prop's drawn parts come near the riders' path
        var path = pieces.SelectMany(p => Enumerable.Range(0, 21).Select(i => p.WorldFrameAt(i / 20f).Position)).ToList();
        foreach (var pr in props)
            foreach (var r in pr.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                var (c, e) = r.WorldBounds;
                foreach (var q in path)
                {
                    // Distance from a path point to a box given by centre and half size, with axes
                    // inside the box counting as zero. An offset of (5,1,0) from a box of half
                    // size 2 leaves (3,0,0), so the distance is 3 and the prop passes.
                    var d = Vector3.Max(Vector3.Abs(q - c) - e, Vector3.Zero).Length();
                    Assert.True(d > 2.6f, $"{pr.SceneObject.Name} comes within {d:0.0} of the slide at {q}");
                }
            }
    }

    /// <summary>
    /// Tries IsClear at chosen points instead of through finished props: on the slide, 4 below it,
    /// near the ground under the start of the second piece, and 400 to the side.
    /// </summary>
    [Fact]
    public void A_prop_is_clear_only_away_from_the_slide_and_its_supports()
    {
        using var h = new RaceHost();
        var side = SceneObject.FindObjectOfType<TrackSideScenery>()!;
        var first = SceneObject.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!.GetStartTrack()!;
        var onSlide = first.WorldFrameAt(0.5f).Position;
        Assert.False(side.IsClear(onSlide, 0.5f));
        Assert.False(side.IsClear(onSlide + new Vector3(0, -4f, 0), 0.5f));       // just under it
        var column = first.Next!.AbsoluteStartFrame.Position with { Y = 5 };
        Assert.False(side.IsClear(column, 0.5f));                                 // at a support's foot
        Assert.True(side.IsClear(onSlide + new Vector3(0, 0, 0) + new Vector3(400, 0, 0), 1f));
    }

    /// <summary>
    /// Each piece carries two films, which must have no active collider, no children and the water
    /// layer. Movement is then checked through the texture offset, and a full race shows that
    /// riders pass.
    /// </summary>
    [Fact]
    public void Water_films_cover_every_piece_flow_and_touch_nothing()
    {
        using var h = new RaceHost();
        var track = SceneObject.FindObjectOfType<TrackManager>()!.GetCurrentTrack()!;
        var water = track.Transform.Find("[water]")!;
        int pieces = 0;
        for (var p = track.GetStartTrack(); p != null; p = p.Next) pieces++;
        var films = water.SceneObject.GetComponentsInChildren<TrackPiece>();
        Assert.Equal(pieces * 2, films.Length);
        Assert.All(films, f =>
        {
            Assert.All(f.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
            Assert.Equal(SlideWaterManager.WATER_LAYER, f.SceneObject.Layer);
            Assert.Equal(0, f.Transform.ChildCount);
        });
        var scroll = films.Select(f => f.GetComponent<WaterScroll>()!).ToArray();
        // The two layers flow at different speeds along the slide and not at all across it, so
        // exactly two distinct values may appear.
        Assert.Equal([6f, 6.8f], scroll.Select(s => s.scrollSpeedY).Distinct().Order());
        Assert.All(scroll, s => Assert.Equal(0f, s.scrollSpeed));
        // the film lies over its piece, raised by its offset
        var first = track.GetStartTrack()!;
        Assert.Contains(films, f => Vector3.Distance(f.Transform.Position, first.Transform.Position + new Vector3(0, 0.05f, 0)) < 1e-3f);

        var r = films[0].GetComponent<MeshRenderer>()!;
        // Taken as a value before stepping; only Y may change afterwards, in line with the
        // sideways speed of 0.
        var before = r.Material.TextureOffset;
        h.T.Step(6);
        Assert.NotEqual(before.Y, r.Material.TextureOffset.Y);
        Assert.Equal(before.X, r.Material.TextureOffset.X);
        // the riders ride through it: a whole race finishes as before
        h.Start();
        Assert.True(h.T.Host.RunUntil(() => h.Player.IsFinished(), 300));
    }

    /// <summary>
    /// Loads the same small slide twice, differing only in the trackWater setting. The second load
    /// shows that films do appear by default, so the missing node in the first is due to the
    /// setting.
    /// </summary>
    [Fact]
    public void A_slide_without_track_water_gets_no_films()
    {
        using var h2 = new Tests.TrackGen.RaceSceneHost();
        // Replace puts the water manager in as the first object. It leaves the text unchanged if
        // the pattern is not found, so the spacing must match what Scene writes; the film count
        // below would expose a miss.
        var tm = h2.Load(Tests.TrackGen.TrackScenes.Scene([1], "\"chunks\": 3, \"seed\": 2, \"trackWater\": false")
            .Replace("\"objects\": [", "\"objects\": [ { \"name\": \"SlideWater\", \"components\": [ { \"type\": \"SlideWaterManager\" } ] },"));
        Assert.Null(tm.GetCurrentTrack()!.Transform.Find("[water]"));
        var tm2 = h2.Load(Tests.TrackGen.TrackScenes.Scene([1], "\"chunks\": 3, \"seed\": 2")
            .Replace("\"objects\": [", "\"objects\": [ { \"name\": \"SlideWater\", \"components\": [ { \"type\": \"SlideWaterManager\" } ] },"));
        // With two films per piece, ten children mean that this seed and three chunks give a slide
        // of five pieces.
        Assert.Equal(2 * 5, tm2.GetCurrentTrack()!.Transform.Find("[water]")!.ChildCount);
    }
}
