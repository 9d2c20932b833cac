using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Ads;

/// <summary>
/// What the client asks the ad server for one placement. The device id travels only with consent:
/// without it the server learns nothing that tells one player from another.
/// </summary>
public sealed class FillRequest
{
    public string gameId = "";
    public string placement = "";
    public bool consent;
    public string? deviceId;
    public string platform = "desktop";
    public string appId = "";
    public string appVersion = "";

    public string ToJson()
    {
        var o = new JsonObject
        {
            ["gameId"] = gameId,
            ["placement"] = placement,
            ["consent"] = consent,
        };
        if (consent && !string.IsNullOrEmpty(deviceId)) o["deviceId"] = deviceId;
        o["platform"] = platform;
        o["appId"] = appId;
        o["appVersion"] = appVersion;
        return o.ToJsonString();
    }
}

/// <summary>One keyframe of a layer: the values it names hold at time t, the others carry over.</summary>
public sealed class AdKey
{
    public float t;
    public float? x, y, scale, alpha;
}

/// <summary>A picture or a line of text of the creative, placed on a 1280×720 frame and animated by keys.</summary>
public sealed class AdLayer
{
    /// <summary>Id of one of the creative's images, or null for a text layer.</summary>
    public string? image;
    public string? text;
    public int size = 40;
    public Color color = Color.White;
    /// <summary>Centre and size on the 1280×720 frame.</summary>
    public float x = 640, y = 360, w = 1280, h = 720;
    public List<AdKey> keys = new();
}

/// <summary>A house ad: its pictures, its animated layers and what the viewer may do with it.</summary>
public sealed class AdCreative
{
    public const float FrameWidth = 1280, FrameHeight = 720;
    /// <summary>The most a creative may last, and the most pictures it may bring (a hostile answer cannot hold the player).</summary>
    public const float MaxDuration = 60;
    public const int MaxImages = 8;

    public string title = "";
    public string tagline = "";
    public float duration = 10;
    /// <summary>Seconds before an interstitial may be closed (rewarded videos ignore it).</summary>
    public float skipAfter = 5;
    public string clickUrl = "";
    public Color background = new(0.05f, 0.1f, 0.2f);
    /// <summary>Image id → address (relative to the ad server).</summary>
    public readonly Dictionary<string, string> images = new(StringComparer.Ordinal);
    public readonly List<AdLayer> layers = new();

    /// <summary>Reads the creative of a fill answer; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static AdCreative FromJson(JsonObject o)
    {
        var c = new AdCreative
        {
            title = Text(o, "title"),
            tagline = Text(o, "tagline"),
            duration = Num(o, "duration", 10),
            skipAfter = Num(o, "skipAfter", 5),
            clickUrl = Text(o, "clickUrl"),
        };
        if (!(c.duration > 0) || c.duration > MaxDuration) throw new FormatException($"duration {c.duration} is not between 0 and {MaxDuration} s");
        c.skipAfter = Math.Clamp(c.skipAfter, 0, c.duration);
        if (o["background"] is JsonValue bg && bg.TryGetValue<string>(out var bgs))
            c.background = Color.TryParseHex(bgs, out var col) ? col : throw new FormatException($"background '{bgs}' is not a colour");
        if (o["images"] is JsonArray imgs)
        {
            foreach (var n in imgs)
            {
                if (n is not JsonObject io) throw new FormatException("an image is not an object");
                string id = Text(io, "id"), url = Text(io, "url");
                if (id.Length == 0 || url.Length == 0) throw new FormatException("an image needs an id and a url");
                c.images[id] = url;
            }
        }
        if (c.images.Count > MaxImages) throw new FormatException($"{c.images.Count} images, at most {MaxImages} are taken");
        if (o["layers"] is JsonArray layers)
        {
            foreach (var n in layers)
            {
                if (n is not JsonObject lo) throw new FormatException("a layer is not an object");
                var l = new AdLayer
                {
                    image = lo["image"] is JsonValue iv && iv.TryGetValue<string>(out var img) ? img : null,
                    text = lo["text"] is JsonValue tv && tv.TryGetValue<string>(out var txt) ? txt : null,
                    size = (int)Math.Clamp(Num(lo, "size", 40), 8, 200),
                    x = Num(lo, "x", 640), y = Num(lo, "y", 360), w = Num(lo, "w", 1280), h = Num(lo, "h", 720),
                };
                if (l.image == null && l.text == null) throw new FormatException("a layer needs an image or a text");
                if (l.image != null && !c.images.ContainsKey(l.image)) throw new FormatException($"a layer names the unknown image '{l.image}'");
                if (lo["color"] is JsonValue cv && cv.TryGetValue<string>(out var cs))
                    l.color = Color.TryParseHex(cs, out var lc) ? lc : throw new FormatException($"layer colour '{cs}' is not a colour");
                if (lo["keys"] is JsonArray keys)
                    foreach (var k in keys)
                    {
                        if (k is not JsonObject ko) throw new FormatException("a key is not an object");
                        l.keys.Add(new AdKey
                        {
                            t = Num(ko, "t", 0), x = Opt(ko, "x"), y = Opt(ko, "y"), scale = Opt(ko, "scale"), alpha = Opt(ko, "alpha"),
                        });
                    }
                l.keys.Sort((a, b) => a.t.CompareTo(b.t));
                c.layers.Add(l);
            }
        }
        return c;
    }

