/*
 * Defines the vocabulary of the unified input: action names, the base class for extra input
 * sources, and a hand-held controller whose readings stay at rest. A source overrides the
 * InputSupplier queries it can answer and inherits neutral answers for the rest.
 * DaydreamInputSupplier answers through that interface, while DaydreamInput offers raw readings as
 * static properties; the two do not call each other.
 */
namespace Halvek.UniversalInput;

/// <summary>The action names of the unified input: the names the input map and the engine define.</summary>
public readonly struct UniversalInput
{
    /// <summary>
    /// These are compile-time constants: other assemblies copy the values when they are built, so
    /// they must be rebuilt after a change. Code inside namespace Halvek that writes UniversalInput
    /// gets the namespace first, so it has to name the struct as UniversalInput.UniversalInput.
    /// </summary>
    public const string HORIZONTAL = "Horizontal";
    public const string VERTICAL = "Vertical";
    public const string SUBMIT = "Submit";
    public const string BACK = "Back";
    public const string CANCEL = "Cancel";
    public const string CONTROLLER_DPAD_RIGHT = "Controller.DPad.Right";
    public const string CONTROLLER_DPAD_UP = "Controller.DPad.Up";
    public const string CONTROLLER_DPAD_LEFT = "Controller.DPad.Left";
    public const string CONTROLLER_DPAD_DOWN = "Controller.DPad.Down";
    public const string CONTROLLER_START = "Controller.Start";
    public const string CONTROLLER_BACK = "Controller.Back";
    public const string JOYSTICK_DPAD_RIGHT = "Joystick.DPad.Right";
    public const string JOYSTICK_DPAD_UP = "Joystick.DPad.Up";
    public const string JOYSTICK_DPAD_LEFT = "Joystick.DPad.Left";
    public const string JOYSTICK_DPAD_DOWN = "Joystick.DPad.Down";
    public const string JOYSTICK_LEFTSTICK_HORIZONTAL = "Joystick.LeftStick.Horizontal";
    public const string JOYSTICK_LEFTSTICK_VERTICAL = "Joystick.LeftStick.Vertical";
    public const string JOYSTICK_RIGHTSTICK_HORIZONTAL = "Joystick.RightStick.Horizontal";
    public const string JOYSTICK_RIGHTSTICK_VERTICAL = "Joystick.RightStick.Vertical";
    public const string JOYSTICK_LEFTTRIGGER = "Joystick.LeftTrigger";
    public const string JOYSTICK_RIGHTTRIGGER = "Joystick.RightTrigger";
    /// <summary>
    /// The value has no trace of the BUTTON suffix, so a lookup has to use the constant or
    /// "Joystick.X", not a name built from the identifier.
    /// </summary>
    public const string JOYSTICK_X_BUTTON = "Joystick.X";
    public const string JOYSTICK_Y_BUTTON = "Joystick.Y";
    public const string JOYSTICK_B_BUTTON = "Joystick.B";
    public const string JOYSTICK_A_BUTTON = "Joystick.A";
    /// <summary>
    /// The value ends in "Bump" although the identifier ends in BUMPER; a map entry must match the
    /// value.
    /// </summary>
    public const string JOYSTICK_LEFTBUMPER = "Joystick.LeftBump";
    public const string JOYSTICK_RIGHTBUMPER = "Joystick.RightBump";
    public const string REMOTE_ALTBUTTON = "Remote.AltButton";
}

/// <summary>An override input source for a special controller; an exclusive one hides all others while active.</summary>
public class InputSupplier
{
    /// <summary>
    /// Zero is the resting position of an axis, so a source without axes can leave this alone.
    /// </summary>
    public virtual float GetAxis(string name) => 0;
    public virtual bool GetButton(string name) => false;
    public virtual bool GetButtonUp(string name) => false;
    public virtual bool GetButtonDown(string name) => false;
    /// <summary>
    /// A source counts as active unless it overrides this, so one whose device can come and go has
    /// to report that here.
    /// </summary>
    public virtual bool IsActive() => true;
    /// <summary>
    /// Sharing is the default; a source that returns true should be active just while it means to
    /// silence the others.
    /// </summary>
    public virtual bool IsExclusive() => false;
}

/// <summary>The hand-held VR controller's source; no such controller exists here, so it reports no input.</summary>
public class DaydreamInputSupplier : InputSupplier
{
    public static Vector2 rememberedTouchPos;

    /// <summary>
    /// IsActive and IsExclusive are inherited, so this source reports itself active but not
    /// exclusive, and its zeros hide no other input.
    /// </summary>
    public override float GetAxis(string name) => 0;
    public override bool GetButton(string name) => false;
    public override bool GetButtonUp(string name) => false;
    public override bool GetButtonDown(string name) => false;
}

/// <summary>A hand-held VR controller's raw state; without one every reading is at rest.</summary>
public static class DaydreamInput
{
    public const string LABEL_INSIDE_TOUCH = "Daydream.Label.InsideTouch";
    public const string LABEL_OUTSIDE_TOUCH = "Daydream.Label.OutsideTouch";
    public const string LABEL_INSIDE_APP = "Daydream.Label.InsideApp";
    public const string LABEL_OUTSIDE_APP = "Daydream.Label.OutsideApp";

    public static bool settingAppButtonIsBack;
    public static bool settingTouchPadToAxis;

    /// <summary>
    /// Identity is no rotation, so code that multiplies by it keeps its own orientation.
    /// </summary>
    public static Quaternion directOrientation => Quaternion.Identity;
    public static Vector3 directGyro => Vector3.Zero;
    public static Vector3 directAccel => Vector3.Zero;
    public static bool directIsTouching => false;
    public static bool directTouchDown => false;
    public static bool directTouchUp => false;
    /// <summary>
    /// Zero is also a valid position, so directIsTouching has to be read to tell whether there is a
    /// touch.
    /// </summary>
    public static Vector2 directTouchPos => Vector2.Zero;
    public static bool directClickButton => false;
    public static bool directClickButtonDown => false;
    public static bool directClickButtonUp => false;
    public static bool directAppButton => false;
    public static bool directAppButtonDown => false;
    public static bool directAppButtonUp => false;
    /// <summary>
    /// Callers must handle null, here and for the laser model.
    /// </summary>
    public static Platform.SceneObject? FindControllerModel() => null;
    public static Platform.SceneObject? FindControllerLaserModel() => null;
}
