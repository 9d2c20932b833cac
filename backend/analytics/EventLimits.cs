using System.Text.Json;
using Backend.Api;

namespace Backend.Analytics;

/// <summary>
/// What one analytics event may hold. The game checks the same figures before it queues an event (its
/// AnalyticsLimits), so an event past them never reaches us from it; a batch holding one is refused whole.
/// </summary>
public static class EventLimits
{
    public const int MaxEvents = 500;
    public const int MaxNameChars = 128;
    public const int MaxParameters = 50;
    public const int MaxKeyChars = 64;
    public const int MaxTextChars = 1024;
    public const int MaxEventChars = 16 * 1024;

    /// <summary>The event's name (its "name", or "event" as the game's uploader writes its queued lines); refuses one past the limits.</summary>
    public static string Check(JsonElement e, int index)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest($"event {index} is not a JSON object");
        string name = ApiJson.OptString(e, "name") is { Length: > 0 } n ? n : ApiJson.OptString(e, "event") ?? "";
        if (name.Length == 0) throw ApiException.BadRequest($"event {index} has no name");
        if (name.Length > MaxNameChars) throw ApiException.BadRequest($"event {index}: a name has at most {MaxNameChars} characters");
        if (e.TryGetProperty("params", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest($"event {index}: 'params' must be an object");
            int count = 0;
            foreach (var p in ps.EnumerateObject())
            {
                if (++count > MaxParameters) throw ApiException.BadRequest($"event {index}: at most {MaxParameters} parameters");
                if (p.Name.Length is 0 or > MaxKeyChars) throw ApiException.BadRequest($"event {index}: a parameter name has 1 to {MaxKeyChars} characters");
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String when p.Value.GetString()!.Length > MaxTextChars:
                        throw ApiException.BadRequest($"event {index}: parameter '{p.Name}' has more than {MaxTextChars} characters");
                    case JsonValueKind.Object or JsonValueKind.Array:
                        throw ApiException.BadRequest($"event {index}: parameter '{p.Name}' must be a text, a number, true, false or null");
                }
            }
        }
        if (e.GetRawText().Length > MaxEventChars) throw new ApiException(413, ReasonCodes.DatabaseInputTooLarge, $"event {index} is too large");
        return name;
    }
}
