using System.Globalization;
using Platform;

namespace Bench;

public static partial class BenchRegistry
{
    static void RegisterObstacles() => Program.Register("obstacles", ObstacleHazard);

    /// <summary>
    /// How dangerous the obstacles are per track: seeded races with a player who never steers, counting the
    /// obstacles dropped and hit and the contenders that go down without being smashed (an obstacle's
    /// knock-out or a wipe-out off the wall; a finish also turns a rider into a ragdoll, so finishers are left out). Not a timing: a table for tuning the obstacle pace.
    /// Options: --races N per track (default 2), --park P (default all), --tracks "0,2" (default all),
    /// --obstacles off (the same races with nothing dropped, to tell obstacle knock-outs from wipe-outs).
    /// </summary>
    static void ObstacleHazard()
    {
        static string? Opt(string name) => Program.Option(name.TrimStart('-'));
        int racesPerTrack = int.Parse(Opt("--races") ?? "2", CultureInfo.InvariantCulture);
        int? onlyPark = Opt("--park") is { } p ? int.Parse(p, CultureInfo.InvariantCulture) : null;
        bool none = Opt("--obstacles") == "off";
        var onlyTracks = Opt("--tracks")?.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToHashSet();

        Log.ConsoleLevel = LogLevel.Error;
        App.Boot.RegisterAssemblies();
        AppInfo.DataDirectory = Path.Combine(Path.GetTempPath(), "bench-obstacles-" + Environment.ProcessId);
        Prefs.FilePath = Path.Combine(AppInfo.DataDirectory, "prefs.json");
        using var host = new HeadlessHost();
        Rng.InitState(20261223);
        host.LoadScene("game");
        var manager = SceneObject.FindObjectOfType<TrackManager>();
        if (manager == null) { Console.WriteLine("no track manager in the game scene"); return; }
        var parks = Enumerable.Range(0, manager.ParkCount)
            .Select(i => (Index: i, Name: manager.Transform.GetChild(i).SceneObject.Name, Tracks: manager.Transform.GetChild(i).ChildCount)).ToList();

        var bot = App.RaceBotSetup.Attach(0, style: BotStyle.Idle);
        Console.WriteLine("park     track  races  dropped  hit  down/contenders  per race");
        foreach (var park in parks)
        {
            if (onlyPark is { } op && op != park.Index) continue;
            for (int t = 0; t < park.Tracks; t++)
            {
                if (onlyTracks != null && !onlyTracks.Contains(t)) continue;
                var tally = new HazardTally();
                for (int r = 0; r < racesPerTrack; r++)
                {
                    AquaAPI.GotoPark(park.Index);
                    AquaAPI.GetGameState().track = t;
                    int before = bot.results.Count;
                    host.LoadScene("game");
                    if (none && SceneObject.FindObjectOfType<ObstacleManager>() is { } spawner) spawner.obstacles = [];
                    tally.BeginRace();
                    int frames = 0;
                    while (bot.results.Count == before && frames++ < 60 * 240) { host.Step(); tally.Observe(); }
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{park.Name,-8} {t,5}  {racesPerTrack,5}  {tally.Dropped,7}  {tally.Hit,3}  {tally.Down,6}/{tally.Contenders,-8}  {(double)tally.Down / racesPerTrack:0.0}"));
            }
        }
    }

    /// <summary>Watches the running race: which obstacles came and were touched, which contenders went down unsmashed.</summary>
    sealed class HazardTally
    {
        readonly HashSet<SceneObject> _seen = new(), _hit = new(), _down = new(), _contenders = new();
        public int Dropped => _seen.Count;
        public int Hit => _hit.Count;
        public int Down => _down.Count;
        public int Contenders => _contenders.Count;
        SlideGameManager? _manager;
        ObstacleManager? _spawner;
        Transform? _root;

        public void BeginRace() { _manager = null; _spawner = null; _root = null; }

        public void Observe()
        {
            _manager ??= SceneObject.FindObjectOfType<SlideGameManager>();
            if (_manager == null || !_manager.IsRaceStarted()) return;
            _spawner ??= SceneObject.FindObjectOfType<ObstacleManager>();
            _root ??= _spawner?.Root;
            if (_root != null)
                for (int i = 0; i < _root.ChildCount; i++)
                {
                    var o = _root.GetChild(i).SceneObject;
                    _seen.Add(o);
                    if (!_hit.Contains(o) && o.GetComponentsInChildren<PhysicsBody>(true).Any(b => b.UseGravity)) _hit.Add(o);
                }
            var player = _manager.GetPlayer();
            foreach (var rider in _manager.GetRides())
            {
                if (rider == player) continue;
                _contenders.Add(rider.SceneObject);
                if (rider.IsFlipped() && !rider.IsFinished() && !rider.IsSmashed()) _down.Add(rider.SceneObject);
            }
        }
    }
}
