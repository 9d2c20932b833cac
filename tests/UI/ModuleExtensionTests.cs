using System.Numerics;
using Platform;
using Platform.UI;

namespace Tests.UI;

/// <summary>
/// A module in the manner of a gaze pointer: it points at a fixed screen point instead of the mouse,
/// tracks enter and exit there, and on "Submit" selects and submits what it looks at.
/// </summary>
public sealed class FixedPointModule : StandaloneInputModule
{
    public Vector2 point;
    public SceneObject? lookedAt;
    PointerEventData? _data;

    public override void Process()
    {
        var es = EventSystem!;
        _data ??= new PointerEventData(es);
        _data.Reset();
        _data.Position = point;
        es.RaycastAll(_data, RaycastCache);
        _data.PointerCurrentRaycast = FindFirstRaycast(RaycastCache);
        RaycastCache.Clear();
        HandlePointerExitAndEnter(_data, _data.PointerCurrentRaycast.GameObject);
        lookedAt = ExecuteEvents.GetEventHandler<IPointerClickHandler>(_data.PointerEnter);
        if (lookedAt != null && InputSource.GetButtonDown(submitButton))
        {
            es.SetSelectedGameObject(lookedAt, _data);
            ExecuteEvents.ExecuteHierarchy(_data.PointerEnter, _data, ExecuteEvents.Submit);
        }
    }
}

public class ModuleExtensionTests
{
    [Fact]
    public void A_derived_module_can_point_enter_and_submit_through_the_shared_helpers()
    {
        using var ui = new UiHost(UiHost.Scene(UiHost.Button("a", 100, 100) + "," + UiHost.Button("b", 400, 100)));
        var standard = ui.Get<StandaloneInputModule>("EventSystem");
        standard.Enabled = false;
        // a child that takes the hit: events have to climb from it to the button
        var icon = new SceneObject("icon");
        icon.Transform.SetParent(ui.Obj("b").Transform, false);
        icon.AddComponent<RectTransform>().Stretch();
        icon.AddComponent<Image>();
        var gaze = ui.Obj("EventSystem").AddComponent<FixedPointModule>();
        gaze.point = ui.Centre("b");
        ui.T.Step(2);
        Assert.Same(ui.Obj("b"), gaze.lookedAt);
        Assert.True(ui.Get<Button>("b").IsPointerInside);

        ui.Key(Key.Enter);
        Assert.Equal(["clicked:b"], UiProbe.Calls);
        Assert.Same(ui.Obj("b"), ui.Events.currentSelectedGameObject);

        gaze.point = ui.Centre("a");
        ui.T.Step();
        Assert.False(ui.Get<Button>("b").IsPointerInside);
        Assert.True(ui.Get<Button>("a").IsPointerInside);
    }
}
