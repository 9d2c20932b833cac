namespace Platform;

/// <summary>
/// The input of one frame. Hosts fill it at the start of each frame: the window host from the devices,
/// the headless host from a script. Presses and releases are kept as events, so a press and a release
/// within one frame are both seen.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new(), _down = new(), _up = new();
    /// <summary>Keys a script holds as a player would (the race bot), kept apart from the devices' own.</summary>
    readonly HashSet<Key> _scripted = new();
    readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    readonly Dictionary<string, float> _axisOverrides = new(StringComparer.Ordinal);
    readonly Dictionary<string, (bool Held, bool Down, bool Up)> _buttonOverrides = new(StringComparer.Ordinal);
    readonly System.Text.StringBuilder _typed = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; set; }
    public bool PointerPresent { get; set; } = true;

    /// <summary>Pads: axes (left x, left y, right x, right y, left trigger 0..1, right trigger 0..1), buttons, connected.</summary>
    public readonly GamepadState[] Pads = [new(), new(), new(), new()];

    /// <summary>Sensors the desktop does not have; a host on a device with them can set them.</summary>
    public bool GyroscopePresent { get; set; }
    public bool AccelerometerPresent { get; set; }
    public bool CompassPresent { get; set; }
    public Quaternion GyroAttitude { get; set; } = Quaternion.Identity;
    public Vector3 Acceleration { get; set; }
    public float CompassHeading { get; set; }
    /// <summary>Whether the game turned the gyroscope and the compass on (they read nothing while off).</summary>
    public bool GyroEnabled { get; set; }
    public bool CompassEnabled { get; set; }

    /// <summary>Clears the events of the previous frame; held state stays.</summary>
    public void BeginFrame()
    {
        _down.Clear(); _up.Clear();
        Array.Clear(_mouseDown); Array.Clear(_mouseUp);
        _typed.Clear();
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        foreach (var k in _buttonOverrides.Keys.ToArray())
        {
            var b = _buttonOverrides[k];
            _buttonOverrides[k] = (b.Held, false, false);
        }
        foreach (var p in Pads) p.BeginFrame();
    }

    // ---- writing (hosts and scripts)

    public void PressKey(Key k) { if (_held.Add(k) && !_scripted.Contains(k)) _down.Add(k); }
    public void ReleaseKey(Key k) { if (_held.Remove(k) && !_scripted.Contains(k)) _up.Add(k); }

    /// <summary>
    /// Holds or lets go of a key for a script that plays as a keyboard player (the race bot's key steering).
    /// It reads like a device key, but a window host's polling of the real keyboard does not undo it.
    /// </summary>
    public void HoldScriptedKey(Key k, bool held)
    {
        bool before = GetKey(k);
        if (held) _scripted.Add(k); else _scripted.Remove(k);
        bool after = GetKey(k);
        if (after && !before) _down.Add(k);
        else if (before && !after) _up.Add(k);
    }
    public void TapKey(Key k) { _down.Add(k); _up.Add(k); }
    public void SetKey(Key k, bool held) { if (held) PressKey(k); else ReleaseKey(k); }

    public void MoveMouse(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void PressMouse(int button = 0) { if (!_mouseHeld[button]) { _mouseHeld[button] = true; _mouseDown[button] = true; } }
    public void ReleaseMouse(int button = 0) { if (_mouseHeld[button]) { _mouseHeld[button] = false; _mouseUp[button] = true; } }
    public void SetMouse(int button, bool held) { if (held) PressMouse(button); else ReleaseMouse(button); }

    public void Type(string text) => _typed.Append(text);

    /// <summary>Forces a named axis to a value (scripts); null gives it back to the devices.</summary>
    public void SetAxis(string name, float? value)
    {
        if (value is { } v) _axisOverrides[name] = v; else _axisOverrides.Remove(name);
    }

    /// <summary>Forces a named button (scripts).</summary>
    public void SetButton(string name, bool held)
    {
        _buttonOverrides.TryGetValue(name, out var b);
        _buttonOverrides[name] = (held, b.Down || (held && !b.Held), b.Up || (!held && b.Held));
    }

    public void TapButton(string name) => _buttonOverrides[name] = (false, true, true);

    // ---- reading

    public bool GetKey(Key k) => _held.Contains(k) || _scripted.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool AnyKeyDown => _down.Count > 0 || _mouseDown.Any(b => b);
    public string TypedText => _typed.ToString();

    public bool GetMouseButton(int b) => _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => _mouseDown[b];
    public bool GetMouseButtonUp(int b) => _mouseUp[b];

    /// <summary>
    /// Named axes: "Horizontal", "Vertical" (keys and the first pad's left stick), "Steer" (the race's steering
    /// without a mouse, as "Horizontal"), "Mouse X", "Mouse Y".
    /// </summary>
    public float GetAxis(string name)
    {
        if (_axisOverrides.TryGetValue(name, out var v)) return v;
        var pad = Pads[0];
        switch (name)
        {
            case "Horizontal":
            case "Steer":
            {
                float k = (GetKey(Key.D) || GetKey(Key.Right) ? 1 : 0) - (GetKey(Key.A) || GetKey(Key.Left) ? 1 : 0);
                float p = pad.Connected ? pad.Axis(0) + (pad.Held(PadButton.DpadRight) ? 1 : 0) - (pad.Held(PadButton.DpadLeft) ? 1 : 0) : 0;
                return Math.Clamp(k + p, -1f, 1f);
            }
            case "Vertical":
            {
                float k = (GetKey(Key.W) || GetKey(Key.Up) ? 1 : 0) - (GetKey(Key.S) || GetKey(Key.Down) ? 1 : 0);
                // a pad's stick reports down as positive; the axis means up
                float p = pad.Connected ? -pad.Axis(1) + (pad.Held(PadButton.DpadUp) ? 1 : 0) - (pad.Held(PadButton.DpadDown) ? 1 : 0) : 0;
                return Math.Clamp(k + p, -1f, 1f);
            }
            // the desktop VR emulator turns its head with these, apart from the menus' arrow keys
            case "Look Horizontal": return (GetKey(Key.D) ? 1 : 0) - (GetKey(Key.A) ? 1 : 0);
            case "Look Vertical": return (GetKey(Key.W) ? 1 : 0) - (GetKey(Key.S) ? 1 : 0);
            case "Mouse X": return MouseDelta.X * 0.1f;
            case "Mouse Y": return -MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return MouseWheel;
            default: return 0;
        }
    }

    public bool GetButton(string name) => Button(name, 0);
    public bool GetButtonDown(string name) => Button(name, 1);
    public bool GetButtonUp(string name) => Button(name, 2);

    /// <summary>Named buttons: "Submit" (Enter, Space, pad south), "Cancel" (Escape, pad east), "Fire1" (left mouse, Ctrl), "Back".</summary>
    bool Button(string name, int which)
    {
        if (_buttonOverrides.TryGetValue(name, out var o))
        {
            bool forced = which switch { 0 => o.Held, 1 => o.Down, _ => o.Up };
            if (forced) return true;
        }
        Func<Key, bool> key = which switch { 0 => GetKey, 1 => GetKeyDown, _ => GetKeyUp };
        var pad = Pads[0];
        Func<PadButton, bool> padb = which switch { 0 => pad.Held, 1 => pad.Down, _ => pad.Up };
        return name switch
        {
            "Submit" => key(Key.Enter) || key(Key.Space) || (pad.Connected && padb(PadButton.South)),
            "Cancel" or "Back" => key(Key.Escape) || key(Key.Backspace) && name == "Back" || (pad.Connected && padb(PadButton.East)),
            "Fire1" => (which switch { 0 => _mouseHeld[0], 1 => _mouseDown[0], _ => _mouseUp[0] }) || key(Key.LeftControl),
            "Jump" => key(Key.Space) || (pad.Connected && padb(PadButton.South)),
            _ => false,
        };
    }
}

