/*
 * Answers axis and button queries by name from several sources in a fixed order. SystemInit comes
 * first: it reads the build profile, connects player 0 of the input map and creates the override
 * source if the profile asks for one. From then on the static queries go through Current and try
 * the override, then, for buttons, Escape and the VR exit request, and last either the map or the
 * engine. Meanwhile the map calls onUpdateFallbackInput to refresh the fallback controller, and
 * LateUpdate turns the exit request into the press and release states that Button reads.
 */
using System.Collections;
using Platform;
using Platform.Content;
using Platform.InputMapping;
using Platform.UI;

namespace Halvek.UniversalInput;

/// <summary>
/// The "[input]" subsystem: input by action name for the menus, from the input map (or the engine's input
/// when the map is off or absent), the Escape key, the VR runtime's exit gesture and an optional override
/// source. It feeds the map's fallback controller from the arrow keys, Space/Return, the first pad button
/// and F2, and puts the framework's universal UI module on every scene's event system.
/// </summary>
public partial class ControlInput : Halvek.Internal.SceneLoadBehaviour
{
    /// <summary>
    /// The lookup in InitInputMapping goes by this tag, so it must match the tag of the custom
    /// controller in the input map.
    /// </summary>
    public const string FALLBACK_CONTROLLER_TAG = "Halvek_Fallback";

    /// <summary>
    /// These aliases have to stay const: Button uses BACK and CANCEL as constant patterns, which
    /// would not compile with readonly fields.
    /// </summary>
    public const string HORIZONTAL = UniversalInput.HORIZONTAL;
    public const string VERTICAL = UniversalInput.VERTICAL;
    public const string SUBMIT = UniversalInput.SUBMIT;
    public const string BACK = UniversalInput.BACK;
    public const string CANCEL = UniversalInput.CANCEL;
    public const string CONTROLLER_DPAD_RIGHT = UniversalInput.CONTROLLER_DPAD_RIGHT;
    public const string CONTROLLER_DPAD_UP = UniversalInput.CONTROLLER_DPAD_UP;
    public const string CONTROLLER_DPAD_LEFT = UniversalInput.CONTROLLER_DPAD_LEFT;
    public const string CONTROLLER_DPAD_DOWN = UniversalInput.CONTROLLER_DPAD_DOWN;
    public const string CONTROLLER_START = UniversalInput.CONTROLLER_START;
    public const string CONTROLLER_BACK = UniversalInput.CONTROLLER_BACK;
    public const string JOYSTICK_DPAD_RIGHT = UniversalInput.JOYSTICK_DPAD_RIGHT;
    public const string JOYSTICK_DPAD_UP = UniversalInput.JOYSTICK_DPAD_UP;
    public const string JOYSTICK_DPAD_LEFT = UniversalInput.JOYSTICK_DPAD_LEFT;
    public const string JOYSTICK_DPAD_DOWN = UniversalInput.JOYSTICK_DPAD_DOWN;
    public const string JOYSTICK_LEFTSTICK_HORIZONTAL = UniversalInput.JOYSTICK_LEFTSTICK_HORIZONTAL;
    public const string JOYSTICK_LEFTSTICK_VERTICAL = UniversalInput.JOYSTICK_LEFTSTICK_VERTICAL;
    public const string JOYSTICK_RIGHTSTICK_HORIZONTAL = UniversalInput.JOYSTICK_RIGHTSTICK_HORIZONTAL;
    public const string JOYSTICK_RIGHTSTICK_VERTICAL = UniversalInput.JOYSTICK_RIGHTSTICK_VERTICAL;
    public const string JOYSTICK_LEFTTRIGGER = UniversalInput.JOYSTICK_LEFTTRIGGER;
    public const string JOYSTICK_RIGHTTRIGGER = UniversalInput.JOYSTICK_RIGHTTRIGGER;
    public const string JOYSTICK_X_BUTTON = UniversalInput.JOYSTICK_X_BUTTON;
    public const string JOYSTICK_Y_BUTTON = UniversalInput.JOYSTICK_Y_BUTTON;
    public const string JOYSTICK_B_BUTTON = UniversalInput.JOYSTICK_B_BUTTON;
    public const string JOYSTICK_A_BUTTON = UniversalInput.JOYSTICK_A_BUTTON;
    public const string JOYSTICK_LEFTBUMPER = UniversalInput.JOYSTICK_LEFTBUMPER;
    public const string JOYSTICK_RIGHTBUMPER = UniversalInput.JOYSTICK_RIGHTBUMPER;
    public const string REMOTE_ALTBUTTON = UniversalInput.REMOTE_ALTBUTTON;

