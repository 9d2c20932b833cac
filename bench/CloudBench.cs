using System.Diagnostics;
using Backend;
using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterCloud()
    {
        Program.Register("cloud-sync-frame", () => SyncFrames(merge: false));
        Program.Register("cloud-merge-frame", () => SyncFrames(merge: true));
        Program.Register("cloud-launch", () => Launch(window: false));
        Program.Register("cloud-launch-window", () => Launch(window: true));
        Program.Register("cloud-parts", () =>
        {
            App.Boot.RegisterAssemblies();
            var st = AquaAPI.GetGameState();
            Measure.Median("GAME_STATE.ExportJson", 50, 500, () => st.ExportJson());
            Measure.Median("BuildSyncBundle", 50, 500, () => AquaAPI.BuildSyncBundle());
            var b = AquaAPI.BuildSyncBundle();
            Measure.Median("SYNC_DATA_BUNDLE.ExportJson", 50, 500, () => b.ExportJson());
            var text = b.ExportJson();
            Measure.Median("SYNC_DATA_BUNDLE.ImportJson", 50, 500, () => new SYNC_DATA_BUNDLE().ImportJson(text));
            var local = GAME_STATE.Read(st.ExportJson(), out _)!;
            local.coins += 40; local.races++; local.licenses["surfer1"] = "surfer1";
            var remote = GAME_STATE.Read(st.ExportJson(), out _)!;
            remote.coins += 70; remote.races++; remote.track++;
            Measure.Median("SaveMerge.Merge", 50, 500, () => SaveMerge.Merge(st, local, null, remote, null));
            FreshDataDir("bench-cloud-parts");
            Prefs.SetString(OrionCloud.SAVE_SLOT, st.ExportJson());
            Prefs.SetString(OrionCloud.LEDGER_SLOT, new SYNC_LEDGER { baseJson = st.ExportJson() }.ExportJson());
            Measure.Median("Prefs.Save (the slot and the ledger, to disk)", 5, 100, () => Prefs.Save());
        });
    }

    /// <summary>
    /// Points the static data directory and preferences path at a new folder, so it has to run
    /// before anything that reads or writes them. Eight hex digits of a GUID keep runs apart.
    /// </summary>
    static string FreshDataDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        AppInfo.DataDirectory = dir;
        Prefs.FilePath = Path.Combine(dir, "prefs.json");
        return dir;
    }

    /// <summary>
    /// What a background sync costs the main thread during a race: the frame that starts it and the frames
    /// that apply its answers (read, then write), each against the median of the five frames before it. The
    /// HTTP work runs on the thread pool against the embedded service. With <paramref name="merge"/> every other
    /// round another device has written to the account first, so that round's sync reads, merges three ways and
    /// writes the merge; its answer frames are reported beside the plain rounds' of the same run.
    /// </summary>
    static void SyncFrames(bool merge)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        App.Boot.RegisterAssemblies();
        var dir = FreshDataDir("bench-cloud-sync");
        var (appId, secret) = App.CloudStart.Credentials();
        using var service = EmbeddedBackend.StartAsync(Path.Combine(dir, "cloud"), new BackendOptions { AppId = appId, AppSecret = secret }).GetAwaiter().GetResult();
        BackendConfig.Current = new BackendConfig { ServerUrl = service.BaseUrl + "api/v1/", AppId = appId, AppSecret = secret };

        using var host = new HeadlessHost { HoldClockForRequests = false };
        Rng.InitState(20261223);
        host.LoadScene("game");
        var bridgeObj = new SceneObject("[cloud]");
        bridgeObj.AddComponent<OrionCloud>().autoAuthenticate = false;
        var sync = new SceneObject("[sync]").AddComponent<SyncBackground>();
        var bot = App.RaceBotSetup.Attach(1000);
        bool signedIn = false;
        halvekCloud.Authenticate(_ => signedIn = true, r => throw new InvalidOperationException(r.errorMessage));
        while (!signedIn) { host.Step(); Thread.Sleep(1); }

        var recent = new Queue<double>();
        double Frame()
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            recent.Enqueue(ms);
            if (recent.Count > 5) recent.Dequeue();
            return ms;
        }
        double Baseline() { var a = recent.ToArray(); Array.Sort(a); return a[a.Length / 2]; }

        // into a race: the bot presses start; then a couple of seconds of racing compile what a race runs
        for (int i = 0; i < 240; i++) Frame();
        var startExtra = new List<double>();
        var answerExtra = new List<double>();
        var mergeExtra = new List<double>();
        var callMs = new List<double>();
        int ROUNDS = merge ? 240 : 120;
        string profile = halvekCloud.CloudUserId();
        for (int round = 0; round < ROUNDS + 10; round++)
        {
            for (int i = 0; i < 5; i++) { Frame(); Thread.Sleep(1); }
            bool merging = merge && round % 2 == 1;
            if (merging) OtherDeviceWrites(service, profile);
            AquaAPI.RewardCoins(1);
            double baseline = Baseline();
            var done = false;
            long c0 = Stopwatch.GetTimestamp();
            sync.ForceSync(_ => done = true);
            double call = Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
            double start = Frame() + call;
            var answers = new List<double>();
            while (!done)
            {
                Thread.Sleep(1);
                baseline = Baseline();
                bool applies = MainThread.Pending > 0;
                double ms = Frame();
                if (applies) answers.Add(ms - baseline);
            }
            if (round < 10) continue;   // the first rounds compile the cloud code
            callMs.Add(call);
            startExtra.Add(start - baseline);
            (merging ? mergeExtra : answerExtra).AddRange(answers);
        }
        static string Stats(List<double> s)
        {
            var a = s.ToArray();
            Array.Sort(a);
            return $"median {a[a.Length / 2]:0.000} ms, p90 {a[(int)(a.Length * 0.9)]:0.000} ms, max {a[^1]:0.000} ms ({a.Length} frames)";
        }
        var manager = host.Engine.FindObjectOfType<SlideGameManager>();
        Console.WriteLine($"race under way while measuring: {manager?.IsRaceStarted() == true}, {host.Engine.Time.Time:0.0} s of game time, {bot.results.Count} races finished");
        Console.WriteLine($"starting a sync (the call itself): {Stats(callMs)}");
        Console.WriteLine($"frame that starts a sync, over its neighbours: {Stats(startExtra)}");
        Console.WriteLine($"frames that apply an answer, over their neighbours: {Stats(answerExtra)}");
        if (merge)
        {
            Console.WriteLine($"frames that apply an answer of a merging sync, over their neighbours: {Stats(mergeExtra)}");
            static double At(List<double> s, double q) { var a = s.ToArray(); Array.Sort(a); return a[(int)(a.Length * q)]; }
            Console.WriteLine($"a merge adds to such a frame: median {At(mergeExtra, 0.5) - At(answerExtra, 0.5):0.000} ms, p90 {At(mergeExtra, 0.9) - At(answerExtra, 0.9):0.000} ms");
            Console.WriteLine($"coins {AquaAPI.GetGameState().coins}, races {AquaAPI.GetGameState().races} (every other device's write merged in)");
        }
        Console.WriteLine($"last result: {sync.lastResult}");
    }

    /// <summary>Another device of the account writes a race's worth of progress to the record, as it would between two of ours.</summary>
    static void OtherDeviceWrites(EmbeddedBackend service, string profile)
    {
        var records = service.Context.Records;
        var row = records.ReadSingletonAsync(profile, OrionCloud.SAVE_SLOT).GetAwaiter().GetResult();
        if (row == null) return;
        var bundle = new SYNC_DATA_BUNDLE();
        if (!bundle.ImportJson(row.Data) || GAME_STATE.Read(bundle.jsonData, out _) is not { } state) return;
        state.coins += 60;
        state.races++;
        bundle.jsonData = state.ExportJson();
        bundle.writers ??= new();
        bundle.writers["bench-other-device"] = bundle.writers.GetValueOrDefault("bench-other-device") + 1;
        records.WriteSingletonAsync(profile, OrionCloud.SAVE_SLOT, bundle.ExportJson(), row.Version, service.Context.Now).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Launch to the race scene as the app does it: the embedded service starts, the first scene boots the
    /// framework, the loader signs in and syncs once, the race loads. Run it in a fresh process (it is a
    /// cold start on purpose); the cloud part is from the ready broadcast to the race load being asked for.
    /// </summary>
    static void Launch(bool window)
    {
        // Every mark below is read from this one stopwatch, so the differences between them are
        // real durations.
        var process = Stopwatch.StartNew();
        Log.ConsoleLevel = LogLevel.Warning;
        App.Boot.RegisterAssemblies();
        FreshDataDir("bench-cloud-launch");
        var options = App.Options.Parse([]);
        using var backend = App.CloudStart.Start(options);
        double backendUp = process.Elapsed.TotalMilliseconds;

        // The two hosts need a common type for the conditional, hence the cast; the engine and the
        // step are then taken from the concrete type once, before the loop.
        using var host = window ? (IDisposable)new WindowHost(new WindowOptions { Audio = false }) : new HeadlessHost();
        var engine = host is WindowHost w ? w.Engine : ((HeadlessHost)host).Engine;
        Action step = host is WindowHost wh ? wh.Step : () => ((HeadlessHost)host).Step();
        double opened = process.Elapsed.TotalMilliseconds;
        engine.Scenes.LoadNow(engine.Scenes.NameAt(0)!);
        CloudLoader? loader = null;
        // -1 means not reached yet. Each mark is set only while negative, so it keeps the first
        // frame on which its phase was seen.
        double ready = -1, cloudDone = -1;
        while (engine.Scenes.CurrentName != CloudLoader.RACE_SCENE && process.Elapsed.TotalSeconds < 60)
        {
            step();
            // Searched for each frame until found, then kept, so the phase can still be printed
            // after the loop.
            loader ??= engine.FindObjectOfType<CloudLoader>();
            var phase = loader?.IsDestroyed == false ? loader.Phase : LaunchPhase.LoadingRace;
            if (ready < 0 && phase != LaunchPhase.Starting) ready = process.Elapsed.TotalMilliseconds;
            // "is A or B" is a single pattern, so the test for a negative mark guards both phases.
            // Going offline also ends the cloud part.
            if (cloudDone < 0 && phase is LaunchPhase.LoadingRace or LaunchPhase.Offline) cloudDone = process.Elapsed.TotalMilliseconds;
            // Without a window nothing paces the loop; this gives other ready threads a chance to
            // run between frames.
            if (!window) Thread.Sleep(0);
        }
        // The loop stops once the race scene is current, so this step adds a frame of the race
        // before the final time is read.
        step();
        double race = process.Elapsed.TotalMilliseconds;
        Console.WriteLine($"embedded service up: {backendUp:0} ms after process start" + (window ? $"; window open at {opened:0} ms" : ""));
        // The cloud part is a difference: ready at 900 ms and done at 1250 ms print as 350 ms.
        Console.WriteLine($"framework ready: {ready:0} ms; cloud part (sign-in and first sync): {cloudDone - ready:0} ms");
        Console.WriteLine($"first race frame: {race:0} ms after process start ({(window ? "window, 60 fps" : "headless frames, no 1/60 s pacing")})");
        Console.WriteLine($"launch phase at the end: {(loader?.Phase.ToString() ?? "?")}");
    }
}
