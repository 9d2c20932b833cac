using System.Collections;
using Halvek;
using Platform;
using Platform.UI;

/// <summary>
/// The coin shop window: a rewarded video pays <see cref="REWARD_VIDEO"/> coins (whatever amount the ad
/// layer reports), and the gifts granted on the server are collected each time the shop opens. A gift is
/// credited only as the server's claim answered it (<see cref="GiftClaim"/>), so it is paid exactly once;
/// a paid gift is shown on the shop's note and counted up on its counter.
/// </summary>
public class UICoinShop : Behaviour
{
    public const int REWARD_VIDEO = 200;
    public const string GIFT_ATTRIBUTE = "gift-coins";

    public SceneObject? rootFreeCoinsButton;
    public UICoins? coins;
    /// <summary>Where a paid gift is announced; it shows its own text again when the shop next opens.</summary>
    public Text? txtGift;
    string? _giftNote;

    [Platform.Content.RuntimeState] public bool _checkGift;
    OrionCloud? _oc;
    Ads? _ads;

    protected override void OnEnable()
    {
        // a count cut short by closing the shop left the counter frozen: it follows the balance again
        if (coins != null) coins.autoUpdateAmount = true;
        if (txtGift != null) txtGift.text = _giftNote ??= txtGift.text;
        _oc = OrionCloud.Find();
        CheckGift();
        _ads = AdProxy.Manager;
        _ads?.CacheRewardedVideo();
        if (_ads != null) _ads.OnReward += OnReward;
    }

    protected override void OnDisable()
    {
        if (_ads != null) _ads.OnReward -= OnReward;
        _ads = null;
        StopAllRoutines();
    }

    protected override void Update()
    {
        if (_oc == null || _oc.IsDestroyed) _oc = OrionCloud.Find();
        var ready = _ads != null && _ads.HasRewardedVideo();
        if (rootFreeCoinsButton != null && rootFreeCoinsButton.ActiveSelf != ready) rootFreeCoinsButton.SetActive(ready);
        if (MenuKeys.BackPressed(SceneObject)) Close();
    }

    public void ClickAd()
    {
        if (_ads != null && _ads.HasRewardedVideo()) _ads.ShowRewardedVideo();
    }

    public void Close() => SceneObject.SetActive(false);

    void OnReward(int amount) => Pay(REWARD_VIDEO);

    /// <summary>Pays <paramref name="amount"/> at once and, while the shop shows, counts its counter up to the new balance.</summary>
    void Pay(int amount)
    {
        int before = AquaAPI.GetGameState().coins;
        AquaAPI.RewardCoins(amount);
        if (IsActiveAndEnabled) StartRoutine(CountUp(before, AquaAPI.GetGameState().coins));
    }

    IEnumerator CountUp(int from, int to)
    {
        if (coins != null) coins.autoUpdateAmount = false;
        var effect = coins?.txtAmount?.GetComponent<UITextAmountEffect>();
        if (effect != null && from != to) yield return StartRoutine(effect.SetAmountRoutine(from, to));
        if (coins != null) coins.autoUpdateAmount = true;
    }

    /// <summary>Collects the gifts waiting on the server; one check at a time, a lost answer asked again at the next.</summary>
    public void CheckGift()
    {
        if (_checkGift || _oc == null) return;
        _checkGift = true;
        var bridge = _oc;
        GiftClaim.Run(bridge, bridge.ClaimGift, gift =>
        {
            // paid in the same moment the claim is forgotten (one write of the save), shown if the shop still is
            Pay(gift);
            if (txtGift != null) txtGift.text = $"A gift for you: +{FormatUtil.FormatNumber(gift)} coins!";
            Log.Info($"gift of {gift} coins paid");
        }, coins =>
        {
            _checkGift = false;
            if (coins == 0) Log.Info("no gift waiting");
        }, r =>
        {
            _checkGift = false;
            Log.Info($"no gift check: the claim did not answer ({r.errorCode}); it is asked again at the next");
        });
    }
}
