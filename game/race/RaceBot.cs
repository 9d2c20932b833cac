using System.Collections;
using System.Globalization;
using Halvek.Privacy.Behaviours;
using Platform;
using Platform.Ads;

/// <summary>How a race bot plays: like someone who never touches the controls, a casual player, or a good one.</summary>
public enum BotStyle
{
    /// <summary>Never steers: the rider's speed and luck alone.</summary>
    Idle = 0,
    /// <summary>
    /// Notices a contender in reach late, goes for few smashes and sometimes swings too far; sees an
    /// obstacle late and climbs around only some of them; steers for most speed pickups, late.
    /// </summary>
    Casual = 10,
    /// <summary>
    /// Smashes whatever comes in reach with short, well-judged flicks, climbs the wall around obstacles in
    /// time and comes straight back down, and puts its ring in the lane of every speed pickup coming.
    /// </summary>
    Expert = 20,
}

/// <summary>How a race bot's steering reaches the rider.</summary>
public enum BotInput
{
    /// <summary>Straight into the rider's steering amount, any value, every frame.</summary>
    Direct = 0,
    /// <summary>
    /// Through the "Steer" action, holding and letting go of the arrow keys as a keyboard player does: a held
    /// key swings at the controller's steady rate, and with no key held the rider keeps its height.
    /// </summary>
    Keys = 1,
}

/// <summary>
/// Plays races by itself: presses start, steers the player in its <see cref="style"/> (low on the slide,
/// flicking toward a contender in reach to smash it), and goes on to the next race when one ends. It
/// survives scene reloads and prints one line per race. Used for tests, balancing and benchmarks.
/// </summary>
public class RaceBot : Behaviour
{
    /// <summary>How many races to play before asking the application to quit (0: forever).</summary>
    public int races = 1;
    public BotStyle style = BotStyle.Expert;
    public BotInput input = BotInput.Direct;
    /// <summary>Steering amount of a smash flick (before the rider's caps).</summary>
    public float flickInput = 400f;
    public int seed = 1;
    /// <summary>Every race is the day's daily challenge, asked for through the start screen's DAILY control.</summary>
    public bool daily;

    [Platform.Content.RuntimeState] public readonly List<RaceResult> results = new();
    /// <summary>The ads the bot sat through: placement and how each ended.</summary>
    [Platform.Content.RuntimeState] public readonly List<(string Placement, ShowResult Result)> adsSeen = new();
    /// <summary>How often the bot answered the consent dialog.</summary>
    [Platform.Content.RuntimeState] public int consentsAnswered;
    public event Action<RaceResult>? RaceEnded;
    /// <summary>Raised when the end-of-race view shows its figures and claim control, one frame before the bot claims.</summary>
    public event Action<RaceBot>? ClaimShown;

    /// <summary>Real seconds to wait for the claim control before reloading without it.</summary>
    const float ClaimTimeout = 15f;

    System.Random _random = new(1);
    bool _running;
    /// <summary>How long the contender now in reach has been there (a casual player reacts late).</summary>
    float _noticed;
    /// <summary>Chance per second of trying a smash while a contender is in reach, and how late and how long the flicks are.</summary>
    float SmashEagerness => style == BotStyle.Expert ? 6.4f : 0.9f;
    float ReactionTime => style == BotStyle.Expert ? 0f : 0.35f;

