/*
 * Checks gaze on 3D objects rather than UI: the ray of GazeCrosshair, the pointer of
 * TouchMouseAsGaze, and TrackPosition, which keeps a panel at an offset from its target.
 * GazeTarget writes enter, exit and trigger to a static list. The two gaze tests clear that list
 * before loading the scene and switch off one of the two gaze sources, so each entry can come from
 * the other one only.
 */
using Halvek;
using Platform;

namespace Tests.VR;

/// <summary>A 3D object that writes down what gaze did to it.</summary>
public sealed class GazeTarget : Behaviour, IGazeObject
{
    /// <summary>
    /// Static because the scene JSON creates the targets, which leaves the test no instance to ask.
    /// Entries outlive a test, so clear the list before loading a scene.
    /// </summary>
    public static readonly List<string> Calls = new();
    public void OnGazeEnter() => Calls.Add("enter " + Name);
    public void OnGazeExit() => Calls.Add("exit " + Name);
    public void OnGazeTrigger() => Calls.Add("trigger " + Name);
}

public class GazeObjectTests
{
    // a camera at the origin looking along +Z; one box straight ahead 5 units away, one far to the side
    const string Scene = """
        { "objects": [
            { "id": "cam", "name": "Main Camera", "tag": "MainCamera",
              "components": [ { "type": "Camera" }, { "type": "GazeCrosshair", "crosshair": "#dot" }, { "type": "TouchMouseAsGaze", "gazeSelectOnly": false } ],
              "children": [ { "id": "dot", "name": "dot" } ] },
            { "name": "ahead", "position": [0, 0, 5], "components": [ { "type": "BoxCollider" }, { "type": "Tests.VR.GazeTarget" } ] },
            { "name": "aside", "position": [30, 0, 5], "components": [ { "type": "BoxCollider" }, { "type": "Tests.VR.GazeTarget" } ] }
        ] }
        """;

    [Fact]
    public void The_gaze_ray_enters_and_leaves_objects_and_pulls_the_reticle_onto_nearer_scenery()
    {
        using var t = new TestHost();
        GazeTarget.Calls.Clear();
        t.LoadJson(Scene);
        var cam = t.Engine.FindByName("Main Camera")!;
        cam.GetComponent<TouchMouseAsGaze>()!.Enabled = false;
        var reticle = cam.GetComponent<GazeCrosshair>()!;
        // Farther than the box, so a reticle found at 4.5 must have been pulled in by the scenery.
        reticle.defaultDistance = 8;
        t.Step(3);
        Assert.Equal(["enter ahead"], GazeTarget.Calls);
        Assert.Equal(4.5f, reticle.hitDistanceScenery, 2);   // the box's near face
        // A default result means no UI was hit; the reticle then takes the nearer of the scenery
        // at 4.5 and the default 8.
        reticle.OnUpdateOverUI(default);
        Assert.Equal(4.5f, t.Engine.FindByName("dot")!.Transform.Position.Z, 2);

        // The view now runs along +X at z 0. The side box sits around z 5, so the ray misses it
        // too.
        cam.Transform.Rotation = MathUtil.Euler(0, 90, 0);   // looking at nothing
        t.Step(2);
        Assert.Equal(["enter ahead", "exit ahead"], GazeTarget.Calls);
        Assert.Equal(0f, reticle.hitDistanceScenery);
        // Switched off before turning back, otherwise the box ahead would be entered again and add
        // a third entry.
        reticle.EnableCrosshair(false);
        cam.Transform.Rotation = Quaternion.Identity;
        t.Step(2);
        Assert.Equal(2, GazeTarget.Calls.Count);   // a disabled reticle casts no gaze
    }

    [Fact]
    public void A_click_acts_as_a_gaze_trigger_on_what_the_pointer_is_over()
    {
        using var t = new TestHost();
        GazeTarget.Calls.Clear();
        t.LoadJson(Scene);
        var cam = t.Engine.FindByName("Main Camera")!;
        cam.GetComponent<GazeCrosshair>()!.EnableCrosshair(false);
        var input = t.Host.Input;
        // The window's centre looks straight ahead, so the pointer's ray meets the box at z 5.
        input.MoveMouse(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        t.Step();
        Assert.Equal(["enter ahead"], GazeTarget.Calls);
        input.PressMouse();
        t.Step();
        input.ReleaseMouse();
        // No frame has run since the release, so the trigger must come from the press.
        Assert.Equal(["enter ahead", "trigger ahead"], GazeTarget.Calls);
        input.MoveMouse(new Vector2(5, 5));
        t.Step();
        Assert.Equal("exit ahead", GazeTarget.Calls[^1]);
    }

    [Fact]
    public void A_tracking_object_keeps_its_offset_from_its_target_under_the_targets_parent()
    {
        using var t = new TestHost();
        t.LoadJson("""
            { "objects": [
                { "id": "rig", "name": "Rig", "children": [ { "id": "head", "name": "Head", "position": [1, 2, 3] } ] },
                { "name": "Panel", "components": [ { "type": "TrackPosition", "target": "#head", "offset": [0, 0, 2] } ] }
            ] }
            """);
        t.Step();
        var panel = t.Engine.FindByName("Panel")!.Transform;
        Assert.Equal("Rig", panel.Parent?.SceneObject.Name);
        // Head (1, 2, 3) plus the offset (0, 0, 2).
        Assert.Equal(new Vector3(1, 2, 5), panel.Position);
        t.Engine.FindByName("Rig")!.Transform.Position = new Vector3(10, 0, 0);
        t.Step();
        // Moving the rig by 10 puts the head at (11, 2, 3), and the panel follows with the same
        // offset.
        Assert.Equal(new Vector3(11, 2, 5), panel.Position);
    }
}