    [RuntimeState] public Settings? settings;
    [RuntimeState] public BuildProfile? bp;
    [RuntimeState] public InputPlayer? player;
    [RuntimeState] public CustomController? controller;
    /// <summary>
    /// Decides whether queries read the map or the engine, and whether event systems get patched.
    /// </summary>
    [RuntimeState] public bool mappingOn;
    /// <summary>
    /// Keys compare ordinally, so tags that differ in case are separate labels.
    /// </summary>
    [RuntimeState] public Dictionary<string, string> labels = new(StringComparer.Ordinal);
    [RuntimeState] public InputSupplier? overideInput;
    /// <summary>
    /// While true, onUpdateFallbackInput returns before it writes anything.
    /// </summary>
    [RuntimeState] public bool blockCustom;
    /// <summary>
    /// 0 means no exit request, 1 a request that LateUpdate has seen, -1 a request that has just
    /// ended.
    /// </summary>
    [RuntimeState] public int backVRstate;

    /// <summary>
    /// Set only when the update handler was subscribed, so OnDestroy detaches from that same
    /// manager.
    /// </summary>
    InputMappingManager? _manager;

    /// <summary>The framework's instance, or null before start-up made one (queries then read the engine).</summary>
    static ControlInput? Current
    {
        get
        {
            // A destroyed instance is treated like a missing one, so the static queries fall back
            // to the engine instead of using a dead object.
            var c = HalvekApi.Instance?.input;
            return c != null && !c.IsDestroyed ? c : null;
        }
    }

    /// <summary>
    /// The profile must be read before InitInputMapping, which depends on it. A null object leaves
    /// settings and profile null, and the defaults then apply: mapping and fallback controller on,
    /// no override source.
    /// </summary>
    public void SystemInit(SceneObject? sett)
    {
        settings = sett?.GetComponent<Settings>();
        bp = settings?.BuildProfile;
        InitInputMapping();
        CreateOverRideInputSupplier(settings);
    }

    public void InitInputMapping()
    {
        var manager = InputMappingManager.Find();
        // Mapping switched off by the profile is a valid setup and is not logged, unlike the
        // missing manager or player below.
        if (bp?.disableInputMapping ?? false) { mappingOn = false; return; }
        if (manager == null)
        {
            Log.Warning("[halvek] no input manager of the input map was found in the scene: mapped input through the framework is disabled");
            mappingOn = false;
            return;
        }
        // Queries by name read this one player only, while the UI module set up in Configure
        // listens to all players.
        player = manager.GetPlayer(0);
        if (player == null)
        {
            Log.Error("[halvek] player 0 of the input map is not available: mapped input through the framework is disabled");
            mappingOn = false;
            return;
        }
        if (bp?.enableFallbackController ?? true)
        {
            controller = player.GetCustomControllerByTag(FALLBACK_CONTROLLER_TAG);
            // A map without the tagged controller still works; only the fallback keys are missing.
            if (controller != null)
            {
                _manager = manager;
                manager.InputSourcesUpdated += onUpdateFallbackInput;
            }
        }
        // Set last, so that mappingOn is true only once a player has been found.
        mappingOn = true;
    }

    public void CreateOverRideInputSupplier(Settings? settings)
    {
        // Other VR runtimes get no override, and queries then start with the next source.
        if (settings?.BuildProfile?.vr == VRRuntime.Daydream) overideInput = new DaydreamInputSupplier();
    }

    protected override void OnDestroy()
    {
        // The manager may outlive this object, and its event would go on calling the handler here.
        if (_manager != null) _manager.InputSourcesUpdated -= onUpdateFallbackInput;
        _manager = null;
    }

    /// <summary>Feeds the fallback controller; runs whenever the map samples its input sources.</summary>
    public void onUpdateFallbackInput()
    {
        var c = controller;
        if (blockCustom || c == null) return;
        // a key pressed and released within one frame still counts as held for that frame
        static bool K(Key k) => Input.GetKey(k) || Input.GetKeyDown(k);
        // Only the first pad feeds the fallback controller.
        var pad = Input.State.Pads[0];
        bool padButton0 = pad.Connected && (pad.Held(PadButton.South) || pad.Down(PadButton.South));
        // Buttons are addressed by element id, so these numbers must agree with the custom
        // controller defined in the input map. Each one is written on every call, false included,
        // which is how a release gets through.
        c.SetButtonValueById(0, K(Key.Down));
        c.SetButtonValueById(1, K(Key.Up));
        c.SetButtonValueById(2, K(Key.Left));
        c.SetButtonValueById(3, K(Key.Right));
        c.SetButtonValueById(4, padButton0 || K(Key.Space) || K(Key.Enter));
        c.SetButtonValueById(6, K(Key.F2));
    }

