using System.Text.Json;

namespace Backend.Promo;

/// <summary>One sponsored app of the native-ad network.</summary>
public sealed record NativeAdEntry(string Id, string Title, string Package, string Banner);

/// <summary>The sponsored apps, read once from the data folder; a missing or broken file leaves the network without fill.</summary>
public sealed class NativeCatalogue
{
    public IReadOnlyList<NativeAdEntry> Ads { get; }
    int _next = -1;

    public NativeCatalogue(IReadOnlyList<NativeAdEntry> ads) { Ads = ads; }

    public static NativeCatalogue Load(string file)
    {
        var ads = new List<NativeAdEntry>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var a in doc.RootElement.GetProperty("ads").EnumerateArray())
            {
                string S(string n) => a.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                var e = new NativeAdEntry(S("id"), S("title"), S("package"), S("banner"));
                if (BeaconRoutes.IsId(e.Id) && e.Banner.Length > 0 && !e.Banner.Contains("..")) ads.Add(e);
                else Console.Error.WriteLine($"native ads: entry '{e.Id}' skipped (needs an id of letters, digits and '-', and a banner)");
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine($"native ads: {file} not read ({ex.Message}); the network answers no fill");
        }
        return new NativeCatalogue(ads);
    }

    /// <summary>The next app in turn, or null when there is none.</summary>
    public NativeAdEntry? Next()
    {
        if (Ads.Count == 0) return null;
        int i = Interlocked.Increment(ref _next);
        return Ads[(int)((uint)i % (uint)Ads.Count)];
    }
}
