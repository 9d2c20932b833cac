/*
 * Feeds promotion XML to a running framework and checks the static entry list that comes out
 * against the returned count and the captured log. Open starts the framework, sets the server
 * address and collects seeds, from the shipped file if present and from documents built in code.
 * Try empties the shared list first, then tests errors, count, links and warnings in that order,
 * and the first broken rule gives the verdict. Close clears the process-wide state, so formats run
 * after this one do not inherit it.
 */
using System.Text;
using Halvek;
using Halvek.Internal;
using Platform;

namespace Fuzz;

/// <summary>
/// The promotion server's "ads" XML, read the way start-up reads it (<see cref="CrossPromoData.AddOmbrixEntries"/>)
/// into a running framework. A document is refused whole with one warning, or its good entries are taken and
/// each bad one skipped with one warning; every entry taken must lead only to web pages and web pictures.
/// </summary>
public sealed class PromoXmlFormat : IFuzzFormat
{
    HeadlessHost? _host;
    readonly List<Seed> _seeds = new();

    public string Name => "promo-xml";
    public string Description => "the promotion server's entries (XML)";
    public IReadOnlyList<Seed> Seeds => _seeds;

    public void Open(string workDir)
    {
        _host = FrameworkStart.Open(workDir);
        // tile pictures named by file are under the backend's address
        ServerAddress.Base = new Uri("http://backend.invalid/");

        var shipped = Path.Combine(Platform.Content.Resources.ContentRoot, "..", "backend", "content", "promo", "ads.xml");
        if (File.Exists(shipped)) _seeds.Add(new Seed("shipped", File.ReadAllBytes(shipped)));
        // Mixes good entries with odd ones: commas in a title and a file name, a missing title, a
        // missing link, a javascript link, an unknown element and a picture path that climbs out
        // of its folder.
        _seeds.Add(Text("awkward", """
            <ads>
              <ad title="Big, Bold" image="a.png" url="com.x.a" hint="h" customer="c" appid="com.x.a" vr="" extra="x"/>
              <ad title="Shift" image="a,b.png" url="com.x.b"/><ad title="VR" image="https://i.example/v.png" url="https://s.example/v" vr="cardboard"/>
              <ad image="n.png" url="com.x.n"/><ad title="NoLink" image="n.png"/><ad title="Js" image="j.png" url="javascript:alert(1)"/>
              <other/><ad title="Up" image="../../x.png" url="com.x.up"/>
            </ads>
            """));
        // The raw string drops the indentation, which puts the XML declaration at the very start,
        // where XML requires it. Entity b would expand to 8 times 10, or 80, letters; c names a
        // local file.
        _seeds.Add(Text("entities", """
            <?xml version="1.0"?>
            <!DOCTYPE ads [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c SYSTEM "file:///etc/hostname">]>
            <ads><ad title="&b;" image="a.png" url="&c;"/></ads>
            """));
        // One good entry followed by 2000 nested elements, to try the reader's handling of depth;
        // the next seed tries breadth with 2000 entries side by side.
        var deep = new StringBuilder("<ads><ad title=\"D\" image=\"d.png\" url=\"com.x.d\"/>");
        for (int i = 0; i < 2000; i++) deep.Append("<n>");
        for (int i = 0; i < 2000; i++) deep.Append("</n>");
        _seeds.Add(Text("deep", deep.Append("</ads>").ToString()));
        _seeds.Add(Text("many", "<ads>" + string.Concat(Enumerable.Range(0, 2000).Select(i => $"<ad title=\"T{i}\" image=\"p{i}.png\" url=\"com.x.p{i}\"/>")) + "</ads>"));
    }

    static Seed Text(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    public Verdict Try(Seed seed, byte[] input)
    {
        // The entries are static and would pile up over trials; the count check below holds only
        // when the list starts empty.
        CrossPromoData.entries.Clear();
        CrossPromoData.currentEntry = 0;
        using var log = Log.Capture();
        try
        {
            int n = CrossPromoData.AddOmbrixEntries(Encoding.UTF8.GetString(input));
            var errors = log.Errors.ToList();
            if (errors.Count > 0) return new Verdict(Outcome.ErrorAfterLoad, errors[0]);
            if (n != CrossPromoData.entries.Count) return new Verdict(Outcome.Lost, $"{n} entries counted, {CrossPromoData.entries.Count} kept");
            // Both the picture address and the link are checked as the entry finally gives them,
            // after the reader has resolved file names and app ids.
            foreach (var e in CrossPromoData.entries)
                if (!Web(e.tileURL) || !Web(e.GetLink(false)))
                    return new Verdict(Outcome.Crash, $"an entry leads elsewhere than the web: {e.tileURL} / {e.GetLink(false)}");
            // The exact "invalid" text means the whole document was refused, which allows no
            // entries and no second warning. Otherwise each warning must start with the promotion
            // prefix and is counted as one skipped entry, so 7 ads with 3 warnings are still
            // accepted.
            var warnings = log.Warnings.ToList();
            if (warnings.Contains("[halvek] ombrix data invalid!"))
                return n == 0 && warnings.Count == 1 ? new Verdict(Outcome.Refused, warnings[0]) : new Verdict(Outcome.Lost, "refused, yet entries were taken");
            if (warnings.Any(w => !w.StartsWith("[halvek] promotion", StringComparison.Ordinal)))
                return new Verdict(Outcome.Crash, "unexpected warnings: " + string.Join(" | ", warnings));
            return new Verdict(Outcome.Accepted, warnings.Count > 0 ? $"{warnings.Count} entries skipped" : null);
        }
        catch (Exception ex) { return new Verdict(Outcome.Crash, $"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }

    static bool Web(string s) => Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme is "http" or "https";

    /// <summary>
    /// The host is disposed while the framework's static state still stands, and only then is that
    /// state reset.
    /// </summary>
    public void Close()
    {
        _host?.Dispose();
        HalvekApi.ResetProcessState();
        ServerAddress.Base = null;
    }
}
