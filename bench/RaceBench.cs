using System.Diagnostics;
using Platform;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterRace()
    {
        Program.Register("race", () => RunRaces(3, false));
        Program.Register("race-trace", () => RunRaces(1, true));
        Program.Register("race-mt", () => RunRaces(3, false, multiThreaded: true));
        Program.Register("race-physics", () => RunRaces(3, false, timePhysics: true));
        Program.Register("race-regular", () => RunRaces(3, false, deterministic: false));
    }

    /// <summary>Whole nine-rider races in the headless host, timed against the game time they cover.</summary>
    sealed class TimedStepper(IPhysicsStepper inner) : IPhysicsStepper
    {
        public TimeSpan Total;
        public int Steps;
        public void Step(Engine engine, float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The wrapped stepper does the real work, so the simulation is the same with or
            // without the timing.
            inner.Step(engine, dt);
            Total += Stopwatch.GetElapsedTime(t0);
            Steps++;
        }
    }

    static void Host_RunUntilFirstResult(this HeadlessHost host, RaceBot bot)
    {
        while (!AppInfo.QuitRequested && bot.results.Count == 0) host.Step();
    }

    static void RunRaces(int count, bool trace, bool multiThreaded = false, bool timePhysics = false, bool deterministic = true)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        App.Boot.RegisterAssemblies();
        AppInfo.DataDirectory = Path.Combine(Path.GetTempPath(), "bench-race");
        Prefs.FilePath = Path.Combine(AppInfo.DataDirectory, "prefs.json");
        using var host = new HeadlessHost();
        Rng.InitState(20261223);   // the same races every run, so runs compare
        host.LoadScene("game");
        var bot = App.RaceBotSetup.Attach(count);
        if (host.Engine.Physics is PhysicsWorld pw) { pw.MultiThreaded = multiThreaded; pw.Deterministic = deterministic; }
        // timing every step costs a few per cent itself, so only the physics variant does it
        var timed = new TimedStepper(host.Engine.Physics!);
        if (timePhysics) host.Engine.Physics = timed;
        // the first race pays for compiling the game's code: it runs untimed unless tracing
        if (!trace)
        {
            bot.races = count + 1;
            host.Host_RunUntilFirstResult(bot);
        }
        var sw = Stopwatch.StartNew();
        double lastTrace = 0;
        int frames = 0;
        int warmups = bot.results.Count;
        // wall time counts only while a race is on (start to booking), not the settling, the end-of-race
        // view and the reload between races
        var racing = new Stopwatch();
        // the main thread's CPU time while racing moves far less with the machine's load than wall time does
        var racingCpu = TimeSpan.Zero;
        while (!AppInfo.QuitRequested && frames < 60 * 60 * 3 * (count + 1))
        {
            var current = SceneObject.FindObjectOfType<SlideGameManager>();
            bool on = current != null && current.IsRaceStarted() && !current.IsRaceCompleted();
            if (on) racing.Start(); else racing.Stop();
            var cpu0 = on ? ThreadCpu.Now() : TimeSpan.Zero;
            host.Step();
            if (on) racingCpu += ThreadCpu.Now() - cpu0;
            frames++;
            if (trace && host.Engine.Time.Time - lastTrace >= 2)
            {
                lastTrace = host.Engine.Time.Time;
                var m = SceneObject.FindObjectOfType<SlideGameManager>();
                var p = m?.GetPlayer();
                if (p == null) continue;
                Console.WriteLine($"t={host.Engine.Time.Time:0.0} started={m!.IsRaceStarted()} pos={p.racePosition} track={p.GetTrackPosition():0.00} v={p.GetForwardVelocity():0.0} roll={p.GetNormalizedRotation():0} fin={p.IsFinished()} flipped={p.IsFlipped()} at={p.Transform.Position} piece={p.Cart?.CurrentPiece?.Name}");
            }
        }
        sw.Stop();
        var timedRaces = bot.results.Skip(warmups).ToList();
        double game = timedRaces.Sum(r => r.RaceTime);
        if (timePhysics) Console.WriteLine($"physics steps: {timed.Steps}, {timed.Total.TotalMilliseconds / Math.Max(1, timed.Steps):0.000} ms each ({timed.Total.TotalSeconds:0.00} s of {sw.Elapsed.TotalSeconds:0.00} s)");
        Console.WriteLine($"{timedRaces.Count} races, {game:0.0} s of racing in {racing.Elapsed.TotalSeconds:0.00} s of wall time while racing ({sw.Elapsed.TotalSeconds:0.00} s in all, {frames} frames): {(game / racing.Elapsed.TotalSeconds):0.0}× real time");
        if (racingCpu > TimeSpan.Zero)
            Console.WriteLine($"main thread's CPU while racing: {racingCpu.TotalSeconds:0.00} s, {game / racingCpu.TotalSeconds:0.0}× real time by it");
    }
}
