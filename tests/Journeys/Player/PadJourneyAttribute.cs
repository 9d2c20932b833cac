namespace Journeys.Player;

/// <summary>
/// A journey that plays with a gamepad made through /dev/uinput. It skips, saying why, where the machine
/// gives no writable uinput device (containers usually do not), as well as where no display can be had.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PadJourneyAttribute : FactAttribute
{
    public PadJourneyAttribute()
    {
        if (VirtualDisplay.WhyNot() is { } why) Skip = why;
        else if (WhyNoUinput() is { } no) Skip = no;
    }

    public static string? WhyNoUinput()
    {
        const string dev = "/dev/uinput";
        if (!File.Exists(dev)) return "no /dev/uinput on this machine (modprobe uinput, or a container that passes it in): the gamepad journeys cannot make a pad";
        try { using var f = new FileStream(dev, FileMode.Open, FileAccess.Write); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { return $"/dev/uinput is not writable here ({e.Message})"; }
        return null;
    }
}
