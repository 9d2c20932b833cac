/*
 * Follows the end-of-race view from the finish screen through the claim to the reload, in the bare
 * race scene of HudHost. BookedRace first adds the payout to the saved balance and then activates
 * the finish root, which opens the view. The claim part appears about 3.2 s later; claiming only
 * animates the two labels, and the reload overlay follows 0.2 s after the counts end. Times are
 * engine time advanced by stepping, so the tests can bracket them tightly. The game state and the
 * ad record are static, and HudHost resets them before and after each test.
 */
using System.Globalization;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace Tests.Hud;

/// <summary>The end-of-race view: the figures of a booked race, the claim and the hand-over to the reload.</summary>
public class EndRaceViewTests
{
    /// <summary>
    /// An object under an inactive parent counts as hidden, and so does null.
    /// </summary>
    static bool Shown(SceneObject? o) => HudHost.Shown(o);

    /// <summary>
    /// A race booked as the race manager books it (place money plus 10 per smash, added to the balance),
    /// then the finish screen shown as the HUD shows it when the player finishes.
    /// </summary>
    static HudHost BookedRace(int position, int smashes, int balanceBefore, bool sound = true)
    {
        // The balance goes into the game state before the scene loads, so RaceCompleted adds to
        // it: 500 with first place and 3 smashes becomes 100 + 30 + 500 = 630.
        var h = new HudHost(s => { s.coins = balanceBefore; s.audio = sound; }).LoadBareRace();
        h.Manager.StartRace();
        var race = h.Manager.GetCurrentRaceStats()!;
        race.position = position;
        race.smash = smashes;
        race.coins = SlideGameManager.CoinsFor(position, smashes);
        // Booking has to precede showing the screen, because the view displays the balance from
        // before a payout that is already in the game state.
        AquaAPI.RaceCompleted(race);
        h.Hud.rootFinish!.SetActive(true);
        return h;
    }

    /// <summary>
    /// The limit of 4 s leaves room above the 3.2 s delay of the claim part.
    /// </summary>
    static void WaitForFigures(HudHost h) => h.RunUntil(() => h.View.IsClaimShown(), 4, "the figures never showed");

