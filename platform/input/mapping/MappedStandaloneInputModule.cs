using Platform.Content;
using Platform.UI;

namespace Platform.InputMapping;

/// <summary>
/// The input map's own UI module: the standard pointer and navigation handling, with the navigation axes
/// and the submit and cancel buttons read as actions of the map's players instead of the raw devices.
/// Without a manager in the open scenes it reads the devices like the standard module.
/// </summary>
public class MappedStandaloneInputModule : StandaloneInputModule
{
    /// <summary>Reads every player of the map; otherwise only those in <see cref="playerIds"/>.</summary>
    public bool useAllPlayers = true;
    public List<int> playerIds = new() { 0 };
    /// <summary>Runs on phones and TV boxes too (else only where a mouse is the main pointer).</summary>
    public bool allowActivationOnMobileDevice = true;
    /// <summary>Takes mouse input also on devices that report touch.</summary>
    public bool allowMouseInputIfTouchSupported = true;
    /// <summary>A held direction moves the selection once; it must be let go to move again.</summary>
    public bool moveOneElementPerAxisPress;

    UiInput? _mapped;

    protected override bool OneMovePerPress => moveOneElementPerAxisPress;

    public override bool IsModuleSupported() =>
        allowActivationOnMobileDevice || DeviceInfo.Class is DeviceClass.Desktop or DeviceClass.Console;

    protected override void OnEnable()
    {
        // the module reads through the map unless a test or caller put its own source in
        if (inputOverride == null || inputOverride == _mapped)
            inputOverride = _mapped ??= CreateInput();
        base.OnEnable();
    }

    /// <summary>What the module reads; a module built on this one may add sources.</summary>
    protected virtual UiInput CreateInput() => new MappedUiInput(this);

    /// <summary>The players this module reads, or none without a manager.</summary>
    internal IEnumerable<InputPlayer> Players()
    {
        var m = InputMappingManager.Find();
        if (m == null) yield break;
        foreach (var p in m.Players)
            if (useAllPlayers || playerIds.Contains(p.Id)) yield return p;
    }
}

/// <summary>What the mapped module reads: actions of the map's players, the pointer from the devices.</summary>
public class MappedUiInput : UiInput
{
    readonly MappedStandaloneInputModule _module;
    public MappedUiInput(MappedStandaloneInputModule module) { _module = module; }

    bool HasPlayers => _module.Players().Any();

    public override float GetAxisRaw(string axis)
    {
        if (!HasPlayers) return base.GetAxisRaw(axis);
        float best = 0;
        foreach (var p in _module.Players())
        {
            float v = p.GetAxis(axis);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    public override bool GetButtonDown(string button) =>
        HasPlayers ? _module.Players().Any(p => p.GetButtonDown(button)) : base.GetButtonDown(button);

    public override Vector2 TappedMove(string horizontal, string vertical)
    {
        if (!HasPlayers) return base.TappedMove(horizontal, vertical);
        float x = 0, y = 0;
        foreach (var p in _module.Players()) { x += p.GetAxisPressed(horizontal); y += p.GetAxisPressed(vertical); }
        return new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
    }
}
