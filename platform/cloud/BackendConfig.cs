namespace Platform.Cloud;

/// <summary>
/// Where the backend client finds its server and how it introduces itself. The values are settings the
/// application fills in at start; the client reads them whenever it is initialised. The secret is sent to
/// the server only and never written to a log.
/// </summary>
public sealed class BackendConfig
{
    /// <summary>The backend's base address (ending in "/"); empty runs the client offline.</summary>
    public string ServerUrl = "";
    public string AppId = "";
    public string AppSecret = "";
    public TimeSpan Timeout = TimeSpan.FromSeconds(15);
    /// <summary>Answers longer than this are refused rather than read into memory.</summary>
    public int MaxAnswerBytes = 4 * 1024 * 1024;

    /// <summary>The configuration every new client reads.</summary>
    public static BackendConfig Current { get; set; } = new();

    public BackendConfig Copy() => (BackendConfig)MemberwiseClone();
}
