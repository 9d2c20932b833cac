namespace Platform;

/// <summary>
/// The one backend base address (for example "http://127.0.0.1:5000/"). Addresses in the build's data are
/// written relative to it; the app sets it at start (from the embedded backend or "--cloud URL").
/// </summary>
public static class ServerAddress
{
    static Uri? _base;

    /// <summary>The base address, always ending in "/"; null while none is known.</summary>
    public static Uri? Base
    {
        get => _base;
        set
        {
            if (value != null && (!value.IsAbsoluteUri || value.Scheme is not ("http" or "https")))
                throw new ArgumentException($"'{value}' is not an http or https address", nameof(value));
            _base = value == null ? null : value.AbsoluteUri.EndsWith('/') ? value : new Uri(value.AbsoluteUri + "/");
        }
    }

    /// <summary>Sets the base from text; false (and nothing changed) when it is not an http or https address.</summary>
    public static bool TrySetBase(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return false;
        Base = uri;
        return true;
    }

    /// <summary>
    /// An absolute address for a configured one: absolute http/https addresses as they are, relative ones
    /// under the base. Null when the address is empty, or relative with no base known.
    /// </summary>
    public static string? Resolve(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (Uri.TryCreate(address, UriKind.Absolute, out var abs) && abs.Scheme is "http" or "https") return address;
        if (_base == null) return null;
        // a leading "/" would drop the base's own path
        return new Uri(_base, address.TrimStart('/')).AbsoluteUri;
    }
}
