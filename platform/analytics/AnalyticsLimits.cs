namespace Platform;

/// <summary>
/// What the backend's analytics route takes, checked on the device before an event is queued: the server
/// refuses a whole batch for one event past these, so a bad event is left out here rather than sent. The
/// figures are the backend's own (its route checks the same ones).
/// </summary>
public static class AnalyticsLimits
{
    public const int MaxNameChars = 128;
    public const int MaxParameters = 50;
    public const int MaxKeyChars = 64;
    /// <summary>Characters of one text parameter value.</summary>
    public const int MaxTextChars = 1024;
    /// <summary>One event as a JSON line (the server counts the characters of its JSON text; a UTF-8 byte is never fewer).</summary>
    public const int MaxEventBytes = 16 * 1024;
    public const int MaxEventsPerBatch = 500;

    /// <summary>Why the server would refuse the event, or null when it takes it.</summary>
    public static string? Problem(AnalyticsEvent e, int lineBytes)
    {
        if (e.Name.Length == 0) return "it has no name";
        if (e.Name.Length > MaxNameChars) return $"its name has {e.Name.Length} characters (at most {MaxNameChars})";
        if (e.Parameters.Count > MaxParameters) return $"it has {e.Parameters.Count} parameters (at most {MaxParameters})";
        foreach (var (key, value) in e.Parameters)
        {
            if (key.Length == 0 || key.Length > MaxKeyChars) return $"a parameter name has {key.Length} characters (1 to {MaxKeyChars})";
            // anything but a number or a bool is written as its text
            if (value is not (null or bool or int or long or float or double)
                && Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) is { Length: > MaxTextChars } text)
                return $"parameter '{key}' has {text.Length} characters (at most {MaxTextChars})";
        }
        if (lineBytes > MaxEventBytes) return $"it takes {lineBytes} bytes (at most {MaxEventBytes})";
        return null;
    }
}
