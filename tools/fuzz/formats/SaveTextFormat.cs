using System.Text;
using Platform;

namespace Fuzz;

/// <summary>
/// Save-game texts in the local slot, read the way a launch reads them (<see cref="AquaAPI.LoadState"/>).
/// A text either imports, or is kept aside with the player told; anything else is a crash or a lost save.
/// After the read one race is booked, so the state the text left behind is also written back, and a text
/// that imported has the race scene built from it and run for a second.
/// </summary>
public sealed class SaveTextFormat : IFuzzFormat
{
    const int RaceFrames = 60;
    HeadlessHost? _host;
    readonly List<Seed> _seeds = new();

    public string Name => "save-text";
    public string Description => "the \"save_game\" slot's text";
    public IReadOnlyList<Seed> Seeds => _seeds;

    public void Open(string workDir)
    {
        _host = SaveStage.Open(workDir);

        var fresh = GAME_STATE.CreateDefault();
        var played = GAME_STATE.CreateDefault();
        played.coins = 1234; played.park = 2; played.track = 3; played.lastParkReached = 1; played.lastTrackReached = 4;
        played.races = 51; played.wins = 20; played.crash = 7; played.smash = 33; played.nickName = "Zoë \"the\" wave";
        played.licenses["shark"] = "shark"; played.licenses["rocket_ride"] = "rocket_ride"; played.music = false;
        _seeds.Add(new Seed("new player", Encoding.UTF8.GetBytes(fresh.ExportJson())));
        _seeds.Add(new Seed("played", Encoding.UTF8.GetBytes(played.ExportJson())));
        _seeds.Add(new Seed("partial", Encoding.UTF8.GetBytes("""{"coins":40,"track":2,"licenses":{"fox2":"fox2"}}""")));
    }

    public Verdict Try(Seed seed, byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        UINotice.Current?.Close();
        Prefs.DeleteAll();
        Prefs.SetString(OrionCloud.SAVE_SLOT, text);
        AquaAPI.ResetState();
        using var log = Log.Capture();
        try
        {
            AquaAPI.LoadState();
            bool keptAside = Prefs.Keys.Any(k => k.StartsWith(UnreadableSave.ASIDE_PREFIX, StringComparison.Ordinal) && Prefs.GetString(k) == text);
            AquaAPI.RaceCompleted(new RACE_STATE { coins = 10, position = 2 });
            if (!log.Errors.Any())
            {
                // a text that imports is a state the race is built from: the park, track, character and ride it names
                if (!_host!.Engine.Scenes.LoadNow("game")) return new Verdict(Outcome.ErrorAfterLoad, string.Join(" | ", log.Errors));
                _host.Step(RaceFrames);
                var after = log.Errors.FirstOrDefault();
                return after == null ? new Verdict(Outcome.Accepted) : new Verdict(Outcome.ErrorAfterLoad, after);
            }
            if (keptAside && UINotice.Current != null) return new Verdict(Outcome.Refused, log.Errors.First());
            return new Verdict(Outcome.Lost, "an error, and the text was not kept: " + string.Join(" | ", log.Errors));
        }
        catch (Exception ex) { return new Verdict(Outcome.Crash, $"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }

    public void Close()
    {
        _host?.Dispose();
        AquaAPI.ResetState();
    }
}
