/*
 * Checks the menus inside the loaded race scene: the park strip, purchases and selections, the
 * coin shop and the price curve of the content. The tests seed coins, wins or the park position
 * through HudHost before LoadRace, then call the buttons' methods and read both the scene objects
 * and the state from AquaAPI. Item finds a button by its id even on a closed panel, and Shown
 * reduces a row of markers to the indexes of the active ones.
 */
using Platform;
using Platform.Content;
using Platform.UI;
using Tests.Hud;

namespace Tests.Menus;

/// <summary>The menus as they stand in the real race scene.</summary>
public class RaceMenuTests
{
    /// <summary>
    /// Passing true includes inactive buttons, so no panel has to be open. Single throws when an id
    /// is missing or occurs twice within one button type.
    /// </summary>
    static T Item<T>(string id) where T : UIItemButton =>
        SceneObject.FindObjectsOfType<T>(true).Single(b => b.id == id);

    /// <summary>
    /// Inactive nodes become null and OfType drops them, so nodes that are on, on, off give "0" and
    /// "1". ActiveSelf is the node's own flag, whatever its parents show.
    /// </summary>
    static string[] Shown(List<SceneObject> nodes) => nodes.Select((n, i) => n.ActiveSelf ? i.ToString() : null).OfType<string>().ToArray();

    /// <summary>
    /// Track is the zero-based position in the park and so also the number of tracks won. With
    /// track 2 the player marker sits at index 2 and the lines and cubes 0 and 1 are lit; with
    /// track 0 nothing is lit and the joined text is empty.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Sunny Lagoon", "Palm Canyon", "0", "")]
    [InlineData(0, 2, "Sunny Lagoon", "Palm Canyon", "2", "0,1")]
    [InlineData(3, 1, "Storm Peak", "Sunny Lagoon", "1", "0")]   // from the last park the next one is the first again
    public void The_park_strip_shows_both_parks_and_the_tracks_won(int park, int track, string now, string next, string player, string done)
    {
        using var h = new HudHost(s => { s.park = park; s.track = track; }).LoadRace();
        h.Step();
        var strip = SceneObject.FindObjectOfType<UIParkProgress>()!;
        Assert.Equal((now, next), (strip.txtCurrent!.text, strip.txtNext!.text));
        Assert.NotNull(strip.imgCurrent!.texture);
        Assert.NotNull(strip.imgNext!.texture);
        // Two loaded pictures are not enough: the same one on both sides would pass the null
        // checks.
        Assert.NotSame(strip.imgCurrent.texture, strip.imgNext.texture);
        Assert.Equal([player], Shown(strip.players));
        Assert.Equal(done, string.Join(",", Shown(strip.lines)));
        Assert.Equal(done, string.Join(",", Shown(strip.cubes)));
    }

    [Fact]
    public void Buying_a_character_and_a_ride_dresses_the_player_in_the_same_call()
    {
        using var h = new HudHost(s => { s.coins = 3000; s.smash = 30; }).LoadRace();
        var player = h.Player;
        Assert.Equal("festival1", player.characterModel!.Name);

        // No step runs between the purchase and the checks, so the model has to be swapped inside
        // OnBuy. The check for a destroyed model rules out a stale reference to one already
        // removed.
        Item<UICharacterButton>("surfer1").OnBuy();
        Assert.Equal("surfer1", player.characterModel!.Name);
        Assert.False(player.characterModel.IsDestroyed);

        var overrides = player.model!.Transform.Find("model-overrides")!;
        Assert.False(overrides.Find("banana_boat")!.SceneObject.ActiveSelf);
        Item<UIRideButton>("banana_boat").OnBuy();
        Assert.True(overrides.Find("banana_boat")!.SceneObject.ActiveSelf);
        // Buying also puts the ride on and writes its ratings into the state, 45 and 70 for this
        // one.
        Assert.Equal(("banana_boat", 45, 70), (AquaAPI.GetGameState().ride, AquaAPI.GetGameState().rideSpeed, AquaAPI.GetGameState().rideBoost));
        // The two prices leave 650 coins, the sum that selecting an owned character must not
        // change.
        Assert.Equal(3000 - 150 - 2200, AquaAPI.GetGameState().coins);

        // selecting an owned one swaps back, without a charge
        Item<UICharacterButton>("festival1").OnSelect();
        Assert.Equal("festival1", player.characterModel!.Name);
        Assert.Equal(650, AquaAPI.GetGameState().coins);
    }

    [Fact]
    public void A_purchase_without_the_coins_opens_the_coin_shop_above_the_menu_and_charges_nothing()
    {
        // Below the 150 coins that surfer1 costs. The menu is expanded first so that the shop has
        // an open panel to cover.
        using var h = new HudHost(s => s.coins = 100).LoadRace();
        SceneObject.FindObjectOfType<UIMenuGroupManager>()!.Expand(0);
        h.Step();
        Item<UICharacterButton>("surfer1").OnBuy();
        h.Step();
        Assert.True(h.Hud.rootCoinShop!.ActiveInHierarchy);
        Assert.Equal(100, AquaAPI.GetGameState().coins);
        Assert.False(AquaAPI.CheckLicense("surfer1"));
        // the shop is drawn after the panel: both are on the menus' canvas, the shop last
        var shop = h.Hud.rootCoinShop.Transform;
        // Sibling indexes count from zero, so the last of five children has index 4.
        Assert.Equal(shop.Parent!.ChildCount - 1, shop.GetSiblingIndex());
    }

    [Fact]
    public void The_content_offers_a_fair_curve_of_characters_and_rides()
    {
        using var h = new HudHost().LoadRace();
        // The ascending sort is relied on below: the last element is the dearest, and the ride
        // loop compares neighbours in price.
        var chars = SceneObject.FindObjectsOfType<UICharacterButton>(true).OrderBy(b => b.price).ToArray();
        var rides = SceneObject.FindObjectsOfType<UIRideButton>(true).OrderBy(b => b.price).ToArray();
        Assert.True(chars.Length >= 8 && rides.Length >= 6);
        // Characters are built from a template and rides from a material, so each kind is looked
        // up in its own folder. The id is the failure message, which names the item that has no
        // asset.
        foreach (UIItemButton b in chars.Concat<UIItemButton>(rides))
        {
            // every item dresses the rider: a template or a material exists under its id
            Assert.True(b is UICharacterButton ? Resources.Exists<Platform.Content.Template>("Characters/" + b.id)
                                               : Resources.Exists<Platform.Rendering.MaterialAsset>("Rides/" + b.id), b.id);
        }
        // the first purchase within a few races (a win pays 100), the dearest a real goal
        var firstBuy = chars.Concat<UIItemButton>(rides).Where(b => b.price > 0).MinBy(b => b.price)!;
        // At most 300 coins means three wins at 100 each.
        Assert.InRange(firstBuy.price, 1, 300);
        // A sum of zero means the cheapest paid item asks for no wins, races or kills first, so
        // coins alone are enough.
        Assert.Equal(0, firstBuy.wins + firstBuy.races + firstBuy.kills);
        Assert.True(chars[^1].price >= 4000 && rides[^1].price >= 4000);
        // The loop below compares speed plus boost, so a dearer ride may lose speed if its boost
        // makes up for it: 0.3 and 0.7 may follow 0.5 and 0.4.
        Assert.All(rides, r => Assert.InRange(r.speed, 0f, 1f));
        // prices climb with the ratings: a dearer ride is never slower and weaker both
        for (int i = 1; i < rides.Length; i++)
            Assert.True(rides[i].speed + rides[i].boost >= rides[i - 1].speed + rides[i - 1].boost, rides[i].id);
    }
}