    // ---- queries

    public static float GetAxis(string axis)
    {
        // A non-zero override value wins. At zero, an exclusive override ends the query with 0,
        // while any other lets the map or engine answer: override 0 and map 0.5 give 0.5 unless
        // the override is exclusive. An inactive override is skipped even if it is exclusive.
        var ci = Current;
        var o = ci?.overideInput;
        if (o != null && o.IsActive())
        {
            float v = o.GetAxis(axis);
            if (v != 0) return v;
            if (o.IsExclusive()) return 0;
        }
        return ci is { mappingOn: true, player: { } p } ? p.GetAxis(axis) : Input.GetAxis(axis);
    }

    public static bool GetButton(string button) => Button(button, ButtonQuery.Held);
    public static bool GetButtonDown(string button) => Button(button, ButtonQuery.Down);
    public static bool GetButtonUp(string button) => Button(button, ButtonQuery.Up);

    enum ButtonQuery { Held, Down, Up }

    /// <summary>
    /// One path serves held, down and up, so the three queries share the same order of sources. The
    /// first source that says true ends the search; false passes the question on, except from an
    /// exclusive override.
    /// </summary>
    static bool Button(string button, ButtonQuery q)
    {
        var ci = Current;
        var o = ci?.overideInput;
        if (o != null && o.IsActive())
        {
            bool v = q switch { ButtonQuery.Held => o.GetButton(button), ButtonQuery.Down => o.GetButtonDown(button), _ => o.GetButtonUp(button) };
            if (v) return true;
            // Returning here also shuts out Escape and the VR exit request.
            if (o.IsExclusive()) return false;
        }
        bool escape = q switch { ButtonQuery.Held => Input.GetKey(Key.Escape), ButtonQuery.Down => Input.GetKeyDown(Key.Escape), _ => Input.GetKeyUp(Key.Escape) };
        // The "or" belongs to the pattern, so this reads as escape and (BACK or CANCEL); Escape
        // never triggers another action here.
        if (escape && button is BACK or CANCEL) return true;
        if (button == BACK)
        {
            // Held asks the VR runtime directly, while down and up read the state kept by
            // LateUpdate, because the runtime reports only whether an exit is being requested.
            bool exit = q switch
            {
                ButtonQuery.Held => HalvekApi.IsInitDone() && (HalvekApi.VR?.IsRequestingExit() ?? false),
                ButtonQuery.Down => ci?.backVRstate == 1,
                _ => ci?.backVRstate == -1,
            };
            if (exit) return true;
        }
        // With the map on, its answer is final, and the engine's button of the same name is not
        // asked.
        if (ci is { mappingOn: true, player: { } p })
            return q switch { ButtonQuery.Held => p.GetButton(button), ButtonQuery.Down => p.GetButtonDown(button), _ => p.GetButtonUp(button) };
        return q switch { ButtonQuery.Held => Input.GetButton(button), ButtonQuery.Down => Input.GetButtonDown(button), _ => Input.GetButtonUp(button) };
    }

    public static bool IsUsingInputMapping() => Current?.mappingOn ?? false;

    /// <summary>Whether a controller of the map (a pad, a remote's keys) has produced input since start.</summary>
    public static bool WasControllerUsed() => Current is { mappingOn: true, player: { } p } && p.GetLastActiveController() != null;

    /// <summary>
    /// Before the framework has an instance the call is dropped, not remembered for later. The same
    /// holds for the label setters below.
    /// </summary>
    public static void BlockFallbackController(bool block) { if (Current is { } c) c.blockCustom = block; }

    // ---- labels

    public static string GetLabel(string labelTag) => Current?.labels.GetValueOrDefault(labelTag) ?? "";
    public static void SetLabel(string labelTag, string labelText) { if (Current is { } c) c.labels[labelTag] = labelText; }
    public static void ClearLabel(string labelTag) => Current?.labels.Remove(labelTag);
    public static void ClearAllLabels() => Current?.labels.Clear();

    // ---- the VR exit gesture as a "Back" press and release

    protected override void LateUpdate()
    {
        // The release state lasts from one LateUpdate to the next, so a query between them sees
        // it. For a request first seen in frame 10 and gone in frame 14, the state becomes 1 in
        // frame 10, -1 in frame 14 and 0 in frame 15. Without a VR viewer it is held at 0.
        if (UniversalVRViewer.instance == null || backVRstate == -1) { backVRstate = 0; return; }
        bool exit = HalvekApi.IsInitDone() && (HalvekApi.VR?.IsRequestingExit() ?? false);
        if (backVRstate == 0 && exit) backVRstate = 1;
        else if (backVRstate == 1 && !exit) backVRstate = -1;
    }
}
