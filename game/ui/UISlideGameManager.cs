using System.Collections;
using System.Globalization;
using Platform;
using Platform.Animations;
using Platform.Audio;
using Platform.Content;
using Platform.UI;

/// <summary>
/// The race scene's one UI controller. It switches the screens as the race goes on (start screen and
/// logo, new-park preview, race HUD, finish screen, coin shop, reload overlay), runs the tutorial tips for
/// players who have never smashed anyone, and ends every race with the reload into the next one. It never
/// starts or scores a race: it reads the race manager, the player's rider and the game state.
/// </summary>
public class UISlideGameManager : Behaviour
{
    public Text? txtPosition;
    public SceneObject? rootWinner;
    public SceneObject? rootStart;
    public SceneObject? rootRace;
    public SceneObject? rootPreview;
    public SceneObject? rootCoinShop;
    public SceneObject? rootFinish;
    public SceneObject? rootReload;
    public SceneObject? rootStartLogo;
    public SceneObject? slideToSteerTip;
    /// <summary>The steering tip where a keyboard steers too (a desktop) and where only the remote's arrows do (a TV).</summary>
    public string steerTipKeyboard = "SLIDE OR \u2190 \u2192 TO STEER";
    public string steerTipRemote = "PRESS \u2190 \u2192 TO STEER";
    public SceneObject? smashLeftTip;
    public SceneObject? smashRightTip;
    public Text? txtParkName;
    public SceneObject? rootWipeOut;

    /// <summary>Roll angle (degrees) from which the player has found out how to steer.</summary>
    const float STEER_TIP_ROLL = 6f;
    /// <summary>How fast a slow-motion ending is brought back to normal speed before the reload.</summary>
    const float TIME_SCALE_RECOVERY = 100f;

    SlideGameManager? _manager;
    bool _startDone;
    [RuntimeState] public string parkName = "";
    bool _tips = true;
    SlideRiderPhysics? _player;

    protected override void Start()
    {
        _manager = SceneObject.FindObjectOfType<SlideGameManager>();
        // the shop lives with the start screen's menus, on a canvas above the HUD
        rootCoinShop ??= SceneObject.FindObjectOfType<UICoinShop>(includeInactive: true)?.SceneObject;
        if (_manager == null) Log.Warning("the race HUD found no race manager in the scene; it shows the start screen only");
        Show(rootStart, true);
        Show(rootPreview, false);
        Show(rootRace, false);
        Show(rootFinish, false);
        parkName = SceneObject.FindObjectOfType<TrackManager>()?.GetCurrentScenery()?.parkName ?? "";
        _tips = AquaAPI.GetGameState().smash <= 0;
        _player = _manager?.GetPlayer();
        Show(rootReload, false);
        Show(rootStartLogo, true);
    }

    protected override void Update()
    {
        if (_manager == null) return;
        if (_manager.IsInParkPreview())
        {
            Show(rootStart, false);
            Show(rootPreview, true);
            if (txtParkName != null) txtParkName.text = parkName;
            return;
        }
        _player ??= _manager.GetPlayer();
        if (_player == null) return;

        if (txtPosition != null) txtPosition.text = _player.racePosition.ToString(CultureInfo.InvariantCulture);
        Show(rootWinner, _player.racePosition == 1 && _player.IsFinished());
        if (!_startDone && _manager.IsRaceStarted())
        {
            _startDone = true;
            StartRoutine(StartSequence());
        }
        if (rootFinish != null && !rootFinish.ActiveSelf && _player.IsFinished()) rootFinish.SetActive(true);
        if (!_player.IsFinished() && (_player.IsSmashed() || _player.IsFlipped()))
        {
            if (txtPosition != null) txtPosition.text = "-";
            Show(rootWipeOut, true);
        }
    }

    // the tip says how this player steers: a headset steers by leaning and a phone by sliding, as the
    // content's own text says; a keyboard or a remote also steers with its arrow keys
    void SetSteerTipText()
    {
        if (slideToSteerTip?.GetComponentInChildren<Text>(true) is not { } label) return;
        if (Halvek.UniversalVRViewer.vrMode) return;
        if (DeviceInfo.TelevisionUiMode) label.text = steerTipRemote;
        else if (DeviceInfo.Class == DeviceClass.Desktop) label.text = steerTipKeyboard;
    }

    IEnumerator StartSequence()
    {
        PlayChildren(rootStart);
        yield return Wait.Seconds(0.8f);
        Show(rootStart, false);
        Show(rootRace, true);
        PlayChildren(rootRace);
        if (!_tips || _player == null) yield break;

        var player = _player;
        SetSteerTipText();
        Show(slideToSteerTip, true);
        while (player.GetNormalizedRotation() < STEER_TIP_ROLL && player.IsInRace() && !player.IsFinished())
            yield return Wait.EndOfFrame;
        Show(slideToSteerTip, false);

        while (!player.IsFinished() && player.IsInRace() && AquaAPI.GetGameState().smash <= 0)
        {
            Show(smashLeftTip, false);
            Show(smashRightTip, false);
            int hint = CanSmash();
            if (hint < 0) Show(smashLeftTip, true);
            else if (hint > 0) Show(smashRightTip, true);
            yield return Wait.EndOfFrame;
        }
        // a hint left standing would point at a contender that is no longer there to smash
        Show(smashLeftTip, false);
        Show(smashRightTip, false);
    }

    /// <summary>The smash hint for the player: the first contender in reach, in the race manager's order (−1 left, +1 right, 0 none).</summary>
    public int CanSmash()
    {
        if (_manager == null || _player == null) return 0;
        foreach (var rider in _manager.GetRides())
        {
            if (rider == _player) continue;
            int hint = _player.CanSmashHint(rider);
            if (hint != 0) return hint;
        }
        return 0;
    }

    /// <summary>The race manager dismissed the new-park preview.</summary>
    public void OnContinuePreview()
    {
        Show(rootStart, true);
        Show(rootPreview, false);
    }

    /// <summary>The player's rider has settled at the start.</summary>
    public void OnInitReady() => Show(rootStartLogo, false);

    public void ReloadScene() => StartRoutine(_ReloadScene());

    public void OpenCoinShop() => Show(rootCoinShop, true);

    /// <summary>The out-of-funds flag is accepted for the callers' sake; the shop opens the same way.</summary>
    public void OpenCoinShop(bool outoffunds) => OpenCoinShop();

    IEnumerator _ReloadScene()
    {
        var sound = rootReload?.GetComponent<AudioSource>();
        if (sound != null) sound.Volume = AquaAPI.GetGameState().audio ? 1f : 0f;
        Show(rootReload, true);
        // the race may have ended in slow motion
        while (Time.Scale < 1f)
        {
            // a stopped clock has no time step to recover with and would keep the reload waiting forever
            float step = Time.Scale <= 0f ? 1f : Time.DeltaTime * TIME_SCALE_RECOVERY;
            Time.Scale = MathF.Min(1f, Time.Scale + step);
            yield return Wait.EndOfFrame;
        }
        yield return Wait.Seconds(1f);
        AdProxy.ShowInterstitial();
        yield return Wait.Seconds(0.2f);
        Engine.Require().Scenes.Load("game");
    }

    static void PlayChildren(SceneObject? root)
    {
        if (root == null) return;
        foreach (var child in root.Transform.Children)
            child.SceneObject.GetComponent<Animation>()?.Play();
    }

    static void Show(SceneObject? node, bool visible)
    {
        if (node != null && node.ActiveSelf != visible) node.SetActive(visible);
    }
}
