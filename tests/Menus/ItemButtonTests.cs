/*
 * Checks the item button that shows one of four faces (selected, owned, buy or locked) and the
 * purchase rules behind it. LoadRideButton builds a single ride button from JSON, MenuHost presets
 * the player's state, and Visible names the face on show after a frame. The button follows the
 * game state from frame to frame, so a test changes the state, steps, and looks again. The refused
 * purchases go straight to AquaAPI, without a button.
 */
using Platform;
using Platform.UI;

namespace Tests.Menus;

public class ItemButtonTests
{
    /// <summary>One ride button with its four faces, labels and bars, in a scene of its own.</summary>
    static UIRideButton LoadRideButton(MenuHost h, string id, int price, int wins, int races, int kills)
    {
        // With two dollar signs only doubled braces insert values, so the single JSON braces stay
        // literal. A reference such as "#lock/need:Text" names an id below, then a child of it,
        // then the component wanted.
        h.T.LoadJson($$"""
        { "objects": [
          { "id": "b", "name": "Button", "components": [ { "type": "UIRideButton", "id": "{{id}}", "price": {{price}},
              "wins": {{wins}}, "races": {{races}}, "kills": {{kills}}, "speed": 0.6, "boost": 0.35,
              "rootSelected": "#sel", "rootUnSelected": "#own", "rootBuy": "#buy", "rootLocked": "#lock",
              "txtLocked": "#lock/need:Text", "txtLockedDone": "#lock/done:Text", "imgFillLocked": "#lock/bar:Image",
              "txtPrice": "#buy/price:Text", "imgFillSpeed": "#speed:Image", "imgFillBoost": "#boost:Image" } ],
            "children": [
              { "id": "sel", "name": "sel" }, { "id": "own", "name": "own" },
              { "id": "buy", "name": "buy", "children": [ { "name": "price", "components": [ { "type": "Text" } ] } ] },
              { "id": "lock", "name": "lock", "children": [
                { "name": "need", "components": [ { "type": "Text" } ] },
                { "name": "done", "components": [ { "type": "Text" } ] },
                { "name": "bar", "components": [ { "type": "Image", "imageType": "Filled" } ] } ] },
              { "id": "speed", "name": "speed", "components": [ { "type": "Image", "imageType": "Filled" } ] },
              { "id": "boost", "name": "boost", "components": [ { "type": "Image", "imageType": "Filled" } ] }
            ] }
        ] }
        """);
        h.T.Step();
        return SceneObject.FindObjectOfType<UIRideButton>()!;
    }

    /// <summary>
    /// Joins the names of all active faces, so two faces shown together would give a text like
    /// "own,buy" and fail the comparison instead of going unnoticed.
    /// </summary>
    static string Visible(UIItemButton b) =>
        string.Join(",", new[] { b.rootSelected, b.rootUnSelected, b.rootBuy, b.rootLocked }.Where(n => n!.ActiveSelf).Select(n => n!.Name));

