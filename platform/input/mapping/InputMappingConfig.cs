using Platform.Content;

namespace Platform.InputMapping;

public enum InputActionKind { Button = 0, Axis = 1 }

/// <summary>One action of the map: a name and the device elements that drive it.</summary>
public sealed class InputActionDef
{
    public string name = "";
    public InputActionKind kind = InputActionKind.Button;
    /// <summary>
    /// Elements, each "device:element" with an optional sign: "key:Up", "key:Down-" (pushes an axis down),
    /// "pad:South", "pad:DpadLeft-", "padaxis:0" (a stick axis as it is), "padaxis:1-" (inverted),
    /// "element:TAG:ID" (a custom controller's element by id).
    /// </summary>
    public List<string> bindings = new();
}

/// <summary>A custom controller of the map: a tag and the ids of its elements, which code sets.</summary>
public sealed class CustomControllerDef
{
    public string tag = "";
    public int elements = 8;
}

/// <summary>
/// The input map of a build: every action by name and what drives it, and the custom controllers that code
/// feeds. Loaded as a data asset ("input/actions").
/// </summary>
public sealed class InputMappingConfig : DataAsset
{
    public List<InputActionDef> actions = new();
    public List<CustomControllerDef> controllers = new();

    /// <summary>The parsed bindings per action name; built on first use.</summary>
    internal Dictionary<string, (InputActionKind Kind, Binding[] Bindings)> Compiled => _compiled ??= Compile();
    Dictionary<string, (InputActionKind, Binding[])>? _compiled;

    Dictionary<string, (InputActionKind, Binding[])> Compile()
    {
        var d = new Dictionary<string, (InputActionKind, Binding[])>(StringComparer.Ordinal);
        foreach (var a in actions)
        {
            var list = new List<Binding>();
            foreach (var b in a.bindings)
            {
                if (Binding.TryParse(b, out var parsed, out var error)) list.Add(parsed);
                else Log.Warning($"input map '{AssetPath}': action '{a.name}': {error}; binding ignored");
            }
            d[a.name] = (a.kind, list.ToArray());
        }
        return d;
    }
}

internal enum BindingDevice { Key, Pad, PadAxis, Element }

/// <summary>One parsed binding: which device element, and the sign it gives an axis.</summary>
internal readonly record struct Binding(BindingDevice Device, int Code, string Tag, float Sign)
{
    public static bool TryParse(string text, out Binding binding, out string error)
    {
        binding = default;
        error = "";
        var s = text.Trim();
        float sign = 1;
        if (s.EndsWith('-')) { sign = -1; s = s[..^1]; }
        else if (s.EndsWith('+')) s = s[..^1];
        var parts = s.Split(':');
        switch (parts[0])
        {
            case "key" when parts.Length == 2 && Enum.TryParse<Key>(parts[1], out var key):
                binding = new Binding(BindingDevice.Key, (int)key, "", sign); return true;
            case "pad" when parts.Length == 2 && Enum.TryParse<PadButton>(parts[1], out var pb):
                binding = new Binding(BindingDevice.Pad, (int)pb, "", sign); return true;
            case "padaxis" when parts.Length == 2 && int.TryParse(parts[1], out var axis) && axis is >= 0 and < 6:
                binding = new Binding(BindingDevice.PadAxis, axis, "", sign); return true;
            case "element" when parts.Length == 3 && parts[1].Length > 0 && int.TryParse(parts[2], out var id) && id >= 0:
                binding = new Binding(BindingDevice.Element, id, parts[1], sign); return true;
        }
        error = $"'{text}' is no binding (key:NAME, pad:BUTTON, padaxis:0-5, element:TAG:ID, each with an optional + or -)";
        return false;
    }
}
