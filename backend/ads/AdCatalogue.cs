using System.Text.Json;
using System.Text.Json.Nodes;

namespace Backend.Ads;

/// <summary>One house campaign: the placements it runs in and its creative as the client reads it.</summary>
public sealed record AdCampaign(string Id, IReadOnlySet<string> Placements, JsonObject Creative);

/// <summary>
/// The campaigns the ad network serves, read from "ads/campaigns.json" in the content folder (the pictures lie
/// beside it and are served under files/). Read again when the file changes, so a new campaign needs no restart.
/// </summary>
public sealed class AdCatalogue(string contentDir)
{
    readonly object _gate = new();
    string File => Path.Combine(contentDir, "ads", "campaigns.json");
    DateTime _readAt = DateTime.MinValue;
    IReadOnlyList<AdCampaign> _campaigns = [];

    public IReadOnlyList<AdCampaign> Campaigns
    {
        get
        {
            lock (_gate)
            {
                var stamp = System.IO.File.Exists(File) ? System.IO.File.GetLastWriteTimeUtc(File) : DateTime.MinValue;
                if (stamp != _readAt) { _campaigns = Read(); _readAt = stamp; }
                return _campaigns;
            }
        }
    }

    IReadOnlyList<AdCampaign> Read()
    {
        if (!System.IO.File.Exists(File)) return [];
        try
        {
            var root = JsonNode.Parse(System.IO.File.ReadAllText(File)) as JsonObject;
            var list = new List<AdCampaign>();
            foreach (var n in root?["campaigns"] as JsonArray ?? [])
            {
                if (n is not JsonObject o || o["id"]?.GetValue<string>() is not { Length: > 0 } id || o["creative"] is not JsonObject creative) continue;
                var placements = (o["placements"] as JsonArray ?? []).Select(p => p?.GetValue<string>() ?? "").Where(p => p.Length > 0).ToHashSet(StringComparer.Ordinal);
                list.Add(new AdCampaign(id, placements, (JsonObject)creative.DeepClone()));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            // a broken catalogue serves no ads rather than half of them
            Console.Error.WriteLine($"ads: {File} is not a usable campaign list ({e.Message}); no ads are served");
            return [];
        }
    }
}
