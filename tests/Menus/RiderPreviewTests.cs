/*
 * Checks the stage on which a menu window shows the selected character on the selected ride,
 * filmed by a camera of its own. The tests open a window through OpenPreview and inspect the
 * turntable model; Drawn lists its mesh renderers as paths, which are compared with seat and ride
 * names. Selecting, buying, closing the window and opening the coin shop are followed by a step
 * before the stage or its camera is checked. The last test runs the normal pass and then the pass
 * over the UI against a recording backend and compares the recorded view with the panel's
 * rectangle.
 */
using Platform;
using Platform.Content;
using Platform.Rendering;
using Platform.UI;

namespace Tests.Menus;

public class RiderPreviewTests
{
    /// <summary>
    /// Menu group indexes, passed to LoadMenus when opening and to Expand when switching.
    /// </summary>
    const int CharactersWindow = 0, RidesWindow = 1;

    /// <summary>
    /// Single makes this fail unless exactly one preview is found, so one window with a preview has
    /// to be open and no more.
    /// </summary>
    static UIRiderPreview OpenPreview(MenuHost h, int window)
    {
        MenuHost.LoadMenus(h.T, window);
        return SceneObject.FindObjectsOfType<UIRiderPreview>().Single();
    }

    /// <summary>
    /// Turns a missing model into a readable failure instead of a null reference further on.
    /// </summary>
    static SceneObject Model(UIRiderPreview p) => p.turntable ?? throw new InvalidOperationException("the stage holds no model");

    /// <summary>Names of the objects on the stage that draw something, as paths below the model.</summary>
    static HashSet<string> Drawn(UIRiderPreview p)
    {
        // The model's own renderer gets the empty path, and a child gets for example
        // "model-overrides/banana_boat/banana". The search does not ask for inactive objects, so
        // an override that is switched off is not listed.
        var model = Model(p);
        return model.GetComponentsInChildren<MeshRenderer>()
            .Select(r => r.SceneObject == model ? "" : PathBelow(model.Transform, r.Transform)).ToHashSet();
    }

