using System.Globalization;
using Platform;

namespace Bench;

/// <summary>
/// One race of a benchmark season with what decided it: the player's and the winner's base speeds, the
/// pickups the player took, the obstacles and riders it hit, by how much it lost, and whether the win
/// completed the park.
/// </summary>
sealed record SeasonRace(int Seed, int Number, string Park, int ParkIndex, int Track, int Position, int Smashes,
    float PlayerBase, float WinnerBase, bool WinnerDown, float Gap, int Pickups, int Hits, int Bumps, bool FinishedPark)
{
    const char Sep = '\t';
    public const string Tag = "season-race";

    public bool Won => Position == 1;
    public bool WipedOut => Position < 1;

    /// <summary>One line a parent process reads back (the park name may hold spaces, never a tab).</summary>
    public string ToLine() => string.Join(Sep, Tag, Seed, Number, Park, ParkIndex, Track, Position, Smashes,
        F(PlayerBase), F(WinnerBase), WinnerDown ? 1 : 0, F(Gap), Pickups, Hits, Bumps, FinishedPark ? 1 : 0);

    public static SeasonRace? Parse(string line)
    {
        var f = line.Split(Sep);
        if (f.Length != 16 || f[0] != Tag) return null;
        int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        float R(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return new SeasonRace(I(1), I(2), f[3], I(4), I(5), I(6), I(7), R(8), R(9), f[10] == "1", R(11), I(12), I(13), I(14), f[15] == "1");
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// Watches the races a bot plays, frame by frame, and books one <see cref="SeasonRace"/> per race the bot
/// completes. A pickup is the player's multiplier turning to its power-up value; an obstacle hit is a
/// turn to its slow-down value in a frame with no rider contact (a bump from below slows it the same way).
/// </summary>
sealed class SeasonWatch(int seed)
{
    public readonly List<SeasonRace> Races = new();
    SlideGameManager? _manager;
    SlideRiderPhysics? _player;
    float _lastMultiplier = 1f;
    bool _bumped;
    int _pickups, _hits, _bumps, _booked;
    readonly Dictionary<SlideRiderPhysics, float> _finishedAt = new();
    /// <summary>Contenders knocked out or wiped out before their body crossed the line.</summary>
    readonly HashSet<SlideRiderPhysics> _down = new();

    public void Frame(RaceBot bot)
    {
        if (_manager == null || _manager.IsDestroyed) Attach();
        if (_manager == null || _player == null) return;
        if (_manager.IsRaceStarted() && !_player.IsFinished() && _player.IsInRace())
        {
            float m = _player.GetSpeedMultiplier();
            if (m != _lastMultiplier)
            {
                if (Near(m, _player.powerUpSpeedMultiplier)) _pickups++;
                else if (Near(m, _player.obstacleSpeedMultiplier) && !_bumped) _hits++;
                _lastMultiplier = m;
            }
            _bumped = false;
        }
        foreach (var r in _manager.GetRides())
        {
            if (r.IsFinished()) _finishedAt.TryAdd(r, Time.GameTime);
            else if (r.IsFlipped() || r.IsSmashed()) _down.Add(r);
        }
        while (_booked < bot.results.Count) Book(bot.results[_booked++]);
    }

    static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    void Attach()
    {
        _manager = SceneObject.FindObjectOfType<SlideGameManager>();
        _player = _manager?.GetPlayer();
        _lastMultiplier = 1f;
        _pickups = _hits = _bumps = 0;
        _finishedAt.Clear();
        _down.Clear();
        _player?.OnCollision.AddListener(c => { if (!c.smash) { _bumps++; _bumped = true; } });
    }

    void Book(RaceBot.RaceResult r)
    {
        var player = _player;
        SlideRiderPhysics? winner = null;
        float winnerAt = float.MaxValue;
        foreach (var (rider, at) in _finishedAt)
            if (rider != player && at < winnerAt) { winner = rider; winnerAt = at; }
        float gap = 0;
        if (r.Position > 1 && winner != null && player != null && _finishedAt.TryGetValue(player, out var playerAt)) gap = playerAt - winnerAt;
        Races.Add(new SeasonRace(seed, r.Number, r.Park, r.ParkIndex, r.Track, r.Position, r.Smashes,
            player?.baseSpeed ?? 0, r.Position > 1 ? winner?.baseSpeed ?? 0 : 0, winner != null && r.Position > 1 && _down.Contains(winner),
            gap, _pickups, _hits, _bumps, r.Position == 1 && AquaAPI.GetGameState().park != r.ParkIndex));
    }
}
