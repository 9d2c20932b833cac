/*
 * Loads small generated race scenes with different park settings and checks which scenery appears,
 * where it stands and whether it joins PerformanceManager's deactivationSteps. The Scene helpers
 * splice JSON properties into the text from TrackScenes, RaceSceneHost loads the result, and the
 * tests then look up the live objects. Custom pieces are found under "[custom-scenery]" or in the
 * underwater slot, by object names that can differ from their template paths.
 */
using System.Numerics;
using Platform;

namespace Tests.TrackGen;

public class SceneryTests
{
    /// <summary>
    /// The scenery text must be bare JSON properties without a trailing comma. It goes in right
    /// after the park's name, and if that exact text were absent, Replace would change nothing and
    /// the park would keep its defaults.
    /// </summary>
    static string Scene(string scenery, string generator = "\"chunks\": 3, \"seed\": 2") =>
        TrackScenes.Scene([1], generator).Replace("\"parkName\": \"Park 0\"", "\"parkName\": \"Park 0\", " + scenery);

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    public void Stock_platform_ground_water_and_clouds_follow_the_park_switches(bool platform, bool water, bool clouds)
    {
        using var h = new RaceSceneHost();
        var tm = h.Load(Scene($"\"useStockStartPlatform\": {B(platform)}, \"useStockGroundWater\": {B(water)}, \"useStockClouds\": {B(clouds)}"));
        // Inactive objects are included so that the lookup does not depend on what the switches
        // turned off.
        var stock = SceneObject.FindObjectOfType<StockScenery>(includeInactive: true)!;
        var start = tm.GetCurrentTrack()!.GetStartTransform()!.Position;
        Assert.Equal(platform, stock.start!.ActiveSelf);
        if (platform) Assert.True(Vector3.Distance(start, stock.start.Transform.Position) < 1e-3f);
        Assert.Equal(water, stock.groundWater!.ActiveSelf);
        Assert.Equal(clouds, stock.clouds!.ActiveSelf);
        // Clouds sit halfway between the world origin and the start: a start at (10, 40, 6) puts
        // them at (5, 20, 3).
        if (clouds) Assert.True(Vector3.Distance(start * 0.5f, stock.clouds.Transform.Position) < 1e-3f);
        // Clouds are listed for deactivation only when the park shows them.
        Assert.Equal(clouds, SceneObject.FindObjectOfType<PerformanceManager>()!.deactivationSteps.Contains(stock.clouds));
    }

    [Fact]
    public void End_details_stand_on_the_ground_below_the_finish_facing_its_way_and_a_track_can_replace_them()
    {
        using var h = new RaceSceneHost();
        var tm = h.Load(Scene("\"detailsRideEnd\": \"templates/track/finish-pool\", \"staticOuter\": \"templates/track/islands-storm\""));
        var end = tm.GetCurrentTrack()!.GetEndTransform()!;
        var pool = SceneObject.Find("[custom-scenery]")!.Transform.Find("finish-pool")!;
        // The details take X and Z from the track's end but stand at height 0.
        Assert.Equal(new Vector3(end.Position.X, 0, end.Position.Z), pool.Position);
        // Both yaws are wrapped first, so that 350 and -10 degrees count as equal.
        Assert.Equal(MathUtil.Wrap180(end.EulerAngles.Y), MathUtil.Wrap180(pool.EulerAngles.Y), 2);
        Assert.Equal(0f, pool.EulerAngles.X, 3);
        // The order matters here as well as the content. The stock clouds appear without being
        // asked for, as the park does not switch them off.
        Assert.Equal(["finish-pool", "storm-cliffs", "clouds"], SceneObject.FindObjectOfType<PerformanceManager>()!.deactivationSteps.Select(o => o.Name));

        h.Load(Scene("\"detailsRideEnd\": \"templates/track/finish-pool\"", "\"chunks\": 1, \"overrideDetailsEnd\": \"templates/track/islands-palm\""));
        // The second load replaced the scene, so the root is looked up again. The track's
        // overrideDetailsEnd must win over the park's detailsRideEnd.
        var custom = SceneObject.Find("[custom-scenery]")!.Transform;
        Assert.Null(custom.Find("finish-pool"));
        Assert.NotNull(custom.Find("palm-grove"));
    }

    /// <summary>
    /// JSON needs lowercase literals, while bool.ToString gives "True" and "False".
    /// </summary>
    static string B(bool b) => b ? "true" : "false";
}

public class SceneryPiecesTests
{
    static string Scene(string scenery) =>
        TrackScenes.Scene([1], "\"chunks\": 3, \"seed\": 2").Replace("\"parkName\": \"Park 0\"", "\"parkName\": \"Park 0\", " + scenery);

    [Fact]
    public void A_parks_underwater_set_goes_into_the_underwater_slot_and_is_no_heavy_piece()
    {
        using var h = new RaceSceneHost();
        h.Load(Scene("\"underwater\": \"templates/parks/lagoon/underwater\", \"start\": \"templates/parks/lagoon/umbrella\""));
        var slot = SceneObject.FindObjectOfType<UnderwaterManager>()!.slotCustomScenery!;
        var set = Assert.Single(slot.Children);
        Assert.Equal("lagoon-underwater", set.SceneObject.Name);
        Assert.Equal(Vector3.Zero, set.LocalPosition);
        var steps = SceneObject.FindObjectOfType<PerformanceManager>()!.deactivationSteps;
        Assert.DoesNotContain(set.SceneObject, steps);
        Assert.DoesNotContain(steps, o => o.Name == "umbrella-isle");
    }

    [Fact]
    public void Without_its_own_pieces_a_park_makes_nothing_for_them()
    {
        using var h = new RaceSceneHost();
        // Stock clouds would otherwise add a deactivation step and hide whether the list is empty.
        h.Load(Scene("\"useStockClouds\": false"));
        Assert.Equal(0, SceneObject.FindObjectOfType<UnderwaterManager>()!.slotCustomScenery!.ChildCount);
        Assert.Empty(SceneObject.FindObjectOfType<PerformanceManager>()!.deactivationSteps);
        Assert.Equal(0, SceneObject.Find("[custom-scenery]")!.Transform.ChildCount);
    }

    [Fact]
    public void A_missing_scenery_template_is_one_clear_error_naming_it_and_the_race_still_loads()
    {
        using var h = new RaceSceneHost();
        var tm = h.Load(Scene("\"staticInner\": \"templates/parks/nowhere/inner\""));
        // Having an end transform shows that the track was still generated despite the missing
        // template.
        Assert.NotNull(tm.GetCurrentTrack()!.GetEndTransform());
        var error = Assert.Single(h.T.Log.Errors);
        Assert.Contains("templates/parks/nowhere/inner", error);
    }
}