    /// <summary>
    /// Prizes are 100, 33 and 16 for places 1, 3 and 6, plus 10 per smash. The row with 1,000
    /// checks the thousands separator, which relies on the en-US culture set by HudHost.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 500, "100", "3", "30", "130", "500")]
    [InlineData(3, 0, 1000, "33", "0", "0", "33", "1,000")]
    [InlineData(6, 1, 0, "16", "1", "10", "26", "0")]
    public void Figures_show_the_booked_payout_and_the_balance_before_it(int position, int smashes, int before,
        string prize, string kills, string killsMoney, string total, string balance)
    {
        using var h = BookedRace(position, smashes, before);
        var v = h.View;
        h.Step();
        Assert.True(Shown(v.rootTop));
        Assert.False(Shown(v.rootClaim));
        // 3.2 s of game time after the top part
        h.RunSeconds(3.1f);
        // Still hidden at 3.1 s and shown by 3.25 s, which pins the delay from both sides.
        Assert.False(Shown(v.rootClaim));
        h.RunSeconds(0.15f);
        Assert.True(Shown(v.rootClaim));
        Assert.Equal(prize, v.txtAmoutPrizeMoney!.text);
        Assert.Equal(kills, v.txtAmoutKills!.text);
        Assert.Equal(killsMoney, v.txtAmoutKillsMoney!.text);
        Assert.Equal(total, v.txtAmoutTotalMoney!.text);
        Assert.Equal(balance, v.txtCoinsPlayer!.text);
        Assert.Equal(AquaAPI.GetGameState().coins, before + int.Parse(total, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Claim_counts_the_total_down_and_the_balance_up_then_reloads()
    {
        using var h = BookedRace(1, 3, 500);
        var v = h.View;
        WaitForFigures(h);
        Assert.Equal(["cache"], Ads.Calls);   // the view asked for an interstitial to be ready when it opened

        h.Node("Canvas/Finish/EndRaceView/Claim/ClaimButton").GetComponent<Button>()!.Click();
        h.RunSeconds(0.35f);
        int midTotal = int.Parse(v.txtAmoutTotalMoney!.text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        int midBalance = int.Parse(v.txtCoinsPlayer!.text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        // Both bounds leave out the end values, so the labels must be caught in mid-count: the
        // total between 130 and 0, the balance between 500 and 630.
        Assert.InRange(midTotal, 1, 129);
        Assert.InRange(midBalance, 501, 629);

        h.RunUntil(() => v.txtCoinsPlayer.text == "630", 2, "the balance never reached 630");
        Assert.Equal("0", v.txtAmoutTotalMoney.text);
        Assert.False(Shown(h.Hud.rootReload));
        double countEnd = h.T.Engine.Time.Time;
        h.RunUntil(() => Shown(h.Hud.rootReload), 1, "the claim never started the reload");
        // The pause is 0.2 s; the range allows for whole frames.
        Assert.InRange(h.T.Engine.Time.Time - countEnd, 0.19, 0.25);
        // Still 630 and not 760: the claim must not pay the booked money a second time.
        Assert.Equal(630, AquaAPI.GetGameState().coins);
    }

    [Fact]
    public void A_second_claim_starts_no_second_count_or_reload()
    {
        using var h = BookedRace(2, 0, 40);
        // After the first race of a session no interstitial is shown, and the check for a single
        // "show" call below would find none.
        h.NotFirstRace();
        var v = h.View;
        WaitForFigures(h);
        var button = h.Node("Canvas/Finish/EndRaceView/Claim/ClaimButton").GetComponent<Button>()!;
        button.Click();
        h.Step();
        button.Click();
        // Calls the view directly as well, so the guard can't rest on the button alone.
        v.Claim();
        Assert.Single(v.txtCoinsPlayer!.SceneObject.GetComponents<UITextAmountEffect>());
        Assert.Single(v.txtAmoutTotalMoney!.SceneObject.GetComponents<UITextAmountEffect>());
        // one reload: one interstitial request and one scene load
        h.RunUntil(() => h.Unloaded.Count > 0, 5, "the scene was never reloaded");
        // Gives a wrongly started second reload time to turn up before the unloads are counted.
        h.RunSeconds(1.5f);
        Assert.Single(h.Unloaded);
        Assert.Equal(["show:True"], Ads.Calls.Where(c => c.StartsWith("show")));
    }

    /// <summary>
    /// No race is booked here, so the balance stays at 1,234. With nothing to count the tick must
    /// stay silent, yet the 0.2 s pause before the reload still applies.
    /// </summary>
    [Fact]
    public void A_race_of_0_coins_shows_zeros_and_claims_straight_into_the_reload()
    {
        using var h = new HudHost(s => s.coins = 1234).LoadBareRace();
        h.Manager.StartRace();
        h.Hud.rootFinish!.SetActive(true);
        var v = h.View;
        WaitForFigures(h);
        Assert.Equal("0", v.txtAmoutTotalMoney!.text);
        Assert.Equal("0", v.txtAmoutPrizeMoney!.text);
        Assert.Equal("1,234", v.txtCoinsPlayer!.text);

        var tick = v.txtCoinsPlayer.SceneObject.GetComponent<AudioSource>()!;
        v.Claim();
        // one frame for the counts to begin, which have nothing to do, then 0.2 s
        h.Step();
        Assert.False(tick.IsPlaying);
        Assert.Equal("1,234", v.txtCoinsPlayer.text);
        Assert.Equal("0", v.txtAmoutTotalMoney.text);
        double claimed = h.T.Engine.Time.Time;
        h.RunUntil(() => Shown(h.Hud.rootReload), 1, "the claim never started the reload");
        Assert.InRange(h.T.Engine.Time.Time - claimed, 0.19, 0.25);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Claim_and_count_sounds_follow_the_sound_setting(bool sound)
    {
        using var h = BookedRace(1, 0, 0, sound);
        var v = h.View;
        WaitForFigures(h);
        var claimSound = v.rootClaim!.GetComponent<AudioSource>()!;
        Assert.False(claimSound.IsPlaying);
        // The claim sound isn't playing yet on the frame the claim part appears; it has started
        // 0.13 s later.
        h.RunSeconds(0.13f);
        Assert.Equal(sound, claimSound.IsPlaying);

        v.Claim();
        h.Step(3);
        var tick = v.txtCoinsPlayer!.SceneObject.GetComponent<AudioSource>()!;
        Assert.Equal(sound, tick.IsPlaying);
        h.RunUntil(() => v.txtCoinsPlayer.text == "100", 2, "the balance never reached 100");
        h.Step();
        Assert.False(tick.IsPlaying);

        // the reload overlay's sound is muted, not skipped, when sound effects are off
        h.RunUntil(() => Shown(h.Hud.rootReload), 1, "no reload");
        h.Step();
        Assert.Equal(sound ? 1f : 0f, h.Hud.rootReload!.GetComponent<AudioSource>()!.Volume);
        // Coin-count is listed twice because the total and the balance each run their own count.
        // With sound off the claim and count sounds never reach the device, while the reload is
        // played at volume 0. Stops of the claim sound are filtered out of the comparison.
        Assert.Equal(sound ? ["play claim 0.9", "play coin-count 0.7", "play coin-count 0.7", "stop coin-count", "stop coin-count", "play reload 1"] : ["play reload 0"],
            h.Sound.Events.Where(e => !e.StartsWith("stop claim")));
    }
}