    public sealed record RaceResult(int Number, string Park, int ParkIndex, int Track, int Position, int Coins, int Smashes, int Crashes, float RaceTime)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"race {Number}: park \"{Park}\" ({ParkIndex}) track {Track}, position {Position}, coins {Coins}, smashes {Smashes}, crashes {Crashes}, race time {RaceTime:0.0} s");
    }

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes(SceneObject);
        _random = new System.Random(seed);
    }

    protected override void Start()
    {
        if (_running) return;
        _running = true;
        // a bot watches an ad as a patient player does: to the end of its wait, a rewarded video to its end
        AdNetwork.Viewer ??= AdViewers.SitThrough;
        AdNetwork.AdClosed += OnAdClosed;
        StartRoutine(Play());
    }

    protected override void OnDestroy() => AdNetwork.AdClosed -= OnAdClosed;

    void OnAdClosed(string placement, ShowResult result)
    {
        adsSeen.Add((placement, result));
        Console.WriteLine($"ad {adsSeen.Count}: {placement} {result.ToString().ToLowerInvariant()}");
    }

    static bool AdOnScreen => Halvek.Ads.isAdInterstitialActive || AdNetwork.IsShowing;

    /// <summary>Answers the consent dialog as a player who agrees: the toggle, a moment, then OK.</summary>
    IEnumerator AnswerConsent()
    {
        var consent = SceneObject.FindObjectOfType<PrivacyConsentManager>();
        if (consent == null || !consent.IsShowingUI() || consent._impl is not { } view) yield break;
        yield return Wait.RealSeconds(0.5f);
        if (view.rootDetail != null && view.rootDetail.ActiveSelf)
        {
            for (int i = 0; i < view.agreedTopics.Length; i++) if (!view.agreedTopics[i]) view.ClickConsentTopic(i);
            view.ClickConfirm();
        }
        if (view.rootQuick != null && view.rootQuick.ActiveSelf)
        {
            if (!view.agreed) view.ClickQuickAgree();
            yield return Wait.RealSeconds(0.3f);
            view.ClickQuickOK();
        }
        if (!consent.IsShowingUI()) consentsAnswered++;
    }

    IEnumerator Play()
    {
        int played = 0;
        while (races <= 0 || played < races)
        {
            SlideGameManager? manager = null;
            yield return Wait.Until(() => (manager = SceneObject.FindObjectOfType<SlideGameManager>()) != null && manager.GetPlayer() != null);
            var player = manager!.GetPlayer()!;
            yield return Wait.Seconds(0.6f);   // the riders settle and freeze
            // the interstitial of the reload may still be on screen, and the dialog over the start screen
            yield return Wait.While(() => AdOnScreen);
            yield return AnswerConsent();
            if (daily && SceneObject.FindObjectOfType<TrackManager>() is { IsDaily: false })
            {
                if (SceneObject.FindObjectOfType<UIDailyCard>() is { } card) card.OpenDaily();
                else DailyChallenge.Open();
                yield return Wait.Until(() => manager.IsDestroyed);
                continue;
            }
            if (manager.IsInParkPreview())
            {
                yield return Wait.Seconds(0.8f);
                manager.SkipNewParkPreview();
            }
            manager.StartRace();
            float startTime = Time.GameTime;
            // the park is read now: a completed race moves the game state on before the line is printed
            string parkName = SceneObject.FindObjectOfType<TrackManager>()?.GetCurrentScenery()?.parkName ?? "";
            float flickLeft = 0; int flickDir = 0;
            while (!manager.IsRaceCompleted() && !SceneObject.IsDestroyed && !manager.IsDestroyed)
            {
                if (input == BotInput.Keys) SteerByKeys(manager, player, ref flickLeft, ref flickDir);
                else Steer(manager, player, ref flickLeft, ref flickDir);
                yield return null;
            }
            LetGoOfKeys();
            if (manager.IsDestroyed) continue;
            var race = manager.GetCurrentRaceStats()!;
            var result = new RaceResult(++played, parkName, race.park, race.track, race.position, race.coins, race.smash, race.crash, Time.GameTime - startTime);
            results.Add(result);
            Console.WriteLine(result.ToString());
            RaceEnded?.Invoke(result);
            player.hInput = 0; player.bInput = false;

            // the last race is claimed too, so its payout is played and the reload begins before quitting
            yield return NextRace(manager);
        }
        // a daily time still going out is given a moment (a backend that does not answer keeps it for the next start)
        float posting = 0;
        while (DailyScores.Find() is { Idle: false } && posting < 20f) { posting += Time.UnscaledDeltaTime; yield return null; }
        AppInfo.Quit();
    }

    void Steer(SlideGameManager manager, SlideRiderPhysics player, ref float flickLeft, ref int flickDir)
    {
        if (style == BotStyle.Idle || !player.IsInRace() || player.IsFinished()) { player.hInput = 0; player.bInput = false; return; }
        if (flickLeft <= 0 && style == BotStyle.Expert && player.GetNormalizedRotation() > RecoverAbove)
        {
            // thrown high by a bump or a bend, a good player steers back down before the flip instead of letting go
            HoldSwing(player, 0);
            _noticed = 0;
            return;
        }
        if (AvoidObstacle(player)) { flickLeft = 0; _noticed = 0; return; }
        if (flickLeft > 0)
        {
            flickLeft -= Time.DeltaTime;
            player.hInput = flickDir * flickInput; player.bInput = true;
            return;
        }
        player.hInput = 0; player.bInput = false;
        // a pickup shows in one lane up a wall: a good player puts the ring there in time
        if (PickupLane(player) is float lane) { HoldSwing(player, lane); _noticed = 0; return; }
        if (player.GetNormalizedRotation() > 20f) return;
        SlideRiderPhysics? inReach = null;
        int hint = 0;
        foreach (var other in manager.GetRides())
        {
            if (other == player || other.IsSmashed()) continue;
            hint = player.CanSmashHint(other);
            if (hint != 0) { inReach = other; break; }
        }
        if (inReach == null) { _noticed = 0; return; }
        _noticed += Time.DeltaTime;
        if (_noticed < ReactionTime) return;
        if (_random.NextDouble() >= SmashEagerness * Time.DeltaTime) return;
        flickDir = hint;
        flickLeft = style == BotStyle.Expert ? ExpertFlick(player) : CasualFlick();
    }

    /// <summary>
    /// The same judgement as <see cref="Steer"/>, played on the arrow keys: the swing it would ask of the rider
    /// becomes taps and holds of the key that way, as many frames held as make that swing on average (a held
    /// key swings at the controller's one steady rate). Letting go, which keys cannot do (with no key held the
    /// rider keeps its height), becomes tapping back down at the pace the rider would slide down by itself.
    /// The rider only ever gets what the keys gave it.
    /// </summary>
    void SteerByKeys(SlideGameManager manager, SlideRiderPhysics player, ref float flickLeft, ref int flickDir)
    {
        float keptH = player.hInput; bool keptB = player.bInput;
        Steer(manager, player, ref flickLeft, ref flickDir);
        // degrees per second it asks for; a rider let go slides back at 0.1 × its release speed per degree up
        float rate = player.bInput ? player.hInput * player.inputSpeed : -0.1f * player.releaseSpeed * Swing(player);
        player.hInput = keptH; player.bInput = keptB;
        float keyRate = player.GetComponent<SlideRiderController>()?.keySteerRate ?? 260f;
        int key = 0;
        if (player.IsInRace() && !player.IsFinished())
        {
            _keyDebt += Math.Clamp(rate / keyRate, -1f, 1f);
            key = _keyDebt >= 0.5f ? 1 : _keyDebt <= -0.5f ? -1 : 0;
            _keyDebt -= key;
        }
        else _keyDebt = 0;
        var keys = Engine.Require().GetService<InputState>();
        keys?.HoldScriptedKey(Key.Right, key > 0);
        keys?.HoldScriptedKey(Key.Left, key < 0);
    }

    /// <summary>Key frames owed or overdrawn: the part of a frame's swing the keys have not given yet.</summary>
    float _keyDebt;

    void LetGoOfKeys()
    {
        if (input != BotInput.Keys) return;
        var keys = Engine.Current?.GetService<InputState>();
        keys?.HoldScriptedKey(Key.Right, false);
        keys?.HoldScriptedKey(Key.Left, false);
    }

    /// <summary>The rider's swing up the wall in degrees, negative up the left wall.</summary>
    static float Swing(SlideRiderPhysics player)
    {
        float x = player.target?.Transform.LocalPosition.X ?? 0;
        return (x < 0 ? -1 : 1) * player.GetNormalizedRotation();
    }

    /// <summary>
    /// Climbs the wall around an obstacle ahead: watches the obstacle pieces (hanging or fallen) on the
    /// slide up to its sight ahead, climbs the wall away from the side they fill (or keeps the side it is
    /// on), and comes down once nothing is left in its way. A casual bot sees them later and takes some on
    /// the chin. True while it steers for that.
    /// </summary>
    bool AvoidObstacle(SlideRiderPhysics player)
    {
        int side = ObstacleAhead(player);
        if (side == 0 || player.target == null || player.IsInDangerZone())
        {
            if (_avoiding) { player.hInput = 0; player.bInput = false; _avoiding = false; }
            return false;
        }
        _avoiding = true;
        HoldSwing(player, side * AvoidAngle);
        return true;
    }

    /// <summary>Steers the ring toward a swing of <paramref name="angle"/> degrees (negative: up the left wall) and holds it there.</summary>
    static void HoldSwing(SlideRiderPhysics player, float angle)
    {
        float x = player.target?.Transform.LocalPosition.X ?? 0;
        float now = (x < 0 ? -1 : 1) * player.GetNormalizedRotation();
        float rate = Math.Clamp(12f * (angle - now), -220f, 220f);
        player.hInput = rate / MathF.Max(0.01f, player.inputSpeed);
        player.bInput = true;
    }

    bool _avoiding;
    Transform? _obstacles;
    /// <summary>The obstacles already judged and whether the bot climbs around each (a casual bot lets some come).</summary>
    readonly Dictionary<SceneObject, bool> _judged = new();

    /// <summary>
    /// The wall to climb (−1, +1) to pass the obstacle pieces in the way within sight, or 0 when the
    /// slide's bottom is clear. A hanging piece is placed across the slide in its obstacle's own frame
    /// (the spawner laid it along the slide where it dropped it); a fallen one, which may have slid on
    /// round a bend, in the rider's.
    /// </summary>
    int ObstacleAhead(SlideRiderPhysics player)
    {
        if (_obstacles == null || _obstacles.SceneObject.IsDestroyed)
        {
            _obstacles = SceneObject.FindObjectOfType<ObstacleManager>()?.Root;
            _judged.Clear();
            if (_obstacles == null) return 0;
        }
        var at = player.Transform.Position;
        var forward = player.Transform.Forward;
        var across = player.Transform.Right;
        float sight = style == BotStyle.Expert ? ExpertSight : CasualSight;
        // per lane (left wall, bottom, right wall): how far ahead the nearest piece in it hangs or lies
        float left = float.MaxValue, bottom = float.MaxValue, right = float.MaxValue;
        foreach (var group in _obstacles.Children)
        {
            var obstacle = group.SceneObject;
            if (obstacle.IsDestroyed) continue;
            bool near = false;
            foreach (var piece in group.Children)
            {
                float along = Vector3.Dot(piece.Position - at, forward);
                if (along < -1.2f || along > sight) continue;
                bool hanging = piece.SceneObject.GetComponent<PhysicsBody>() is { UseGravity: false };
                float x = hanging ? Vector3.Dot(piece.Position - group.Position, group.Right) : Vector3.Dot(piece.Position - at, across);
                if (MathF.Abs(x) > 2.3f || Vector3.Dot(piece.Position - at, player.Transform.Up) > 2.8f) continue;
                near = true;
                if (MathF.Abs(x) < BottomLane) bottom = MathF.Min(bottom, along);
                if (x < -WallLane) left = MathF.Min(left, along);
                if (x > WallLane) right = MathF.Min(right, along);
            }
            if (!near) continue;
            if (!_judged.TryGetValue(obstacle, out bool avoid))
                _judged[obstacle] = avoid = _random.NextDouble() < (style == BotStyle.Expert ? 1.0 : CasualAvoidChance);
            if (!avoid) return 0;
        }
        if (bottom == float.MaxValue) return 0;
        // the lane whose first piece is furthest off; the wall it is on wins a near tie, so it does not dither
        float now = player.target?.Transform.LocalPosition.X ?? 0;
        int onSide = now < -0.05f ? -1 : now > 0.05f ? 1 : (_random.NextDouble() < 0.5 ? -1 : 1);
        float room(int side) => side < 0 ? left : right;
        int best = room(-onSide) > room(onSide) + 3f ? -onSide : onSide;
        return room(best) > bottom ? best : 0;
    }

    /// <summary>Across the slide (units from its axis): pieces nearer the middle block a rider at the bottom; pieces further out block one up that wall.</summary>
    const float BottomLane = 1.0f, WallLane = 0.45f;

    /// <summary>How far ahead (units) each style sees obstacles coming, and the share a casual bot climbs around.</summary>
    public const float ExpertSight = 16f, CasualSight = 12f, CasualAvoidChance = 0.8f;
    /// <summary>How high the bot climbs to pass an obstacle: clear of the pieces at the bottom, short of the danger zone.</summary>
    public const float AvoidAngle = 58f;
    /// <summary>Above this swing (degrees) and not flicking, the expert steers back toward the bottom.</summary>
    public const float RecoverAbove = 64f;

    /// <summary>The pickups already judged and whether the bot goes for each (a casual bot lets some pass).</summary>
    readonly Dictionary<SceneObject, bool> _chased = new();

    /// <summary>
    /// The swing (degrees, negative: the left wall) of the shown lane of the nearest speed pickup coming:
    /// one ahead within sight that the rider is closing on, or one just behind catching it up. Null when
    /// none is coming or the bot lets it pass. The expert sees every one in time; a casual bot goes for
    /// some, late; an idle one never steers.
    /// </summary>
    float? PickupLane(SlideRiderPhysics player)
    {
        if (SpeedBooster.root == null || SpeedBooster.root.SceneObject.IsDestroyed || player.center == null) { _chased.Clear(); return null; }
        var at = player.Transform.Position;
        var forward = player.Transform.Forward;
        float sight = style == BotStyle.Expert ? ExpertPickupSight : CasualPickupSight;
        float nearest = float.MaxValue;
        float? lane = null;
        foreach (var child in SpeedBooster.root.Children)
        {
            var pickup = child.SceneObject.GetComponent<SpeedBooster>();
            if (pickup == null || child.SceneObject.IsDestroyed) continue;
            float along = Vector3.Dot(child.Position - at, forward);
            bool closing = along > 0 ? player.GetForwardVelocity() > pickup.BaseSpeed : pickup.BaseSpeed > player.GetForwardVelocity();
            if (!closing || along <= -PickupWatchBehind || along >= sight || MathF.Abs(along) >= nearest) continue;
            var shown = pickup.slots.FirstOrDefault(s => s != null && s.ActiveSelf);
            if (shown == null) continue;
            if (!_chased.TryGetValue(pickup.SceneObject, out bool chase))
                _chased[pickup.SceneObject] = chase = _random.NextDouble() < (style == BotStyle.Expert ? 1.0 : CasualPickupChance);
            if (!chase) continue;
            // the lane's swing, from where its look floats against the rider's own pivot
            var p = shown.Transform.LocalPosition;
            nearest = MathF.Abs(along);
            lane = MathF.Atan2(p.X, player.center.LocalPosition.Y - p.Y) * 180f / MathF.PI;
        }
        if (_chased.Count > 32) foreach (var gone in _chased.Keys.Where(k => k.IsDestroyed).ToList()) _chased.Remove(gone);
        return lane;
    }

    /// <summary>How far ahead (units) each style sees a speed pickup coming, and the share of them a casual bot goes for.</summary>
    public const float ExpertPickupSight = 24f, CasualPickupSight = 8f, CasualPickupChance = 0.85f;
    /// <summary>How far behind (units along the slide) a pickup catching up is watched.</summary>
    const float PickupWatchBehind = 6f;

    /// <summary>Short flicks; behind the leader now and then a longer one, which can carry it over the wall.</summary>
    float ExpertFlick(SlideRiderPhysics player)
    {
        float longest = player.racePosition > 1 && _random.NextDouble() < 0.05 ? 0.4f : 0.22f;
        return 0.08f + (float)_random.NextDouble() * (longest - 0.08f);
    }

    /// <summary>Flicks of any length: a long one swings into the danger zone and past it.</summary>
    float CasualFlick() => 0.1f + (float)_random.NextDouble() * 0.22f;

    /// <summary>
    /// Claims the payout through the end-of-race view once its claim control shows (a wipe-out reloads by
    /// itself); without a race HUD in the scene it reloads the race scene itself.
    /// </summary>
    IEnumerator NextRace(SlideGameManager manager)
    {
        bool hud = SceneObject.FindObjectOfType<UISlideGameManager>() != null;
        bool finished = manager.GetCurrentRaceStats()?.position > 0;
        UIEndRaceView? view = null;
        float waited = 0;
        while (hud && finished && !manager.IsDestroyed && waited < ClaimTimeout)
        {
            view = SceneObject.FindObjectOfType<UIEndRaceView>();
            if (view != null && view.IsClaimShown()) break;
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (manager.IsDestroyed) yield break;
        if (view != null && view.IsClaimShown())
        {
            ClaimShown?.Invoke(this);
            // one frame with the figures on screen before the count starts (for a screenshot of them)
            yield return null;
            view.Claim();
        }
        else if (!hud || finished)
        {
            if (hud) Log.Warning("race bot: the end-of-race view showed no claim control; reloading the race scene itself");
            Time.Scale = 1f;
            yield return Wait.Seconds(1f);
            Engine.Require().Scenes.Load("game");
        }
        yield return Wait.Until(() => manager.IsDestroyed);
    }
}
