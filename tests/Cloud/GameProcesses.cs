using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Backend;
using Backend.Admin;
using Tests.Backend;

namespace Tests.Cloud;

/// <summary>The backend service as a process of its own on a loopback port, so that a test can kill it outright.</summary>
public sealed class BackendProcess : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("backend-process-").FullName;
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    readonly (string Id, string Secret) _credentials = App.CloudStart.Credentials();
    Process? _process;

    public BackendProcess() => Start();

    // no files to serve: no seasonal update to download, no online settings, no house ads; the cases are about saves
    readonly string _content = Directory.CreateTempSubdirectory("backend-process-content-").FullName;

    public void Start()
    {
        Port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(BackendProgram).Assembly.Location);
        foreach (var a in new[] { "--urls", BaseUrl.TrimEnd('/'), "--data-dir", Dir, "--content-dir", _content, "--app-id", _credentials.Id, "--request-log", "false" })
            psi.ArgumentList.Add(a);
        // the secret goes in the environment: other users can read command lines
        psi.Environment["BACKEND_APP_SECRET"] = _credentials.Secret;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(_process.HasExited, "the backend process ended at start");
            try
            {
                if (http.GetAsync(BaseUrl + "health").GetAwaiter().GetResult().IsSuccessStatusCode) return;
            }
            catch (Exception) when (clock.Elapsed < TimeSpan.FromSeconds(60)) { }
            Thread.Sleep(50);
        }
    }

    /// <summary>Kills the service at once (no shutdown): what it had committed stays, what it had not is gone.</summary>
    public void Kill()
    {
        if (_process is not { HasExited: false } p) return;
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    public ApiClient Client() => new(new HttpClient { BaseAddress = new Uri(BaseUrl) }, _credentials.Id, _credentials.Secret);

    /// <summary>An admin command on the service's own store, as an operator runs it beside the service.</summary>
    public async Task<string> Admin(params string[] args)
    {
        var output = new StringWriter();
        int code = await AdminCommands.RunAsync(new BackendOptions { AppId = _credentials.Id, AppSecret = _credentials.Secret, DataDir = Dir }, args.ToList(), output, output);
        Assert.True(code == 0, output.ToString());
        return output.ToString();
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }
}

