using Platform.Content;

/// <summary>
/// A localisation key: a slash-separated path ("menu/shop/title") whose last segment is the key itself.
/// </summary>
public readonly struct LocalizationKey
{
    public readonly string path;

    public LocalizationKey(string? path) => this.path = path ?? "";

    public static implicit operator LocalizationKey(string? path) => new(path);

    public static implicit operator string(LocalizationKey key)
    {
        var p = key.path ?? "";
        int slash = p.LastIndexOf('/');
        return slash < 0 ? p : p[(slash + 1)..];
    }

    public override string ToString() => this;
}

/// <summary>The key configuration, from "Config/LocalizationKeysConfig", loaded on first use.</summary>
public class LocalizationKeys : DataAsset
{
    public const string CONFIG_PATH = "Config/LocalizationKeysConfig";

    /// <summary>Every key path the menus use, by the screen that shows it.</summary>
    public Dictionary<string, List<string>> keys = new();

    static LocalizationKeys? _config;

    public static LocalizationKeys Config => _config ??= Resources.Load<LocalizationKeys>(CONFIG_PATH) ?? new LocalizationKeys();

    /// <summary>Every key of the configuration, as keys.</summary>
    public IEnumerable<LocalizationKey> All() => keys.Values.SelectMany(v => v).Select(p => (LocalizationKey)p);
}
