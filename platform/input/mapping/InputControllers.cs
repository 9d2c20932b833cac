namespace Platform.InputMapping;

public enum ControllerType { Keyboard = 0, Joystick = 1, Custom = 2 }

/// <summary>A device as the input map sees it: the keyboard, one gamepad, or a custom controller fed by code.</summary>
public abstract class InputController
{
    public abstract ControllerType Type { get; }
    public abstract string Name { get; }
    public override string ToString() => $"{Type} '{Name}'";
}

public sealed class KeyboardController : InputController
{
    public override ControllerType Type => ControllerType.Keyboard;
    public override string Name => "Keyboard";
}

/// <summary>One gamepad slot; it reads nothing while no pad is plugged into it.</summary>
public sealed class JoystickController : InputController
{
    public int Slot { get; }
    internal JoystickController(int slot) { Slot = slot; }
    public override ControllerType Type => ControllerType.Joystick;
    public override string Name
    {
        get
        {
            var pad = Input.State.Pads[Slot];
            return pad.Name.Length > 0 ? pad.Name : $"Gamepad {Slot + 1}";
        }
    }
    public bool Connected => Input.State.Pads[Slot].Connected;
}

/// <summary>
/// A controller whose elements code sets (a remote or a device the map has no profile for). Presses and
/// releases are what changed since the previous sampling of the input sources.
/// </summary>
public sealed class CustomController : InputController
{
    readonly bool[] _held, _before;

    public string Tag { get; }
    public int ElementCount => _held.Length;

    internal CustomController(string tag, int elements)
    {
        Tag = tag;
        _held = new bool[Math.Max(1, elements)];
        _before = new bool[_held.Length];
    }

    public override ControllerType Type => ControllerType.Custom;
    public override string Name => Tag;

    /// <summary>Sets a button element; ids outside the controller are ignored with a warning.</summary>
    public void SetButtonValueById(int elementId, bool held)
    {
        if ((uint)elementId >= (uint)_held.Length)
        {
            Log.Warning($"custom controller '{Tag}' has no element {elementId} (it has {_held.Length})");
            return;
        }
        _held[elementId] = held;
    }

    public bool GetButtonById(int id) => (uint)id < (uint)_held.Length && _held[id];
    public bool GetButtonDownById(int id) => (uint)id < (uint)_held.Length && _held[id] && !_before[id];
    public bool GetButtonUpById(int id) => (uint)id < (uint)_held.Length && !_held[id] && _before[id];

    internal void BeginSample() => Array.Copy(_held, _before, _held.Length);
}
