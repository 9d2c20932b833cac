using System.Collections;
using System.Globalization;
using Halvek;
using Platform;

/// <summary>
/// The coin shop window: a rewarded video pays <see cref="REWARD_VIDEO"/> coins (whatever amount the ad
/// layer reports), and a gift granted on the server ("gift-coins") is collected each time the shop opens.
/// A gift is credited only once the server has accepted clearing it, so it can never be paid twice.
/// </summary>
public class UICoinShop : Behaviour
{
    public const int REWARD_VIDEO = 200;
    public const string GIFT_ATTRIBUTE = "gift-coins";

    public SceneObject? rootFreeCoinsButton;
    public UICoins? coins;

    [Platform.Content.RuntimeState] public bool _checkGift;
    OrionCloud? _oc;
    Ads? _ads;

    protected override void OnEnable()
    {
        // a count cut short by closing the shop left the counter frozen: it follows the balance again
        if (coins != null) coins.autoUpdateAmount = true;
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

    void OnReward(int amount) => StartRoutine(Reward());

    IEnumerator Reward()
    {
        if (coins != null) coins.autoUpdateAmount = false;
        AquaAPI.RewardCoins(REWARD_VIDEO);
        int balance = AquaAPI.GetGameState().coins;
        var effect = coins?.txtAmount?.GetComponent<UITextAmountEffect>();
        if (effect != null) yield return StartRoutine(effect.SetAmountRoutine(balance - REWARD_VIDEO, balance));
        if (coins != null) coins.autoUpdateAmount = true;
    }

    /// <summary>Collects a gift waiting on the server; one check at a time.</summary>
    public void CheckGift()
    {
        if (_checkGift || _oc == null) return;
        _checkGift = true;
        var bridge = _oc;
        bridge.GetUserAttributes(attributes =>
        {
            if (attributes == null || !attributes.TryGetValue(GIFT_ATTRIBUTE, out var value)
                || !long.TryParse(value?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long gift))
            {
                _checkGift = false;
                return;
            }
            bridge.UpdateUserAttribute(GIFT_ATTRIBUTE, "", () =>
            {
                _checkGift = false;
                // a gift beyond what a balance can hold fills the balance; the game state saturates the sum
                if (gift > 0) AquaAPI.RewardCoins((int)Math.Min(gift, int.MaxValue));
            }, r =>
            {
                _checkGift = false;
                Log.Warning($"the gift of {gift} coins stays on the server for the next check: clearing it failed ({r.errorCode} {r.errorMessage})");
            });
        }, r =>
        {
            _checkGift = false;
            Log.Info($"no gift check: the attributes could not be read ({r.errorCode})");
        });
    }
}
