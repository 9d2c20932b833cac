using System.Globalization;
using Platform;

namespace Tests.Hud;

/// <summary>The race bot plays through the HUD: it claims each payout in the end-of-race view and goes on.</summary>
public class RaceBotHudTests
{
    [Fact]
    public void Bot_claims_each_payout_through_the_end_of_race_view_and_races_on()
    {
        using var h = new HudHost().LoadRace();
        var bot = App.RaceBotSetup.Attach(2);
        var figures = new List<(string Total, string Balance, int Coins, bool Unclaimed)>();
        bot.ClaimShown += _ =>
        {
            var v = h.View;
            figures.Add((v.txtAmoutTotalMoney!.text, v.txtCoinsPlayer!.text, v.state!.coins, v.IsClaimShown() && !v.IsClaimed()));
        };
        // two races of 45-85 s with their end-of-race views; the clock here is the fixed frame clock
        h.T.Host.RunUntil(() => AppInfo.QuitRequested, 300);
        try
        {
            Assert.True(AppInfo.QuitRequested, "the bot did not finish its races");
            Assert.Equal(2, bot.results.Count);
            Assert.Equal(bot.results.Count(r => r.Position > 0), figures.Count);
            int balance = 0;
            foreach (var (total, shownBalance, coins, unclaimed) in figures)
            {
                Assert.True(unclaimed, "the bot was about to claim before the figures showed");
                Assert.Equal(FormatUtil.FormatNumber(coins), total);
                Assert.Equal(FormatUtil.FormatNumber(balance), shownBalance);
                balance += coins;
            }
            Assert.Equal(bot.results.Sum(r => Math.Max(0, r.Coins)), AquaAPI.GetGameState().coins);
            // every race ended in a reload into the next race scene
            Assert.Equal(["game", "game"], h.Unloaded);
        }
        finally { AppInfo.ResetQuit(); }
    }
}
