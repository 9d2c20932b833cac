/// <summary>
/// The three-way merge of save games that keeps what every device earned. Given the state the account held
/// when this device last synced (the base), the device's state now and the account's state now:
/// - progress (laps, park, track and the point reached at the end of the game) is the furthest of the two, or
///   the side that moved when only one did (so an admin restore or a mended position is adopted);
/// - coins and the counters (races, wins, smashes, crashes) are the account's value plus what this device
///   added since the base, spending included, never below zero;
/// - licences are the account's plus those this device bought since the base;
/// - each choice (character, ride, nickname, sound) is the side that changed it, the later change when both did;
/// - the day the daily challenge last paid its coins is the later of the two, so a day is paid once per account.
/// Without a base (a save from before this device kept one) nothing is known of what was added: counters take
/// the larger value, licences the union, so nothing is lost and nothing counted twice; choices come from the
/// side further on unless their times say otherwise.
/// </summary>
public static class SaveMerge
{
    public const string CHARACTER = "character";
    public const string RIDE = "ride";
    public const string NICKNAME = "nickName";
    public const string SOUND = "sound";
    public static readonly string[] Choices = [CHARACTER, RIDE, NICKNAME, SOUND];

    public readonly record struct Result(GAME_STATE State, Dictionary<string, long> ChoiceTimes);

    public static Result Merge(GAME_STATE? @base, GAME_STATE local, IReadOnlyDictionary<string, long>? localTimes,
        GAME_STATE remote, IReadOnlyDictionary<string, long>? remoteTimes)
    {
        var m = new GAME_STATE();
        var times = new Dictionary<string, long>();

        var progress = @base == null ? Furthest(local, remote)
            : SameProgress(local, @base) ? remote
            : SameProgress(remote, @base) ? local
            : Furthest(local, remote);
        m.park = progress.park;
        m.track = progress.track;
        m.lastParkReached = progress.lastParkReached;
        m.lastTrackReached = progress.lastTrackReached;
        m.laps = progress.laps;

        m.coins = Count(@base?.coins, local.coins, remote.coins);
        m.races = Count(@base?.races, local.races, remote.races);
        m.wins = Count(@base?.wins, local.wins, remote.wins);
        m.crash = Count(@base?.crash, local.crash, remote.crash);
        m.smash = Count(@base?.smash, local.smash, remote.smash);

        // the later day either side was paid the daily coins for: a day paid on one device is paid on all
        m.dailyPaid = Math.Max(local.dailyPaid, remote.dailyPaid);

        m.licenses = new Dictionary<string, string>(remote.licenses ?? []);
        foreach (var (id, value) in local.licenses ?? [])
            if (!m.licenses.ContainsKey(id) && (@base == null || !(@base.licenses?.ContainsKey(id) ?? false))) m.licenses[id] = value;

        foreach (var group in Choices)
        {
            long lt = localTimes?.GetValueOrDefault(group) ?? 0, rt = remoteTimes?.GetValueOrDefault(group) ?? 0;
            // without a base, the side further on decides, as it did everything before bases were kept
            bool takeLocal = @base == null ? (lt != rt ? lt > rt : CompareProgress(local, remote) >= 0)
                : SameChoice(group, local, @base) ? false
                : SameChoice(group, remote, @base) || lt >= rt;
            CopyChoice(group, takeLocal ? local : remote, m);
            long t = takeLocal ? lt : rt;
            if (t > 0) times[group] = t;
        }
        return new Result(m, times);
    }

    /// <summary>Progress in the order the game moves through it: laps first, so a completed game is beyond any park of the lap before.</summary>
    public static int CompareProgress(GAME_STATE a, GAME_STATE b)
    {
        int c = a.Laps.CompareTo(b.Laps);
        if (c == 0) c = a.lastParkReached.CompareTo(b.lastParkReached);
        if (c == 0) c = a.lastTrackReached.CompareTo(b.lastTrackReached);
        if (c == 0) c = a.park.CompareTo(b.park);
        if (c == 0) c = a.track.CompareTo(b.track);
        return c;
    }

    static GAME_STATE Furthest(GAME_STATE a, GAME_STATE b) => CompareProgress(a, b) >= 0 ? a : b;

    static bool SameProgress(GAME_STATE a, GAME_STATE b) => CompareProgress(a, b) == 0;

    static int Count(int? @base, int local, int remote)
    {
        long v = @base is { } b ? (long)remote + local - b : Math.Max(local, remote);
        return (int)Math.Clamp(v, 0, int.MaxValue);
    }

    static bool SameChoice(string group, GAME_STATE a, GAME_STATE b) => group switch
    {
        CHARACTER => a.character == b.character,
        RIDE => a.ride == b.ride && a.rideSpeed == b.rideSpeed && a.rideBoost == b.rideBoost,
        NICKNAME => a.nickName == b.nickName,
        _ => a.music == b.music && a.audio == b.audio,
    };

    static void CopyChoice(string group, GAME_STATE from, GAME_STATE to)
    {
        switch (group)
        {
            case CHARACTER: to.character = from.character; break;
            case RIDE: to.ride = from.ride; to.rideSpeed = from.rideSpeed; to.rideBoost = from.rideBoost; break;
            case NICKNAME: to.nickName = from.nickName; break;
            default: to.music = from.music; to.audio = from.audio; break;
        }
    }
}
