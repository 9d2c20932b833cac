namespace Platform.InputMapping;

/// <summary>
/// A player of the input map: reads actions by name from every controller it owns. Player 0 owns the
/// keyboard, every gamepad slot (two pads drive the same menus) and the map's custom controllers.
/// </summary>
public sealed class InputPlayer
{
    const float STICK_DEAD_ZONE = 0.2f;
    const float BUTTON_THRESHOLD = 0.5f;

    readonly InputMappingManager _manager;
    readonly KeyboardController _keyboard = new();
    readonly JoystickController[] _joysticks;
    readonly List<CustomController> _custom = new();

    public int Id { get; }
    public IReadOnlyList<CustomController> CustomControllers => _custom;
    public IEnumerable<JoystickController> ConnectedJoysticks => _joysticks.Where(j => j.Connected);

    /// <summary>The controller that last produced input for a mapped action, or null before any did.</summary>
    public InputController? LastActiveController { get; private set; }

    internal InputPlayer(InputMappingManager manager, int id, InputMappingConfig config)
    {
        _manager = manager;
        Id = id;
        _joysticks = Enumerable.Range(0, Input.State.Pads.Length).Select(i => new JoystickController(i)).ToArray();
        foreach (var c in config.controllers)
            if (c.tag.Length > 0) _custom.Add(new CustomController(c.tag, c.elements));
    }

    public CustomController? GetCustomControllerByTag(string tag) => _custom.FirstOrDefault(c => c.Tag == tag);

    public InputController? GetLastActiveController() { _manager.EnsureSampled(); return LastActiveController; }

    public float GetAxis(string action)
    {
        if (!Lookup(action, out var kind, out var bindings)) return 0;
        float sum = 0;
        foreach (var b in bindings)
            sum += kind == InputActionKind.Axis ? Value(b) * b.Sign : (Held(b) ? 1 : 0);
        return Math.Clamp(sum, -1f, 1f);
    }

    public bool GetButton(string action)
    {
        if (!Lookup(action, out _, out var bindings)) return false;
        foreach (var b in bindings) if (Held(b)) return true;
        return false;
    }

    public bool GetButtonDown(string action)
    {
        if (!Lookup(action, out _, out var bindings)) return false;
        foreach (var b in bindings) if (Down(b)) return true;
        return false;
    }

    /// <summary>
    /// The direction an axis action was pushed in this frame (elements pressed, with their signs): a press
    /// and release within one frame never shows as a held axis but still moves a menu selection.
    /// </summary>
    public float GetAxisPressed(string action)
    {
        if (!Lookup(action, out var kind, out var bindings)) return 0;
        float sum = 0;
        foreach (var b in bindings) if (Down(b)) sum += kind == InputActionKind.Axis ? b.Sign : 1;
        return Math.Clamp(sum, -1f, 1f);
    }

    /// <summary>Released this frame, and no other element of the action still holds it.</summary>
    public bool GetButtonUp(string action)
    {
        if (!Lookup(action, out _, out var bindings)) return false;
        bool up = false;
        foreach (var b in bindings)
        {
            if (Held(b)) return false;
            up |= Up(b);
        }
        return up;
    }

    bool Lookup(string action, out InputActionKind kind, out Binding[] bindings)
    {
        _manager.EnsureSampled();
        if (_manager.Config.Compiled.TryGetValue(action, out var a)) { kind = a.Kind; bindings = a.Bindings; return true; }
        _manager.ReportUnknownAction(action);
        kind = default;
        bindings = [];
        return false;
    }

    // ---- one binding

    static InputState S => Input.State;

    float Value(in Binding b)
    {
        switch (b.Device)
        {
            case BindingDevice.PadAxis:
            {
                float v = 0;
                foreach (var j in _joysticks)
                {
                    if (!j.Connected) continue;
                    float a = S.Pads[j.Slot].Axis(b.Code);
                    if (MathF.Abs(a) > STICK_DEAD_ZONE && MathF.Abs(a) > MathF.Abs(v)) v = a;
                }
                return v;
            }
            default: return Held(b) ? 1 : 0;
        }
    }

    bool Held(in Binding b) => b.Device switch
    {
        BindingDevice.Key => S.GetKey((Key)b.Code),
        BindingDevice.Pad => AnyPad(b.Code, 0),
        BindingDevice.PadAxis => Value(b) * b.Sign > BUTTON_THRESHOLD,
        BindingDevice.Element => GetCustomControllerByTag(b.Tag)?.GetButtonById(b.Code) ?? false,
        _ => false,
    };

    bool Down(in Binding b) => b.Device switch
    {
        BindingDevice.Key => S.GetKeyDown((Key)b.Code),
        BindingDevice.Pad => AnyPad(b.Code, 1),
        BindingDevice.Element => GetCustomControllerByTag(b.Tag)?.GetButtonDownById(b.Code) ?? false,
        _ => false,
    };

    bool Up(in Binding b) => b.Device switch
    {
        BindingDevice.Key => S.GetKeyUp((Key)b.Code),
        BindingDevice.Pad => AnyPad(b.Code, 2),
        BindingDevice.Element => GetCustomControllerByTag(b.Tag)?.GetButtonUpById(b.Code) ?? false,
        _ => false,
    };

    bool AnyPad(int button, int which)
    {
        foreach (var j in _joysticks)
        {
            var pad = S.Pads[j.Slot];
            // a pad pulled out this frame still reports the release of what it held
            if (!pad.Connected && which != 2) continue;
            var pb = (PadButton)button;
            if (which switch { 0 => pad.Held(pb), 1 => pad.Down(pb), _ => pad.Up(pb) }) return true;
        }
        return false;
    }

    /// <summary>After the sources were fed: which controller, if any, drives a mapped action now.</summary>
    internal void NoteActiveController()
    {
        foreach (var (_, (_, bindings)) in _manager.Config.Compiled)
        {
            foreach (var b in bindings)
            {
                var c = ActiveControllerOf(b);
                if (c != null) { LastActiveController = c; return; }
            }
        }
    }

    InputController? ActiveControllerOf(in Binding b)
    {
        switch (b.Device)
        {
            case BindingDevice.Key: return S.GetKey((Key)b.Code) || S.GetKeyDown((Key)b.Code) ? _keyboard : null;
            case BindingDevice.Pad:
                foreach (var j in _joysticks)
                {
                    var pad = S.Pads[j.Slot];
                    if (pad.Connected && (pad.Held((PadButton)b.Code) || pad.Down((PadButton)b.Code))) return j;
                }
                return null;
            case BindingDevice.PadAxis:
                foreach (var j in _joysticks)
                    if (j.Connected && MathF.Abs(S.Pads[j.Slot].Axis(b.Code)) > BUTTON_THRESHOLD) return j;
                return null;
            case BindingDevice.Element:
                var cc = GetCustomControllerByTag(b.Tag);
                return cc != null && (cc.GetButtonById(b.Code) || cc.GetButtonDownById(b.Code)) ? cc : null;
        }
        return null;
    }
}
