using System.Text;
using System.Text.Json;
using Halvek;

/// <summary>The game's play service: our own provider, with the player's nickname posted beside every score so boards show names.</summary>
public static class GamePlayService
{
    /// <summary>Hands the provider to the framework's front for its start-up (call before the first scene).</summary>
    public static HalvekPlayServiceProvider Install()
    {
        var provider = new HalvekPlayServiceProvider { scoreData = ScoreData };
        Play.ProviderAtStartup = provider;
        return provider;
    }

    /// <summary>{"name": the nickname}, written by the JSON writer so any name stays one value.</summary>
    public static string ScoreData()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", AquaAPI.GetGameState().nickName ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