public sealed class GamepadState
{
    readonly float[] _axes = new float[6];
    readonly bool[] _held = new bool[16], _down = new bool[16], _up = new bool[16];
    public bool Connected { get; set; }
    public string Name { get; set; } = "";

    internal void BeginFrame() { Array.Clear(_down); Array.Clear(_up); }
    public float Axis(int i) => _axes[i];
    public void SetAxis(int i, float v) => _axes[i] = Math.Clamp(v, -1f, 1f);
    public bool Held(PadButton b) => _held[(int)b];
    public bool Down(PadButton b) => _down[(int)b];
    public bool Up(PadButton b) => _up[(int)b];

    /// <summary>The pad was unplugged: held buttons are released (with their release events), axes rest.</summary>
    public void Disconnect()
    {
        for (int i = 0; i < _held.Length; i++) if (_held[i]) SetButton((PadButton)i, false);
        Array.Clear(_axes);
        Connected = false;
        Name = "";
    }

    public void SetButton(PadButton b, bool held)
    {
        int i = (int)b;
        if (held && !_held[i]) _down[i] = true;
        if (!held && _held[i]) _up[i] = true;
        _held[i] = held;
    }
}

/// <summary>The running engine's input, for behaviours.</summary>
public static class Input
{
    static InputState? _fallback;
    public static InputState State => Engine.Current?.GetService<InputState>() ?? (_fallback ??= new InputState());

    public static bool GetKey(Key k) => State.GetKey(k);
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => State.GetKeyUp(k);
    public static Vector2 MousePosition => State.MousePosition;
    public static bool GetMouseButton(int b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => State.GetMouseButtonUp(b);
    public static float GetAxis(string name) => State.GetAxis(name);
    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static bool GetButtonUp(string name) => State.GetButtonUp(name);
    public static string TypedText => State.TypedText;
    public static bool AnyKeyDown => State.AnyKeyDown;
}
