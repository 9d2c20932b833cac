using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Journeys.Player;

namespace Journeys.Seasons;

/// <summary>
/// The backend as its own process, serving a content folder of the test's own, and the admin commands an
/// operator runs against that folder; seasons are made from the shipped season's sources.
/// </summary>
public sealed partial class SeasonServer : IAsyncDisposable
{
    readonly Process _service;
    readonly StringBuilder _said = new();
    public string Root { get; }
    public string Content => Path.Combine(Root, "served");
    public string BaseUrl { get; private set; } = "";

    static string AppDir => Path.GetDirectoryName(Game.AppPath())!;
    static string RepoRoot => Path.GetFullPath(Path.Combine(AppDir, "..", "..", "..", ".."));
    static string Updates => Path.Combine(RepoRoot, "content-updates", "season");

    SeasonServer(Process service, string root) { _service = service; Root = root; }

    public static async Task<SeasonServer> StartAsync()
    {
        // the service expects the app id and secret the game's build settings give its cloud client
        string settings;
        using (var dump = GameRun.Start(["--settings-dump", "--offline"])) settings = await dump.Ended(TimeSpan.FromMinutes(1));
        string Var(string name) => Regex.Match(settings, $"^{name}=(.*)$", RegexOptions.Multiline).Groups[1].Value.Trim();
        var root = Path.Combine(Path.GetTempPath(), "slide-journeys", "seasons-" + Guid.NewGuid().ToString("N"));
        var psi = Backend(["--urls", "http://127.0.0.1:0", "--app-id", Var("halvek_cloud_app_id"), "--app-secret", Var("halvek_cloud_app_secret"),
            "--request-log", "false", "--content-dir", Path.Combine(root, "served"), "--data-dir", Path.Combine(root, "service")]);
        Directory.CreateDirectory(Path.Combine(root, "served"));
        var s = new SeasonServer(Process.Start(psi)!, root);
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        s._service.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (s._said) s._said.Append(e.Data).Append('\n');
            if (e.Data.StartsWith("backend listening on ", StringComparison.Ordinal)) listening.TrySetResult(e.Data.Split(' ')[3]);
        };
        s._service.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (s._said) s._said.Append(e.Data).Append('\n'); };
        s._service.BeginOutputReadLine();
        s._service.BeginErrorReadLine();
        try { s.BaseUrl = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)); }
        catch (TimeoutException)
        {
            await s.DisposeAsync();
            throw new InvalidOperationException("the backend did not start: " + s._said);
        }
        return s;
    }

    static ProcessStartInfo Backend(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppDir, "Backend.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // a deployment's settings in the runner's environment must not leak in
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("BACKEND_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        return psi;
    }

    /// <summary>An admin command on the served folder, as an operator runs it; it must succeed.</summary>
    public async Task Admin(params string[] args)
    {
        var psi = Backend(["--content-dir", Content, "--data-dir", Path.Combine(Root, "service"), "admin", .. args]);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, $"admin {string.Join(' ', args)} ended with {p.ExitCode}: {await output} {await errors}");
    }

    /// <summary>Publishes a season as an operator does (the assets first, the scene that needs them after) and returns what is live.</summary>
    public async Task<(string Assets, string Scene)> Publish((string Assets, string Scene) season)
    {
        await Admin("publish-bundle", season.Assets, "season-assets");
        await Admin("publish-bundle", season.Scene, "season-scene", "--depends", "season-assets");
        return Live();
    }

    [GeneratedRegex(@" Hash: *(\w+)")]
    private static partial Regex HashLine();

    /// <summary>The hashes of the versions live now, read from the served manifests.</summary>
    public (string Assets, string Scene) Live() =>
        (HashLine().Match(File.ReadAllText(Path.Combine(Content, "bundles", "season-assets.manifest"))).Groups[1].Value,
         HashLine().Match(File.ReadAllText(Path.Combine(Content, "bundles", "season-scene.manifest"))).Groups[1].Value);

    /// <summary>The archive the service keeps for a version of a bundle.</summary>
    public string Kept(string bundle, string hash) => Path.Combine(Content, "bundles", bundle + ".versions", hash);

    /// <summary>The shipped season's sources made a season of their own: a note, optionally filler pictures, optionally a scene that does not build.</summary>
    public (string Assets, string Scene) Season(string name, int fillerMegabytes = 0, int sceneFillerMegabytes = 0, bool sceneBuilds = true)
    {
        var assets = Path.Combine(Root, "seasons", name, "assets");
        var scene = Path.Combine(Root, "seasons", name, "scene");
        Copy(Path.Combine(Updates, "assets"), assets);
        Copy(Path.Combine(Updates, "scene"), scene);
        Directory.CreateDirectory(Path.Combine(assets, "data"));
        File.WriteAllText(Path.Combine(assets, "data", "season-name.txt"), name);
        var rng = new Random(name.Length * 7919 + name[0]);
        void Filler(string folder, int megabytes, string prefix)
        {
            // pictures that do not compress, so the download really has this size
            Directory.CreateDirectory(Path.Combine(folder, "textures", "filler"));
            for (int i = 0; i < megabytes; i++)
            {
                var bytes = new byte[1 << 20];
                rng.NextBytes(bytes);
                new byte[] { 0x89, 0x50, 0x4E, 0x47 }.CopyTo(bytes, 0);
                File.WriteAllBytes(Path.Combine(folder, "textures", "filler", $"{prefix}{i}.png"), bytes);
            }
        }
        Filler(assets, fillerMegabytes, "a");
        Filler(scene, sceneFillerMegabytes, "s");
        var sceneFile = Path.Combine(scene, "scenes", "game.json");
        var json = JsonNode.Parse(File.ReadAllText(sceneFile))!;
        json["comment"] = $"season {name}";
        if (!sceneBuilds) json["objects"]!.AsArray().Add(new JsonObject { ["name"] = "broken", ["components"] = new JsonArray(new JsonObject { ["type"] = "NoSuchComponent" }) });
        File.WriteAllText(sceneFile, json.ToJsonString());
        return (assets, scene);
    }

    public static void Copy(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try { if (!_service.HasExited) _service.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        await _service.WaitForExitAsync();
        _service.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