    /// <summary>
    /// Climbs from t to the root and puts each name in front, so the result reads from the top down
    /// without the root's name. If t is not below root, the climb ends at the top of the scene.
    /// </summary>
    static string PathBelow(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != root && x != null; x = x.Parent) parts.Insert(0, x.SceneObject.Name);
        return string.Join('/', parts);
    }

    /// <summary>
    /// Seat is the path of the character below its seat node. An empty rideMesh stands for the mesh
    /// on the model itself, and a null notDrawn means that there is no mesh to rule out.
    /// </summary>
    [Theory]
    // the ride's own ring, the male seat
    [InlineData("fox1", "default_ride", "@@character@@/fox1", "", null)]
    // a ride whose model override replaces the ring, a female character in her own seat
    [InlineData("lifeguard_female1", "banana_boat", "@@character-female@@/lifeguard_female1", "model-overrides/banana_boat/banana", "")]
    [InlineData("robot1", "red_racer", "@@character@@/robot1", "model-overrides/red_racer/sled", "")]
    public void The_stage_holds_the_selected_character_in_its_seat_on_the_selected_ride(string character, string ride, string seat, string rideMesh, string? notDrawn)
    {
        using var h = new MenuHost(s => { s.character = character; s.ride = ride; });
        var p = OpenPreview(h, CharactersWindow);
        var drawn = Drawn(p);
        Assert.Contains(rideMesh, drawn);
        if (notDrawn != null) Assert.DoesNotContain(notDrawn, drawn);   // the override hides the model's own mesh
        // The slash at the end demands a mesh below the character and keeps a name such as fox10
        // from passing as fox1.
        Assert.Contains(drawn, d => d.StartsWith(seat + "/", StringComparison.Ordinal));
        // only the selected ride's override and the selected character are there
        Assert.DoesNotContain(drawn, d => d.StartsWith("model-overrides/", StringComparison.Ordinal) && !d.StartsWith("model-overrides/" + ride + "/", StringComparison.Ordinal));
        // The first part of the path is the seat node. Its children are counted rather than its
        // drawn meshes, so a second character in the seat fails the test.
        Assert.Single(Model(p).Transform.Find(seat.Split('/')[0])!.Children);

        // dressed in the ride's material, like the racing rider
        var look = Resources.Load<MaterialAsset>("Rides/" + ride);
        // A ride without a material under its id gives null, and there is then no colour to
        // compare.
        if (look != null)
        {
            // Follows the same convention as Drawn: the empty path is the renderer on the model
            // itself, any other path is looked up below it.
            var rideRenderer = rideMesh == "" ? Model(p).GetComponent<MeshRenderer>()! : Model(p).Transform.Find(rideMesh)!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(look.material.Color, rideRenderer.Material.Color);
        }
    }

    [Fact]
    public void The_stage_is_looks_only_out_of_the_race_cameras_reach_and_gone_with_its_window()
    {
        using var h = new MenuHost();
        var p = OpenPreview(h, RidesWindow);
        var stage = p.stage!;
        // The true flag covers inactive objects as well. A body or collider left on the stage
        // would take part in the race's physics.
        Assert.Empty(stage.GetComponentsInChildren<PhysicsBody>(true));
        Assert.Empty(stage.GetComponentsInChildren<Collider>(true));
        Assert.Empty(stage.GetComponentsInChildren<SlideRiderPhysics>(true));
        Assert.Null(SceneObject.Find("@@rider-preview-source@@"));   // the source rider was taken apart again
        // Layer and mask belong together: the camera's mask has just the stage layer's bit set, so
        // a mesh on another layer would vanish from the preview.
        Assert.All(stage.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(UIRiderPreview.STAGE_LAYER, r.SceneObject.Layer));
        Assert.True(stage.Transform.Position.Y < -2000);
        Assert.Equal(1 << UIRiderPreview.STAGE_LAYER, p.previewCamera!.CullingMask);

        SceneObject.FindObjectOfType<UIMenuGroupManager>()!.Close();
        // The stage gets one step after Close to be taken down. The lookup by name then shows that
        // no second stage has stayed behind.
        h.T.Step();
        Assert.True(stage.IsDestroyed);
        Assert.Null(SceneObject.Find(UIRiderPreview.STAGE_NAME));
    }

    [Fact]
    public void Selecting_or_buying_shows_on_the_stage_in_the_same_frame_and_the_model_keeps_turning()
    {
        // The red_racer bought below costs 250, which leaves the 750 checked after the purchase.
        using var h = new MenuHost(s => s.coins = 1000);
        var p = OpenPreview(h, CharactersWindow);
        Assert.Equal("festival1", p.shownCharacter);
        var before = Model(p);
        var turn0 = before.Transform.LocalRotation;
        // Ten steps must change the rotation of the same model object; rebuilding it would also
        // restart the turn.
        h.T.Step(10);
        Assert.NotEqual(turn0, before.Transform.LocalRotation);
        Assert.Same(before, p.turntable);   // turning does not rebuild

        SceneObject.FindObjectsOfType<UICharacterButton>().Single(b => b.id == "fox1").OnSelect();
        h.T.Step();
        Assert.Equal("fox1", p.shownCharacter);
        Assert.Contains(Drawn(p), d => d.StartsWith("@@character@@/fox1/", StringComparison.Ordinal));
        Assert.DoesNotContain(Drawn(p), d => d.Contains("festival1", StringComparison.Ordinal));

        SceneObject.FindObjectOfType<UIMenuGroupManager>()!.Expand(RidesWindow);
        h.T.Step();
        // Looked up again because the open window has changed; Single also fails if the
        // characters' preview is still found next to the new one.
        p = SceneObject.FindObjectsOfType<UIRiderPreview>().Single();
        SceneObject.FindObjectsOfType<UIRideButton>().Single(b => b.id == "red_racer").OnBuy();
        h.T.Step();
        Assert.Equal(750, h.State.coins);
        Assert.Equal("red_racer", p.shownRide);
        Assert.Contains("model-overrides/red_racer/sled", Drawn(p));
    }

    [Fact]
    public void The_camera_draws_over_the_ui_into_the_view_rectangle_and_stands_down_under_the_coin_shop()
    {
        using var h = new MenuHost();
        var p = OpenPreview(h, CharactersWindow);
        h.T.Step(30);   // the panel has slid in
        var backend = new RecordingDrawBackend();
        var renderer = new SceneRenderer();

        // The normal pass has to leave the preview camera out, or the stage would be drawn
        // underneath the UI.
        renderer.Render(h.T.Engine, backend, Screen.Width, Screen.Height);
        Assert.DoesNotContain(backend.Views, v => v.Setup.Camera == p.previewCamera);

        renderer.RenderOverUi(h.T.Engine, backend, Screen.Width, Screen.Height);
        var view = Assert.Single(backend.Views);
        Assert.Same(p.previewCamera, view.Setup.Camera);
        // Comparing the drawn meshes with those of the model shows that nothing from the rest of
        // the scene gets into the view.
        var stageMeshes = p.turntable!.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToHashSet();
        Assert.NotEmpty(view.Draws);
        Assert.All(view.Draws, d => Assert.Contains(d.Mesh, stageMeshes));
        // the model sits inside the view: the camera frames it whole
        foreach (var r in p.turntable.GetComponentsInChildren<MeshRenderer>())
        {
            // The centre of each mesh's bounds is projected to screen pixels, the unit in which
            // the view's rectangle is given.
            var sp = p.previewCamera!.WorldToScreenPoint(r.WorldBounds.Center);
            Assert.InRange(sp.X, view.Setup.X, view.Setup.X + view.Setup.Width);
            Assert.InRange(sp.Y, view.Setup.Y, view.Setup.Y + view.Setup.Height);
        }
        var rt = p.GetComponent<RectTransform>()!;
        // The rectangle is in canvas units and the view in pixels: at a scale factor of 1.5 a
        // width of 100 becomes 150. The comparisons below allow one pixel for rounding.
        var px = rt.Rect.Scaled(rt.Canvas!.ScaleFactor);
        Assert.Equal(px.X, view.Setup.X, 1.0);
        Assert.Equal(px.Y, view.Setup.Y, 1.0);
        Assert.Equal(px.Width, view.Setup.Width, 1.0);

        // The game manager may be missing, in which case the call is skipped; activating the shop
        // object directly makes sure that it is open either way.
        SceneObject.FindObjectOfType<UISlideGameManager>(true)?.OpenCoinShop();
        SceneObject.FindObjectOfType<UICoinShop>(true)!.SceneObject.SetActive(true);
        h.T.Step();
        Assert.False(p.previewCamera!.Enabled);
        // Remembered so that the next call can be shown to add no frame to the recorder.
        int frames = backend.Frames;
        renderer.RenderOverUi(h.T.Engine, backend, Screen.Width, Screen.Height);
        Assert.Equal(frames, backend.Frames);   // no camera over the UI: no pass at all

        // Hiding the shop has to bring the same camera back without reopening the window.
        SceneObject.FindObjectOfType<UICoinShop>(true)!.SceneObject.SetActive(false);
        h.T.Step();
        Assert.True(p.previewCamera.Enabled);
    }
}
