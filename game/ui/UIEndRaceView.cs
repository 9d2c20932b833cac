using System.Collections;
using System.Globalization;
using Platform;
using Platform.Audio;
using Platform.Content;
using Platform.UI;

/// <summary>
/// The figures of a finished race on the finish screen: prize money for the place, smashes and their money,
/// the total and the balance before the payout. The race manager has already booked the coins; the claim
/// only plays the booking (the total counts down while the balance counts up) and then starts the reload
/// into the next race.
/// </summary>
public class UIEndRaceView : Behaviour
{
    public Text? txtCoinsPlayer;
    public Text? txtAmoutPrizeMoney;
    public Text? txtAmoutKills;
    public Text? txtAmoutKillsMoney;
    public Text? txtAmoutTotalMoney;
    public SceneObject? rootTop;
    public SceneObject? rootClaim;
    [RuntimeState] public RACE_STATE? state;
    bool _claimed;

    /// <summary>The figures and the claim control are on screen.</summary>
    public bool IsClaimShown() => rootClaim != null && rootClaim.ActiveInHierarchy;

    public bool IsClaimed() => _claimed;

    protected override void Start() => StartRoutine(StartSequence());

    IEnumerator StartSequence()
    {
        TakeRaceRecord();
        AdProxy.LoadInterstitial();
        yield return Wait.EndOfFrame;
        rootTop?.SetActive(true);
        yield return Wait.Seconds(3.2f);

        var race = state!;
        // a race that paid less than its smashes are worth (a daily race after the day's paid one) shows what it paid
        int smashMoney = Math.Min(AquaAPI.REWARD_WIPEOUT * race.smash, race.coins);
        if (txtAmoutKills != null) txtAmoutKills.text = race.smash.ToString(CultureInfo.InvariantCulture);
        SetNumber(txtAmoutKillsMoney, smashMoney);
        SetNumber(txtAmoutPrizeMoney, race.coins - smashMoney);
        SetNumber(txtAmoutTotalMoney, race.coins);
        SetNumber(txtCoinsPlayer, AquaAPI.GetGameState().coins - race.coins);
        rootClaim?.SetActive(true);

        if (!AquaAPI.GetGameState().audio) yield break;
        yield return Wait.Seconds(0.11f);
        rootClaim?.GetComponent<AudioSource>()?.Play();
    }

    void TakeRaceRecord()
    {
        // a view shown without a race (a test scene, a finish before the start) presents an empty record
        state ??= SceneObject.FindObjectOfType<SlideGameManager>()?.GetCurrentRaceStats() ?? new RACE_STATE();
    }

    static void SetNumber(Text? label, int value)
    {
        if (label != null) label.text = FormatUtil.FormatNumber(value);
    }

    /// <summary>The claim control's call; only the first one counts.</summary>
    public void Claim()
    {
        if (_claimed) return;
        _claimed = true;
        TakeRaceRecord();
        StartRoutine(ClaimRoutine());
    }

    IEnumerator ClaimRoutine()
    {
        var race = state!;
        int balance = AquaAPI.GetGameState().coins;
        if (txtAmoutTotalMoney != null)
            txtAmoutTotalMoney.SceneObject.AddComponent<UITextAmountEffect>().SetAmount(race.coins, 0);
        if (txtCoinsPlayer != null)
            yield return txtCoinsPlayer.SceneObject.AddComponent<UITextAmountEffect>().SetAmountRoutine(balance - race.coins, balance);
        yield return Wait.Seconds(0.2f);
        SceneObject.FindObjectOfType<UISlideGameManager>()?.ReloadScene();
    }
}
