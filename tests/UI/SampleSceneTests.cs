/*
 * Loads the two sample scenes by name and uses them as a player would, reading the outcome from
 * the status text that UiSampleController holds. The first test goes through the menu with keys,
 * then the nickname field with mouse and typing; its steps build on each other, because each key
 * press starts from the selection the previous one left. The second test clicks a button on a
 * canvas placed in the world, whose screen position has to be computed through the camera.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

public class SampleSceneTests
{
    [Fact]
    public void The_ui_sample_scene_loads_with_every_widget_and_its_wiring_works()
    {
        using var t = new TestHost();
        // Fixes the window size before loading, so layout and pointer positions don't depend on
        // what another test left in these static values.
        Screen.Width = 1280; Screen.Height = 720;
        Assert.True(t.Host.LoadScene("ui-sample"));
        t.Step();
        Assert.Empty(t.Log.Errors);
        // IsInstanceOfType also accepts derived types, so a subclass of a widget in the scene
        // satisfies the check.
        foreach (var type in new[] { typeof(Canvas), typeof(Text), typeof(Image), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(InputField), typeof(Scrollbar), typeof(EventSystem) })
            Assert.True(t.Engine.FindObjectsOfType<Component>().Any(c => type.IsInstanceOfType(c)), $"the sample has no {type.Name}");
        var images = t.Engine.FindObjectsOfType<Image>();
        Assert.Contains(images, i => i.imageType == ImageType.Filled && i.fillMethod == FillMethod.Radial360);
        Assert.Contains(images, i => i.imageType == ImageType.Filled && i.fillMethod == FillMethod.Horizontal);
        Assert.Contains(images, i => i.imageType == ImageType.Sliced && i.sprite?.texture != null && i.sprite.border != Vector4.Zero);

        var es = EventSystem.Current!;
        var status = SceneObject.FindObjectOfType<UiSampleController>()!.status!;
        Assert.Equal("play", es.currentSelectedGameObject?.Name);
        var input = t.Host.Input;
        // Within this method the local function hides the Key enum, which is why the calls below
        // spell out Platform.Key.
        void Key(Key k) { input.PressKey(k); t.Step(); input.ReleaseKey(k); t.Step(); }
        Key(Platform.Key.Down);
        Key(Platform.Key.Enter);
        Assert.Equal("You picked Characters", status.text);

        // across to the settings card, then the sound toggle
        Key(Platform.Key.Right);
        Assert.Equal("sound", es.currentSelectedGameObject?.Name);
        Key(Platform.Key.Enter);
        Assert.Equal("Sound effects off", status.text);

        // the nickname field by pointer, typed, ended with Enter
        var nick = SceneObject.Find("nick")!.GetComponent<RectTransform>()!;
        // The rectangle is in canvas units; multiplying by the scale factor gives the screen
        // pixels the mouse works in.
        var p = nick.Rect.Center * nick.Canvas!.ScaleFactor;
        input.MoveMouse(p); input.PressMouse(); t.Step(); input.ReleaseMouse(); t.Step();
        input.Type("Mia"); t.Step();
        Key(Platform.Key.Enter);
        Assert.Equal("Hello, Mia!", status.text);

        // every canvas element draws without errors
        var lists = UiSystem.For(t.Engine).BuildRenderLists();
        Assert.True(lists[0].Commands.Count > 40, $"{lists[0].Commands.Count} commands");
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void The_world_canvas_sample_is_clicked_through_the_main_camera()
    {
        using var t = new TestHost();
        Screen.Width = 1280; Screen.Height = 720;
        Assert.True(t.Host.LoadScene("ui-world-sample"));
        t.Step();
        Assert.Empty(t.Log.Errors);
        var race = SceneObject.Find("race")!.GetComponent<RectTransform>()!;
        var canvas = race.Canvas!;
        Assert.Equal(CanvasRenderMode.WorldSpace, canvas.renderMode);
        // A world-space canvas can't use the scale factor: the centre goes from canvas to world
        // space, and the main camera then projects it to the screen.
        var screen = Platform.Rendering.Camera.Main!.WorldToScreenPoint(canvas.CanvasToWorld(race.Rect.Center));
        var input = t.Host.Input;
        input.MoveMouse(new Vector2(screen.X, screen.Y)); input.PressMouse(); t.Step(); input.ReleaseMouse(); t.Step();
        var status = SceneObject.FindObjectOfType<UiSampleController>()!.status!;
        Assert.Equal("You picked Race", status.text);
        // beside the sign the pointer meets nothing of the UI
        input.MoveMouse(new Vector2(100, 400)); t.Step();
        Assert.False(EventSystem.Current!.IsPointerOverGameObject());
    }
}
