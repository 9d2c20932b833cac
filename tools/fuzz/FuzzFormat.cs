namespace Fuzz;

/// <summary>A well-formed input that mutations start from, named for the findings.</summary>
public sealed record Seed(string Name, byte[] Bytes);

public enum Outcome
{
    /// <summary>The input was taken and everything after it ran without an error.</summary>
    Accepted,
    /// <summary>The input was refused with a clear error (the documented exception, false and one logged line, a file set aside).</summary>
    Refused,
    /// <summary>An exception other than the documented one came out of the interface.</summary>
    Crash,
    /// <summary>The input was taken, then the running game logged an error (a handler or the solver threw and the loop caught it).</summary>
    ErrorAfterLoad,
    /// <summary>Saved progress was neither read nor kept.</summary>
    Lost,
    /// <summary>The input did not finish within the time limit.</summary>
    Hang,
}

public readonly record struct Verdict(Outcome Outcome, string? Detail = null);

/// <summary>
/// One kind of input the harness mutates: where its well-formed inputs come from and how one input is tried.
/// A format is opened once on the harness's worker thread and tries one input at a time; adding a kind of
/// input is adding a class and one line in <see cref="Formats.All"/>.
/// </summary>
public interface IFuzzFormat
{
    /// <summary>The name on the command line and in the table.</summary>
    string Name { get; }

    /// <summary>What an input is, for the table.</summary>
    string Description { get; }

    /// <summary>Prepares what every input needs (folders, an engine) under <paramref name="workDir"/>.</summary>
    void Open(string workDir);

    IReadOnlyList<Seed> Seeds { get; }

    Verdict Try(Seed seed, byte[] input);

    void Close();
}

public static class Formats
{
    public static IFuzzFormat[] All() =>
    [
        new ContentFormat(),
        new SaveTextFormat(),
        new PrefsFileFormat(),
        new SettingsFileFormat(),
        new BackendRequestFormat(),
        new PromoXmlFormat(),
        new BundleArchiveFormat(),
        new BundleManifestFormat(),
    ];
}
