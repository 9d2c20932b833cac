namespace Platform.UI;

/// <summary>
/// What input modules read. The default reads the engine's <see cref="InputState"/>; the framework's unified
/// input can put its own in a module's <see cref="BaseInputModule.input"/>.
/// </summary>
public class UiInput
{
    public static readonly UiInput Default = new();

    protected static InputState State => Input.State;

    public virtual Vector2 MousePosition => State.MousePosition;
    public virtual Vector2 MouseScrollDelta => new(0, State.MouseWheel);
    public virtual bool MousePresent => State.PointerPresent;
    public virtual bool GetMouseButton(int button) => State.GetMouseButton(button);
    public virtual bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public virtual bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public virtual float GetAxisRaw(string axis) => State.GetAxis(axis);
    public virtual bool GetButtonDown(string button) => State.GetButtonDown(button);
    public virtual bool GetKey(Key key) => State.GetKey(key);
    public virtual bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public virtual string TypedText => State.TypedText;

    /// <summary>
    /// Navigation keys pressed and released within one frame never show as a held axis; seen as presses
    /// they still move the selection once.
    /// </summary>
    public virtual Vector2 TappedMove(string horizontal, string vertical)
    {
        var s = State;
        float x = 0, y = 0;
        if (horizontal == "Horizontal")
            x = (s.GetKeyDown(Key.Right) || s.GetKeyDown(Key.D) ? 1 : 0) - (s.GetKeyDown(Key.Left) || s.GetKeyDown(Key.A) ? 1 : 0);
        if (vertical == "Vertical")
            y = (s.GetKeyDown(Key.Up) || s.GetKeyDown(Key.W) ? 1 : 0) - (s.GetKeyDown(Key.Down) || s.GetKeyDown(Key.S) ? 1 : 0);
        var pad = s.Pads[0];
        if (pad.Connected)
        {
            if (horizontal == "Horizontal") x += (pad.Down(PadButton.DpadRight) ? 1 : 0) - (pad.Down(PadButton.DpadLeft) ? 1 : 0);
            if (vertical == "Vertical") y += (pad.Down(PadButton.DpadUp) ? 1 : 0) - (pad.Down(PadButton.DpadDown) ? 1 : 0);
        }
        return new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
    }
}

/// <summary>The system clipboard; the window host plugs in the real one, headless runs keep a local text.</summary>
public static class Clipboard
{
    static string _local = "";
    public static Func<string>? Reader;
    public static Action<string>? Writer;

    public static string Text
    {
        get => Reader?.Invoke() ?? _local;
        set { _local = value ?? ""; Writer?.Invoke(_local); }
    }
}
