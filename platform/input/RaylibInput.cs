/*
 * Copies raylib's keyboard, mouse and gamepad readings into the caller's state object, which the
 * mapping code and `Sensors` read later through `Input.State`. Static tables translate raylib's
 * codes into the platform's own, and one polling pass walks them in a fixed order: held keys,
 * queued key presses, typed text, mouse, pads, sensor flags. The held keys have to come first,
 * because the queue step compares against them to find presses that already ended.
 */
using Raylib_cs;

namespace Platform;

/// <summary>
/// Reads the window's devices into an <see cref="InputState"/> at the start of each frame. Polled state loses
/// a key pressed and released between two frames, so raylib's queue of pressed keys is drained as well and such
/// keys count as tapped. Touch follows the mouse on the desktop; the phone sensors are absent.
/// </summary>
public static class RaylibInput
{
    /// <summary>
    /// Must stay above `ByRaylib`: static initializers run in textual order, and that one
    /// enumerates this array.
    /// </summary>
    static readonly (Key Key, KeyboardKey Rl)[] Keys = BuildKeyMap();
    /// <summary>
    /// Reverse lookup for the key queue, which yields bare integers. `ToDictionary` throws on a
    /// repeated raylib key, so each may be mapped just once.
    /// </summary>
    static readonly Dictionary<int, Key> ByRaylib = Keys.ToDictionary(k => (int)k.Rl, k => k.Key);

    /// <summary>
    /// The shoulders map to raylib's `Trigger1` buttons; `Trigger2` has no entry because the
    /// analogue triggers are read as axes 4 and 5.
    /// </summary>
    static readonly (PadButton Pad, GamepadButton Rl)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Select, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    public static void Poll(InputState s)
    {
        foreach (var (key, rl) in Keys)
        {
            bool held = Raylib.IsKeyDown(rl);
            if (held != s.GetKey(key)) s.SetKey(key, held);
        }
        // Zero marks the empty queue. A key still down was recorded by the loop above and is
        // skipped, so a tap is noted only for a mapped key that is already up again; unmapped
        // codes are dropped.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByRaylib.TryGetValue(k, out var key) && !s.GetKeyDown(key) && !s.GetKey(key)) s.TapKey(key);
        // Each value is a Unicode code point, not a UTF-16 unit: 0x1F600 becomes a string of two
        // chars, which a cast to `char` would mangle.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            s.Type(char.ConvertFromUtf32(c));

        s.PointerPresent = true;
        s.MoveMouse(Raylib.GetMousePosition());
        s.MouseWheel = Raylib.GetMouseWheelMove();
        // Indexes 0, 1 and 2 are raylib's left, right and middle buttons.
        for (int b = 0; b < 3; b++)
        {
            var rb = (MouseButton)b;
            bool held = Raylib.IsMouseButtonDown(rb);
            if (held != s.GetMouseButton(b)) s.SetMouse(b, held);
        }

        for (int i = 0; i < s.Pads.Length; i++)
        {
            var pad = s.Pads[i];
            bool connected = Raylib.IsGamepadAvailable(i);
            if (!connected)
            {
                // a pad pulled out while a button was held must not leave that button held for its successor
                if (pad.Connected) pad.Disconnect();
                continue;
            }
            pad.Connected = true;
            if (pad.Name.Length == 0) pad.Name = Raylib.GetGamepadName_(i);
            // Stick axes pass through raw; `InputPlayer.Value` later ignores magnitudes up to 0.2.
            for (int a = 0; a < 4; a++) pad.SetAxis(a, Raylib.GetGamepadAxisMovement(i, (GamepadAxis)a));
            // triggers rest at -1; the state keeps them 0 (released) to 1 (pulled) like a button's travel
            for (int a = 4; a < 6; a++) pad.SetAxis(a, (Raylib.GetGamepadAxisMovement(i, (GamepadAxis)a) + 1) * 0.5f);
            foreach (var (pb, rl) in PadButtons) pad.SetButton(pb, Raylib.IsGamepadButtonDown(i, rl));
        }

        // Cleared on every poll, so a host or test supplying sensor readings has to set these
        // flags after this call.
        s.GyroscopePresent = s.AccelerometerPresent = s.CompassPresent = false;
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Enum arithmetic needs both enums to run in the same unbroken order: i = 2 pairs `Key.C`
        // with `KeyboardKey.C`. The digit and function key loops rely on this too.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // These are paired by name, since their numeric order need not match. Keypad keys are not
        // listed, so they arrive only as typed characters.
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        });
        return list.ToArray();
    }
}
