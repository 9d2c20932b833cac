/*
 * Runs byte inputs through the online settings merge of a started framework and turns the log
 * output into a verdict. Open starts the host, records the build profile's field values as a
 * baseline and fills the seed list, so it has to come before Try. Each Try puts the static
 * settings and the profile back to that baseline, merges one input, then judges it by errors,
 * warnings and leftover changes. Because that state is shared by the process, Try calls must not
 * overlap.
 */
using System.Reflection;
using System.Text;
using Halvek;
using Platform;

namespace Fuzz;

/// <summary>
/// Online settings files, merged the way start-up merges them (<see cref="HalvekApi.ApplyOnlineSettings"/>)
/// into a running framework. A file is either merged, or refused with one of the two warnings and nothing of
/// it applied; a half-applied file, an exception or an error line is a fault.
/// </summary>
public sealed class SettingsFileFormat : IFuzzFormat
{
    /// <summary>
    /// Matched against the whole warning text, so rewording either message in the framework turns
    /// refusals into Crash verdicts.
    /// </summary>
    static readonly string[] Refusals =
    [
        "[halvek] online settings file was invalid!",
        "[halvek] online settings not available or time-out on request!",
    ];

    HeadlessHost? _host;
    readonly List<Seed> _seeds = new();
    /// <summary>
    /// Baseline taken by Open, used by Try both to reset the profile and to prove that a refusal
    /// changed nothing.
    /// </summary>
    List<(FieldInfo Field, object? Value)> _pristine = new();

    public string Name => "settings-file";
    public string Description => "the online settings file (XML)";
    public IReadOnlyList<Seed> Seeds => _seeds;

    public void Open(string workDir)
    {
        _host = FrameworkStart.Open(workDir);
        // Needs the started framework, since Profile dereferences its settings, and must precede
        // the first merge or the baseline would contain input data.
        _pristine = Snapshot(Profile());

        _seeds.Add(Text("deployed", """
            <?xml version="1.0" encoding="utf-8"?>
            <!-- what the backend serves -->
            <settings>
              <properties>
                <prop name="halvek_ads_cooldown" value="90" profile="desktop" />
                <prop name="halvek_ads_rwdgivescooldown" value="true" />
                <prop name="halvek_ads_priority" value="house" profile="desktop" />
                <prop name="halvek_ads_pubnativeweight" value="12.5" />
                <prop name="halvek_ads_vunglerewardamount" value="250" />
                <prop name="content_version" value="3" />
                <prop name="overtime_speed_low" value="30" />
              </properties>
              <versions><version version="1.0" min_version="1.0" store_url="https://store.invalid/app" /></versions>
            </settings>
            """));
        // Covers platform and profile filters, an empty value, a missing name, a duplicate name
        // and a second properties block.
        _seeds.Add(Text("filtered", """
            <settings><properties>
              <prop name="tv_only" value="1" platform="ANDROIDTV"/><prop name="other_profile" value="x" profile="Phone"/>
              <prop name="empty" value=""/><prop value="no name"/><prop name="twice" value="a"/><prop name="twice" value="b"/>
            </properties><properties><prop name="second" value="ignored"/></properties></settings>
            """));
        // Entity b expands to ten copies of a, 100 characters in all, while c points to a local
        // file.
        _seeds.Add(Text("entities", """
            <?xml version="1.0"?>
            <!DOCTYPE settings [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c SYSTEM "file:///etc/hostname">]>
            <settings><properties><prop name="x" value="&b;"/><prop name="y" value="&c;"/></properties></settings>
            """));
        // Puts a valid property ahead of 2000 nested elements, so a parser limit hit late would
        // expose a partial merge.
        var deep = new StringBuilder("<settings><properties><prop name=\"deep\" value=\"1\"/></properties>");
        for (int i = 0; i < 2000; i++) deep.Append("<n>");
        for (int i = 0; i < 2000; i++) deep.Append("</n>");
        _seeds.Add(Text("deep", deep.Append("</settings>").ToString()));
        _seeds.Add(Text("many", "<settings><properties>" + string.Concat(Enumerable.Range(0, 3000).Select(i => $"<prop name=\"v{i}\" value=\"{i}\"/>")) + "</properties></settings>"));
    }

    static Seed Text(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    static BuildProfile Profile() => HalvekApi.Settings!.BuildProfile!;

    public Verdict Try(Seed seed, byte[] input)
    {
        // Without this reset, values left by an accepted input would make a later refusal look
        // like Lost.
        Settings.onlineSettings.Clear();
        Restore(Profile(), _pristine);
        // Malformed UTF-8 becomes U+FFFD instead of throwing, so such bytes still reach the merge.
        var text = Encoding.UTF8.GetString(input);
        using var log = Log.Capture();
        try
        {
            HalvekApi.ApplyOnlineSettings(text, HalvekApi.Settings!.CoreSettings);
            // Errors are checked first and outrank warnings, even a recognised refusal.
            var errors = log.Errors.ToList();
            if (errors.Count > 0) return new Verdict(Outcome.ErrorAfterLoad, errors[0]);
            var warnings = log.Warnings.ToList();
            if (warnings.Count == 0) return new Verdict(Outcome.Accepted);
            // Exactly one known warning counts as a refusal; two of them, or one beside another
            // warning, end as Crash.
            if (warnings.Count == 1 && Refusals.Contains(warnings[0]))
            {
                // refused means refused whole: no variable and no profile field from it
                if (Settings.onlineSettings.Count > 0 || !Same(Snapshot(Profile()), _pristine))
                    return new Verdict(Outcome.Lost, "refused, yet part of the file was applied");
                return new Verdict(Outcome.Refused, warnings[0]);
            }
            return new Verdict(Outcome.Crash, "unexpected warnings: " + string.Join(" | ", warnings));
        }
        catch (Exception ex) { return new Verdict(Outcome.Crash, $"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }

    /// <summary>
    /// Reference-type values are stored as references, not cloned.
    /// </summary>
    static List<(FieldInfo, object?)> Snapshot(BuildProfile p) =>
        typeof(BuildProfile).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f, f.GetValue(p))).ToList();

    static void Restore(BuildProfile p, List<(FieldInfo Field, object? Value)> values)
    {
        foreach (var (f, v) in values) f.SetValue(p, v);
    }

    /// <summary>
    /// Pairs fields by position, so both lists must come from Snapshot; Equals compares boxed
    /// values by content and accepts nulls.
    /// </summary>
    static bool Same(List<(FieldInfo, object?)> a, List<(FieldInfo, object?)> b) =>
        a.Zip(b).All(x => Equals(x.First.Item2, x.Second.Item2));

    public void Close()
    {
        // The null check lets Close run even when Open never set a host.
        _host?.Dispose();
        HalvekApi.ResetProcessState();
    }
}