    static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    static float Num(JsonObject o, string key, float fallback)
    {
        if (o[key] is not JsonValue v) return fallback;
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        if (v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw new FormatException($"'{key}' is not a number");
    }

    static float? Opt(JsonObject o, string key) => o[key] == null ? null : Num(o, key, 0);
}

/// <summary>Where a layer stands at one moment of the creative.</summary>
public readonly record struct AdLayerPose(float X, float Y, float Scale, float Alpha);

public static class AdTimeline
{
    /// <summary>
    /// The pose of a layer at time t: each value eases (smoothstep) from the last key that names it to the
    /// next one that does; before its first key and after its last it holds.
    /// </summary>
    public static AdLayerPose Evaluate(AdLayer layer, float t) => new(
        Value(layer.keys, k => k.x, layer.x, t),
        Value(layer.keys, k => k.y, layer.y, t),
        Value(layer.keys, k => k.scale, 1, t),
        Math.Clamp(Value(layer.keys, k => k.alpha, 1, t), 0, 1));

    static float Value(List<AdKey> keys, Func<AdKey, float?> pick, float rest, float t)
    {
        AdKey? before = null, after = null;
        foreach (var k in keys)
        {
            if (pick(k) == null) continue;
            if (k.t <= t) before = k;
            else { after = k; break; }
        }
        if (before == null) return after != null ? pick(after)!.Value : rest;
        if (after == null) return pick(before)!.Value;
        float a = pick(before)!.Value, b = pick(after)!.Value;
        float u = Math.Clamp((t - before.t) / (after.t - before.t), 0, 1);
        u = u * u * (3 - 2 * u);
        return a + (b - a) * u;
    }
}

/// <summary>The server's answer to a fill request.</summary>
public sealed class FillAnswer
{
    public bool fill;
    public string adId = "";
    public string campaign = "";
    public AdCreative? creative;
    public string impressionBeacon = "", completeBeacon = "", clickBeacon = "";

    /// <summary>Reads an answer; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static FillAnswer Parse(string json)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException ex) { throw new FormatException($"the answer is not JSON ({ex.Message})"); }
        if (node is not JsonObject o) throw new FormatException("the answer is not a JSON object");
        var a = new FillAnswer { fill = o["fill"] is JsonValue f && f.TryGetValue<bool>(out var b) && b };
        if (!a.fill) return a;
        a.adId = o["adId"]?.GetValueKind() == JsonValueKind.String ? (string)o["adId"]! : throw new FormatException("a fill without an adId");
        a.campaign = o["campaign"]?.GetValueKind() == JsonValueKind.String ? (string)o["campaign"]! : "";
        if (o["creative"] is not JsonObject co) throw new FormatException("a fill without a creative");
        a.creative = AdCreative.FromJson(co);
        if (o["beacons"] is JsonObject bo)
        {
            a.impressionBeacon = bo["impression"]?.GetValueKind() == JsonValueKind.String ? (string)bo["impression"]! : "";
            a.completeBeacon = bo["complete"]?.GetValueKind() == JsonValueKind.String ? (string)bo["complete"]! : "";
            a.clickBeacon = bo["click"]?.GetValueKind() == JsonValueKind.String ? (string)bo["click"]! : "";
        }
        return a;
    }
}
