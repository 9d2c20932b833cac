/*
 * Loads small race scenes through RaceSceneHost and checks the slide that generation leaves in
 * them. TrackScenes builds the JSON, Load runs it and returns the track manager, and the tests
 * then read the current track's pieces, markers and placed objects. Generator settings go in as a
 * JSON fragment. Scene lookups, game state and the random sequence are shared, so a test creates
 * its host first and disposes it at the end.
 */
using System.Numerics;
using Platform;
using Platform.Track;

namespace Tests.TrackGen;

public class TrackGeneratorTests
{
    /// <summary>
    /// World frames at both ends of each piece, copied out as plain values, so they can be compared
    /// after the host is disposed. The comparison is exact, with no tolerance.
    /// </summary>
    static List<(Vector3, Quaternion, Vector3, Quaternion)> Frames(TrackGenerator tg) =>
        TrackScenes.Pieces(tg).Select(p => (p.AbsoluteStartFrame.Position, p.AbsoluteStartFrame.Rotation, p.AbsoluteEndFrame.Position, p.AbsoluteEndFrame.Rotation)).ToList();

    [Fact]
    public void Same_seed_gives_the_same_slide_and_leaves_the_random_sequence_untouched()
    {
        var runs = new List<List<(Vector3, Quaternion, Vector3, Quaternion)>>();
        for (int run = 0; run < 2; run++)
        {
            using var h = new RaceSceneHost();
            Rng.InitState(4242 + run);   // a different outside sequence each time: the seed alone decides the slide
            var tm = h.Load(TrackScenes.Scene([1], "\"seed\": 77, \"chunks\": 12"));
            // Three draws are taken straight after the load, then the same state is set again and
            // three more are drawn. They match only if generation put the sequence back where it
            // found it.
            float[] after = [Rng.Value, Rng.Value, Rng.Value];
            Rng.InitState(4242 + run);
            Assert.Equal([Rng.Value, Rng.Value, Rng.Value], after);
            runs.Add(Frames(tm.GetCurrentTrack()!));
            Assert.Empty(h.T.Log.Errors);
        }
        Assert.Equal(14, runs[0].Count);
        Assert.Equal(runs[0], runs[1]);
    }

    [Fact]
    public void Different_seeds_give_different_slides()
    {
        // ToList has to run before the host goes away, since the query reads the live pieces only
        // when enumerated.
        List<Vector3> EndsFor(int seed)
        {
            using var h = new RaceSceneHost();
            var tm = h.Load(TrackScenes.Scene([1], $"\"seed\": {seed}, \"chunks\": 6"));
            return TrackScenes.Pieces(tm.GetCurrentTrack()!).Select(p => p.AbsoluteEndFrame.Position).ToList();
        }
        Assert.NotEqual(EndsFor(1), EndsFor(2));
    }

    [Fact]
    public void Zero_chunks_gives_start_piece_and_off_ramp_only()
    {
        using var h = new RaceSceneHost();
        var tg = h.Load(TrackScenes.Scene([1])).GetCurrentTrack()!;
        var pieces = TrackScenes.Pieces(tg);
        Assert.Equal(["stock-track-start", "stock-track-end"], pieces.Select(p => p.Name));
        Assert.Same(pieces[0], tg.GetStartTrack());
        Assert.Same(pieces[1], tg.GetEndTrack());
        Assert.Same(pieces[1], pieces[0].Next);
        Assert.Same(pieces[0], pieces[1].Previous);
        Assert.True(Vector3.Distance(pieces[0].AbsoluteEndFrame.Position, pieces[1].AbsoluteStartFrame.Position) < 1e-3f);
    }

