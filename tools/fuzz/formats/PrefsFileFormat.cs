using System.Text;
using System.Text.Json;
using Platform;

namespace Fuzz;

/// <summary>
/// Whole preferences files as they lie on disk, read at launch, the save slot loaded from them and one race
/// booked (which saves the store). Nothing may be lost: a file that cannot be read must lie beside as it was,
/// every entry of one that can must still be in the store after the save, and a save slot that does not
/// import must be kept aside.
/// </summary>
public sealed class PrefsFileFormat : IFuzzFormat
{
    HeadlessHost? _host;
    string _dir = "";
    readonly List<Seed> _seeds = new();

    public string Name => "prefs-file";
    public string Description => "the preferences file";
    public IReadOnlyList<Seed> Seeds => _seeds;

    public void Open(string workDir)
    {
        _dir = workDir;
        _host = SaveStage.Open(workDir);

        // real files: written by the store itself
        var played = GAME_STATE.CreateDefault();
        played.coins = 980; played.park = 1; played.track = 2; played.races = 12; played.licenses["shark"] = "shark";
        Prefs.DeleteAll();
        Prefs.SetString(OrionCloud.SAVE_SLOT, played.ExportJson());
        Prefs.SetInt("[halvek].boots", 14);
        Prefs.SetString("[halvek].uid", "3f2a9c51-77aa-4d2e-9c1b-5e0d7a2b6c01");
        Prefs.SetFloat("volume", 0.75f);
        Prefs.SetString("secured_email", "rider@example.com");
        Prefs.Save();
        _seeds.Add(new Seed("played", File.ReadAllBytes(Prefs.FilePath)));
        Prefs.DeleteAll();
        Prefs.SetString(OrionCloud.SAVE_SLOT, GAME_STATE.CreateDefault().ExportJson());
        Prefs.Save();
        _seeds.Add(new Seed("new player", File.ReadAllBytes(Prefs.FilePath)));
    }

    public Verdict Try(Seed seed, byte[] input)
    {
        foreach (var f in Directory.GetFiles(_dir, "prefs.json*")) File.Delete(f);
        File.WriteAllBytes(Prefs.FilePath, input);
        var before = ReadableEntries(input);
        UINotice.Current?.Close();
        AquaAPI.ResetState();
        using var log = Log.Capture();
        try
        {
            Prefs.Reload();
            AquaAPI.LoadState();
            AquaAPI.RaceCompleted(new RACE_STATE { coins = 10, position = 2 });
            if (!log.Errors.Any()) return new Verdict(Outcome.Accepted);

            var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
            if (aside.Length > 0)
                return File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(input)
                    ? new Verdict(Outcome.Refused, log.Errors.First())
                    : new Verdict(Outcome.Lost, "the file set aside is not the file that was read");
            if (before == null) return new Verdict(Outcome.Lost, "a file the harness cannot read was taken as readable: " + string.Join(" | ", log.Errors));
            var keys = Prefs.Keys;
            var missing = before.Where(k => k != OrionCloud.SAVE_SLOT && !keys.Contains(k)).ToList();
            if (missing.Count > 0) return new Verdict(Outcome.Lost, "entries gone after the save: " + string.Join(", ", missing));
            bool slotKept = log.Errors.All(e => !e.Contains("local save game could not be read", StringComparison.Ordinal))
                || keys.Any(k => k.StartsWith(UnreadableSave.ASIDE_PREFIX, StringComparison.Ordinal));
            return slotKept ? new Verdict(Outcome.Refused, log.Errors.First()) : new Verdict(Outcome.Lost, "the save slot was neither read nor kept");
        }
        catch (Exception ex) { return new Verdict(Outcome.Crash, $"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }

    /// <summary>The keys of the file as a plain JSON reader sees them, or null when it is no JSON object.</summary>
    static List<string>? ReadableEntries(byte[] input)
    {
        try
        {
            var span = input.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            if (!System.Text.Unicode.Utf8.IsValid(span)) return null;
            using var doc = JsonDocument.Parse(span.ToArray());
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.EnumerateObject().Select(p => p.Name).ToList() : null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { return null; }
    }

    public void Close()
    {
        _host?.Dispose();
        AquaAPI.ResetState();
    }
}