/// <summary>
/// A loopback relay between the game and the service that knows one thing about HTTP: when the game writes its
/// save (a PUT of the "save_game" record), it can hold that write's answer back after the service committed it,
/// and tell the test, which then kills the game or the service with the answer on the wire.
/// </summary>
public sealed class SaveRelay : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    public volatile int TargetPort;
    Action? _onCommitted;
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public SaveRelay(int targetPort)
    {
        TargetPort = targetPort;
        _listener.Start();
        RawServer.AcceptEach(_listener, _stop.Token, c => _ = Relay(c));
    }

    /// <summary>The next save write's answer is not passed on; <paramref name="onCommitted"/> runs when the service gave it.</summary>
    public void HoldNextSaveWrite(Action onCommitted) => Interlocked.Exchange(ref _onCommitted, onCommitted);

    async Task Relay(TcpClient client)
    {
        using var server = new TcpClient();
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, TargetPort, _stop.Token);
            using (client)
            {
                bool writing = false;
                var up = Pump(client.GetStream(), server.GetStream(), chunk =>
                {
                    if (chunk.Contains("PUT /api/v1/singletons/save_game", StringComparison.Ordinal)) writing = true;
                    return true;
                });
                var down = Pump(server.GetStream(), client.GetStream(), _ =>
                {
                    if (!writing) return true;
                    writing = false;
                    if (Interlocked.Exchange(ref _onCommitted, null) is not { } committed) return true;
                    committed();
                    return false;
                });
                await Task.WhenAny(up, down);
            }
        }
        catch (Exception) { client.Dispose(); }
    }

    /// <summary>Copies chunks while <paramref name="pass"/> says so; a refused chunk ends the connection without it.</summary>
    async Task Pump(NetworkStream from, NetworkStream to, Func<string, bool> pass)
    {
        var buf = new byte[64 * 1024];
        while (true)
        {
            int n = await from.ReadAsync(buf, _stop.Token);
            if (n == 0) return;
            if (!pass(System.Text.Encoding.Latin1.GetString(buf, 0, n))) return;
            await to.WriteAsync(buf.AsMemory(0, n), _stop.Token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>One installation of the game: a data folder of its own, run as the real app in headless processes.</summary>
public sealed partial class GameDevice : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("game-device-").FullName;
    public readonly string Name;
    readonly Func<string> _cloud;
    Process? _running;
    volatile bool _killed;

    /// <summary>Every line every run of this device printed, for a failure's report.</summary>
    public readonly List<string> Log = new();

    /// <summary>Coins and counts of every race this device finished (as the bot printed them).</summary>
    public readonly List<(int Coins, int Smash, int Crash, int Position)> Races = new();

    public GameDevice(string name, Func<string> cloud)
    {
        Name = name;
        _cloud = cloud;
    }

    [GeneratedRegex(@"^race \d+: .* position (-?\d+), coins (\d+), smashes (\d+), crashes (\d+)")]
    private static partial Regex RaceLine();

    /// <summary>
    /// Plays <paramref name="races"/> races with the bot (0: only launches, syncs and opens the race scene).
    /// <paramref name="killAfter"/> kills the game the moment a line it returns true for is printed.
    /// </summary>
    public Task<List<string>> Run(int races, Func<string, bool>? killAfter = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(App.Program).Assembly.Location);
        var args = new List<string> { "--headless", "--data-dir", Dir, "--cloud", _cloud() };
        args.AddRange(races > 0 ? ["--race-bot", races.ToString()] : ["--frames", "300"]);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _running = p;
        var lines = new List<string>();
        var done = new TaskCompletionSource<List<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        _killed = false;
        int raced = 0;
        lock (Log) Log.Add($"---- {Name}: {string.Join(' ', args)}");
        void OnLine(string? line)
        {
            if (line == null) return;
            lock (Log) Log.Add(line);
            lock (lines)
            {
                lines.Add(line);
                if (RaceLine().Match(line) is { Success: true } m)
                {
                    raced++;
                    Races.Add((int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[1].Value)));
                }
                if (!_killed && killAfter?.Invoke(line) == true) Kill();
            }
        }
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        p.EnableRaisingEvents = true;
        void Ended()
        {
            p.WaitForExit();
            lock (lines)
            {
                // a run that ended by itself without racing what it was told to is a fault of its own
                if (!_killed && raced < races)
                    done.TrySetException(new Xunit.Sdk.XunitException($"device {Name} raced {raced} of {races} races:\n" + string.Join("\n", lines.TakeLast(15))));
                else done.TrySetResult([.. lines]);
            }
        }
        p.Exited += (_, _) => Ended();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (p.HasExited) Ended();
        return done.Task.WaitAsync(TimeSpan.FromMinutes(3));
    }

    [GeneratedRegex(@"SYNC COMPLETED => (SyncCommit|SyncServerRestore)$")]
    private static partial Regex SyncedLine();

    int _unsettledLaunches;
    /// <summary>Launches that quit before their sync had settled (each was launched again).</summary>
    public int UnsettledLaunches => _unsettledLaunches;

    /// <summary>
    /// Launches the game until a launch's synchronisation has settled with the account (a commit or a restore),
    /// so that everything this device holds is in the account and its slot is what the account gave back. A
    /// headless launch runs its frames and quits: on a busy machine its sign-in or its sync can still be on the
    /// wire then, and what it did not carry is carried by the next launch, as at a player's next start. A
    /// launch whose sync settled but left the slot unlike the account is not launched again: the check fails.
    /// </summary>
    public async Task<List<string>> Launch()
    {
        const int Launches = 10;
        for (int i = 1; ; i++)
        {
            var lines = await Run(0);
            if (lines.Any(l => SyncedLine().IsMatch(l))) return lines;
            Interlocked.Increment(ref _unsettledLaunches);
            if (i == Launches)
                throw new Xunit.Sdk.XunitException($"device {Name}: none of {Launches} launches finished a sync with the account:\n" + string.Join("\n", lines.TakeLast(15)));
        }
    }

    /// <summary>Kills the running game outright.</summary>
    public void Kill()
    {
        _killed = true;
        try { if (_running is { HasExited: false } p) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }   // it ended meanwhile
    }

    string PrefsFile => Path.Combine(Dir, "prefs.json");

    JsonObject Prefs() => File.Exists(PrefsFile) ? JsonNode.Parse(File.ReadAllText(PrefsFile))!.AsObject() : new JsonObject();

    string? PrefString(string key) => Prefs()[key]?["string"]?.GetValue<string>();

    void SetPref(string key, string? value)
    {
        var prefs = Prefs();
        if (value == null) prefs.Remove(key); else prefs[key] = new JsonObject { ["string"] = value };
        File.WriteAllText(PrefsFile, prefs.ToJsonString());
    }

    /// <summary>The save slot as the game left it on disk.</summary>
    public string? Slot => PrefString("save_game");
    public void SetSlot(string? text) => SetPref("save_game", text);
    public string AnonymousId => PrefString("backend.anonymous-id") ?? "";

    /// <summary>Signs this (new) installation in to the account of <paramref name="email"/>, as the account window's restore does.</summary>
    public async Task JoinAccount(BackendProcess backend, string email, string password)
    {
        string id = "device-" + Name + "-" + Guid.NewGuid().ToString("N")[..8];
        var api = backend.Client();
        var answer = await api.SignInWithEmail(email, password, id);
        Assert.True(answer.Ok, answer.ToString());
        SetPref("backend.anonymous-id", id);
        SetPref("backend.profile-id", api.ProfileId);
    }

    public void Dispose()
    {
        Kill();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