    [Fact]
    public void Generated_chain_is_linked_in_sibling_order_and_lifted_so_the_ramp_ends_15_above_the_start_height()
    {
        using var h = new RaceSceneHost();
        var tg = h.Load(TrackScenes.Scene([1], "\"seed\": 5, \"chunks\": 20")).GetCurrentTrack()!;
        var pieces = TrackScenes.Pieces(tg);
        Assert.Equal(22, pieces.Count);
        Assert.Equal("stock-track-start", pieces[0].Name);
        Assert.All(pieces.Skip(1).Take(20), p => Assert.Equal("track-gen-unit", p.Name));
        Assert.Equal("stock-track-end", pieces[^1].Name);
        // Links are checked both ways, and each piece must begin where the one before it ends,
        // within 0.001 units. Starting at 1 gives every step a predecessor.
        for (int i = 1; i < pieces.Count; i++)
        {
            Assert.Same(pieces[i - 1], pieces[i].Previous);
            Assert.Same(pieces[i], pieces[i - 1].Next);
            Assert.True(Vector3.Distance(pieces[i - 1].AbsoluteEndFrame.Position, pieces[i].AbsoluteStartFrame.Position) < 1e-3f, $"gap before piece {i}");
        }
        // the start piece sits at the track's origin, so after the lift the ramp's end is 15 above 0
        Assert.Equal(15f, pieces[^1].AbsoluteEndFrame.Position.Y, 3);
        Assert.Equal(0f, tg.Transform.Position.X);
        Assert.Equal(0f, tg.Transform.Position.Z);
        // The ramp ends at 15 in world space, so a lift above 15 means it ends below the start: a
        // lift of 40 would go with an end at -25 in the track's own space.
        Assert.True(tg.Transform.Position.Y > 15);
        Assert.Empty(h.T.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_correction_pieces_keep_their_drawn_length_and_bend(bool longBias)
    {
        using var h = new RaceSceneHost();
        // -1 switches the distance limit off, so no correction replaces the drawn values.
        var tg = h.Load(TrackScenes.Scene([1], $"\"seed\": 9, \"chunks\": 40, \"maxDistanceFromStart\": -1, \"maxBend\": 0.5, \"longBias\": {(longBias ? "true" : "false")}")).GetCurrentTrack()!;
        // OfType drops the nulls from pieces that have no TrackGenUnit, which leaves the generated
        // ones without the start and the ramp.
        var units = TrackScenes.Pieces(tg).Select(p => p.GetComponent<TrackGenUnit>()).OfType<TrackGenUnit>().ToList();
        Assert.Equal(40, units.Count);
        // The length bounds fit 5 + 40 × factor: 0.4 gives 21 and 1 gives 45. Long bias keeps the
        // same range, since a factor just under 0.5 gains at most 0.5 and stays under 1.
        foreach (var u in units)
        {
            // length factor in [0.4, 1]; with the long bias one under 0.5 gains up to 0.5 more
            Assert.InRange(u.Shim.Z, 21f - 1e-3f, 45f + 1e-3f);
            // Yaw is compared as a wrapped difference, so going from 350 to 10 degrees counts as
            // 20 and not -340.
            Assert.InRange(MathUtil.Wrap180(u.CurrentBend.Y - u.BendReference.Y), -90.01f, 90.01f);
            Assert.Equal(u.BendReference.X, u.CurrentBend.X);
        }
    }

    [Fact]
    public void A_piece_too_far_from_the_start_column_becomes_a_205_unit_piece_turning_162_degrees()
    {
        using var h = new RaceSceneHost();
        // no piece can end within 1 unit of the column, so both corrections run and the second one stays
        var tg = h.Load(TrackScenes.Scene([1], "\"seed\": 3, \"chunks\": 4, \"maxDistanceFromStart\": 1")).GetCurrentTrack()!;
        var units = TrackScenes.Pieces(tg).Select(p => p.GetComponent<TrackGenUnit>()).OfType<TrackGenUnit>().ToList();
        Assert.Equal(4, units.Count);
        foreach (var u in units)
        {
            Assert.Equal(205f, u.Shim.Z, 3);
            // After wrapping, a turn of 198 degrees also reads as -162, so the sign here is that
            // of the shorter way round.
            Assert.Equal(-162f, MathUtil.Wrap180(u.CurrentBend.Y - u.BendReference.Y), 2);
        }
    }

    [Fact]
    public void A_generous_limit_never_corrects_and_a_tight_one_keeps_the_slide_near_its_column()
    {
        float Spread(string extra)
        {
            using var h = new RaceSceneHost();
            var tg = h.Load(TrackScenes.Scene([1], "\"seed\": 21, \"chunks\": 40, " + extra)).GetCurrentTrack()!;
            var s = tg.GetStartTrack()!.AbsoluteStartFrame.Position;
            return TrackScenes.Pieces(tg).Max(p => Vector2.Distance(new(p.AbsoluteEndFrame.Position.X, p.AbsoluteEndFrame.Position.Z), new(s.X, s.Z)));
        }
        // Both runs share the seed and the bend, so only the limit differs. The held run is
        // compared with half of the free one and not with 60, since a corrected piece may still
        // end outside the limit.
        float free = Spread("\"maxDistanceFromStart\": -1, \"maxBend\": 0.1");
        float held = Spread("\"maxDistanceFromStart\": 60, \"maxBend\": 0.1");
        Assert.True(free > 300, $"a nearly straight slide without the limit runs far ({free})");
        Assert.True(held < free / 2, $"the limit keeps it in ({held} against {free})");
    }

    [Fact]
    public void Markers_pool_water_end_camera_and_carts_are_placed()
    {
        using var h = new RaceSceneHost();
        var tg = h.Load(TrackScenes.Scene([1], "\"seed\": 8, \"chunks\": 6", carts: 3)).GetCurrentTrack()!;
        var start = tg.GetStartTrack()!;
        var ramp = tg.GetEndTrack()!;
        var e = ramp.AbsoluteEndFrame;

        Assert.Equal("start-transform", tg.GetStartTransform()!.SceneObject.Name);
        Assert.Same(tg.Transform, tg.GetStartTransform()!.Parent);
        Assert.True(Vector3.Distance(start.AbsoluteStartFrame.Position, tg.GetStartTransform()!.Position) < 1e-3f);
        Assert.True(Vector3.Distance(e.Position, tg.GetEndTransform()!.Position) < 1e-3f);
        Assert.True(MathUtil.Angle(e.Rotation, tg.GetEndTransform()!.Rotation) < 0.01f);

        var water = SceneObject.FindObjectOfType<StockScenery>()!.slideWater!;
        Assert.True(water.ActiveSelf);
        Assert.True(Vector3.Distance(e.Position + new Vector3(0, 0.12f, 0) + e.Forward * 0.1f, water.Transform.Position) < 1e-3f);

        var cam = SceneObject.Find("end-cam")!.Transform;
        // Only X and Z follow the ramp's end; the camera's height is 8 whatever the ramp's height,
        // so expected.Y is not used.
        var expected = e.Position + e.Forward * 30 + e.Right * 8;
        Assert.Equal(8f, cam.Position.Y, 4);
        Assert.Equal(expected.X, cam.Position.X, 3);
        Assert.Equal(expected.Z, cam.Position.Z, 3);
        Assert.True(MathUtil.Angle(cam.Forward, e.Position - cam.Position) < 0.05f);

        Assert.True(Vector3.Distance(tg.GetStartTransform()!.Position + new Vector3(0, 0.6f, 0), SceneObject.Find("@@Carts@@")!.Transform.Position) < 1e-3f);
        var carts = SceneObject.FindObjectsOfType<Cart>();
        Assert.Equal(3, carts.Length);
        Assert.All(carts, c => Assert.Same(start, c.CurrentPiece));
    }

    [Fact]
    public void A_track_with_its_own_pieces_uses_them_and_leaves_the_stock_ones_alone()
    {
        using var h = new RaceSceneHost();
        var tg = h.Load(TrackScenes.Scene([1], "\"chunks\": 2", ownPieces: true)).GetCurrentTrack()!;
        var pieces = TrackScenes.Pieces(tg);
        // The scene lists the track's own start and end next to each other, so the generated units
        // must be placed between them in sibling order.
        Assert.Equal(["track-start", "track-gen-unit", "track-gen-unit", "track-end"], pieces.Select(p => p.Name));
        var stock = SceneObject.FindObjectOfType<StockScenery>(includeInactive: true)!;
        Assert.False(stock.stockTrackStart!.SceneObject.ActiveSelf);
        Assert.Same(stock.Transform, stock.stockTrackStart.Transform.Parent);
    }

    [Fact]
    public void A_track_without_any_start_piece_reports_it_and_builds_nothing()
    {
        using var h = new RaceSceneHost();
        // There is no StockScenery here and the track has no children, so neither a shared nor an
        // own start piece exists. Load must still return normally: the failure shows in the log
        // and as a missing start marker.
        h.Load("""
            { "objects": [ { "name": "TrackManager", "components": [ { "type": "TrackManager" } ], "children": [
              { "name": "p", "components": [ { "type": "SceneryGenerator" } ], "children": [ { "name": "t", "active": false, "components": [ { "type": "TrackGenerator" } ] } ] } ] } ] }
            """);
        Assert.Contains(h.T.Log.Errors, e => e.Contains("no start piece"));
        Assert.Null(TrackScenes.Manager().GetCurrentTrack()!.GetStartTransform());
    }
}
