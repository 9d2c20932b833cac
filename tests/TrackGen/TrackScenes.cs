using System.Text;
using Platform;
using Platform.Track;

namespace Tests.TrackGen;

/// <summary>
/// Race scenes cut down to what generation needs: the stock scenery with its shared pieces, a carts group
/// and a track manager whose parks have the given numbers of tracks. Every track takes the same
/// generator settings (a JSON fragment) and brings no pieces of its own unless asked.
/// </summary>
internal static class TrackScenes
{
    public static string Scene(int[] tracksPerPark, string generator = "\"chunks\": 0", bool ownPieces = false, int carts = 2)
    {
        var parks = new StringBuilder();
        for (int p = 0; p < tracksPerPark.Length; p++)
        {
            if (p > 0) parks.Append(',');
            parks.Append($$"""{ "name": "park-{{p}}", "components": [ { "type": "SceneryGenerator", "parkName": "Park {{p}}" } ], "children": [""");
            for (int t = 0; t < tracksPerPark[p]; t++)
            {
                if (t > 0) parks.Append(',');
                var own = ownPieces ? """, "children": [ { "template": "templates/track/start-palm" }, { "template": "templates/track/end-palm" } ]""" : "";
                parks.Append($$"""{ "name": "track-{{p}}-{{t}}", "active": false, "components": [ { "type": "TrackGenerator", {{generator}} } ]{{own}} }""");
            }
            parks.Append("] }");
        }
        var cartObjects = string.Join(",", Enumerable.Range(0, carts).Select(i => $$"""{ "name": "cart-{{i}}", "position": [{{i * 2}}, 0, 0], "components": [ { "type": "Cart" } ] }"""));
        return $$"""
        { "objects": [
          { "name": "StockScenery", "components": [ { "type": "StockScenery", "clouds": "#clouds", "groundWater": "#water", "start": "#platform",
              "slideWater": "#slide-water", "stockTrackStart": "#ss:TrackPiece", "stockTrackEnd": "#se:TrackPiece", "endCamPosition": "#cam" } ],
            "children": [
              { "id": "ss", "name": "stock-track-start", "template": "templates/track/start-lagoon", "active": false },
              { "id": "se", "name": "stock-track-end", "template": "templates/track/end-lagoon", "active": false },
              { "id": "clouds", "name": "clouds" }, { "id": "water", "name": "water" }, { "id": "platform", "name": "platform" },
              { "id": "slide-water", "name": "slide-water", "active": false }, { "id": "cam", "name": "end-cam" } ] },
          { "name": "@@Carts@@", "children": [ {{cartObjects}} ] },
          { "name": "Performance", "components": [ { "type": "PerformanceManager" } ] },
          { "name": "Underwater", "components": [ { "type": "UnderwaterManager", "slotCustomScenery": "#uw-slot" } ], "children": [ { "id": "uw-slot", "name": "slot" } ] },
          { "name": "TrackManager", "components": [ { "type": "TrackManager" } ], "children": [ {{parks}} ] }
        ] }
        """;
    }

    public static TrackManager Manager() => SceneObject.FindObjectOfType<TrackManager>()!;

    /// <summary>Every piece of the current track in sibling order.</summary>
    public static List<TrackPiece> Pieces(TrackGenerator tg) =>
        tg.Transform.Children.Select(c => c.SceneObject.GetComponent<TrackPiece>()).OfType<TrackPiece>().ToList();
}

/// <summary>A fresh game state and track manager memory around a headless engine.</summary>
internal sealed class RaceSceneHost : IDisposable
{
    public TestHost T { get; } = new();

    public RaceSceneHost()
    {
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
    }

    public TrackManager Load(string json)
    {
        T.LoadJson(json, "game");
        return TrackScenes.Manager();
    }

    public void Dispose()
    {
        T.Dispose();
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
    }
}
