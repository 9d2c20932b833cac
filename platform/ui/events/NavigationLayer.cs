using Platform.Content;

namespace Platform.UI;

/// <summary>
/// A window, dialog or card that holds the keyboard, pad and remote while it shows: the selection moves only
/// among the controls of the topmost layer on screen (the last one drawn), and Back is meant for that layer
/// alone (<see cref="UiSystem.IsTopmost"/>). Controls outside every layer form the screen beneath. When a layer
/// opens the selection goes to <see cref="firstSelected"/> (or its first control in reading order); when it
/// closes the selection returns to the control that was selected beneath it, the one that opened it.
/// A layer counts while its object is active and the component enabled.
/// </summary>
public sealed class NavigationLayer : Behaviour
{
    /// <summary>Where the selection goes when the layer opens; its first control in reading order when unset.</summary>
    public Selectable? firstSelected;

    /// <summary>The control last selected inside this layer, taken back when the layer is on top again.</summary>
    [RuntimeState] public SceneObject? LastSelected { get; internal set; }

    UiSystem? _system;

    protected override void OnEnable()
    {
        _system = UiSystem.For(Engine.Require());
        _system.AddLayer(this);
        // a layer that opens again starts from its own first control
        LastSelected = null;
    }

    protected override void OnDisable()
    {
        _system?.RemoveLayer(this);
        _system = null;
    }
}