    /// <summary>
    /// The bar is the player's count divided by the unmet goal: 1 of 3 wins, 4 of 10 races (0.4), 2
    /// of 8 smashes (0.25). A goal of 0 counts as met, so the 10-race row is locked by its races
    /// alone.
    /// </summary>
    [Theory]
    // id, price, need wins/races/kills, player wins/races/smashes, owned → face, locked text, done, bar
    [InlineData("default_ride", 500, 0, 0, 0, 0, 0, 0, false, "sel", "", "", 0f)]         // the selection wins over everything
    [InlineData("tube", 0, 5, 0, 0, 0, 0, 0, false, "own", "", "", 0f)]                     // free comes before the unlock goals
    [InlineData("tube", 300, 5, 0, 0, 0, 0, 0, true, "own", "", "", 0f)]                    // owned
    [InlineData("tube", 300, 3, 10, 0, 1, 20, 0, false, "lock", "3 WINS TO UNLOCK", "1", 1f / 3)]
    [InlineData("tube", 300, 3, 10, 0, 3, 20, 0, false, "buy", "", "", 0f)]
    [InlineData("tube", 300, 0, 10, 0, 9, 4, 0, false, "lock", "10 RACES COMPLETED TO UNLOCK", "4", 0.4f)]
    [InlineData("tube", 300, 1, 1, 8, 5, 5, 2, false, "lock", "8 SMASHES TO UNLOCK", "2", 0.25f)]
    [InlineData("tube", 1200, 1, 1, 8, 5, 5, 8, false, "buy", "", "", 0f)]
    public void The_face_follows_selection_ownership_price_and_the_first_unmet_goal(string id, int price, int needWins, int needRaces, int needKills,
        int wins, int races, int smash, bool owned, string face, string lockedText, string done, float bar)
    {
        // Ownership is a licence entry under the item's id, and it is set before the button
        // exists, so the button's first frame already sees it.
        using var h = new MenuHost(s => { s.wins = wins; s.races = races; s.smash = smash; if (owned) s.licenses[id] = id; });
        var b = LoadRideButton(h, id, price, needWins, needRaces, needKills);
        h.T.Step();
        Assert.Equal(face, Visible(b));
        // The locked texts and bar are compared only on the locked face; the other rows leave
        // those columns empty or 0.
        if (face == "lock")
        {
            Assert.Equal(lockedText, b.txtLocked!.text);
            Assert.Equal(done, b.txtLockedDone!.text);
            Assert.Equal(bar, b.imgFillLocked!.fillAmount, 3);
        }
        // The invariant format has no thousands separator, so a price of 1200 must read "1200"
        // even though the host's locale is en-US.
        if (face == "buy") Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), b.txtPrice!.text);
        // the ride's ratings show whatever the face
        Assert.Equal(0.6f, b.imgFillSpeed!.fillAmount, 3);
        Assert.Equal(0.35f, b.imgFillBoost!.fillAmount, 3);
    }

    [Fact]
    public void Buying_charges_once_selects_the_ride_with_truncated_ratings_and_a_finished_race_shows_next_frame()
    {
        using var h = new MenuHost(s => { s.coins = 700; s.wins = 2; });
        var b = LoadRideButton(h, "tube", 300, 3, 0, 0);
        h.T.Step();
        Assert.Equal("lock", Visible(b));
        b.OnBuy();   // still locked: the buy control is not even shown, and a stray call buys nothing
        Assert.Equal(700, h.State.coins);
        Assert.False(AquaAPI.CheckLicense("tube"));

        h.State.wins = 3;
        h.T.Step();
        Assert.Equal("buy", Visible(b));
        b.OnBuy();
        b.OnBuy();   // a double click: owned now, so the second buys nothing
        // Two clicks cost one price: 700 - 300 = 400.
        Assert.Equal(400, h.State.coins);
        Assert.True(AquaAPI.CheckLicense("tube"));
        // Buying also selects the ride and stores its ratings as whole percentages: the scene's
        // 0.6 and 0.35 become 60 and 35.
        Assert.Equal(("tube", 60, 35), (h.State.ride, h.State.rideSpeed, h.State.rideBoost));
        h.T.Step();
        Assert.Equal("sel", Visible(b));
    }

    /// <summary>
    /// The player has 100 coins, so a price of 10 could be paid: the first two rows are refused
    /// because of the id, and only the third because of the price.
    /// </summary>
    [Theory]
    [InlineData(null, 10)]
    [InlineData("fox1", 10)]     // owned from the start
    [InlineData("robot1", 5000)] // too dear
    [InlineData("robot1", -50)]  // a negative price is free, never a payout
    public void A_purchase_the_state_refuses_charges_nothing(string? id, int price)
    {
        using var h = new MenuHost(s => s.coins = 100);
        // Counted beforehand, so the check below holds whatever licences the fresh state starts
        // with.
        int licences = h.State.licenses.Count;
        bool bought = AquaAPI.PurchaseLicense(id, price);
        // Only the negative price goes through. It adds one licence and leaves the balance at 100,
        // as do the refusals.
        Assert.Equal(price < 0, bought);
        Assert.Equal(100, h.State.coins);
        Assert.Equal(licences + (bought ? 1 : 0), h.State.licenses.Count);
        Assert.False(AquaAPI.CheckLicense(null));
    }
}
