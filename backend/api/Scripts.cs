using System.Text.Json;

namespace Backend.Api;

/// <summary>What a server script gets: the caller, its parameters and the service.</summary>
public sealed record ScriptCall(SessionContext Caller, JsonElement Parameters, BackendContext Backend);

/// <summary>
/// The named server scripts. They are server code, registered here by name; a client can only pick one by
/// name and hand it parameters, never send code.
/// </summary>
public static class Scripts
{
    static readonly Dictionary<string, Func<ScriptCall, Task<Action<Utf8JsonWriter>>>> Registry = new(StringComparer.Ordinal)
    {
        ["echo"] = call => Task.FromResult<Action<Utf8JsonWriter>>(w => call.Parameters.WriteTo(w)),
        ["server_time"] = call =>
        {
            long now = call.Backend.Now;
            return Task.FromResult<Action<Utf8JsonWriter>>(w => { w.WriteStartObject(); w.WriteNumber("server_time", now); w.WriteEndObject(); });
        },
    };

    public static bool TryGet(string name, out Func<ScriptCall, Task<Action<Utf8JsonWriter>>> script) => Registry.TryGetValue(name, out script!);
}
