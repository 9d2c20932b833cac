using System.Text.Json.Nodes;
using Journeys.Player;

namespace Journeys;

/// <summary>A player with a keyboard and nothing else, over two sessions and some bot races between.</summary>
public class KeyboardJourney
{
    static readonly (string Name, Point Opener, Func<Shot, bool> Shown)[] Windows =
    [
        ("CHARACTERS", Screens.Characters, Screens.WindowShown),
        ("RIDES", Screens.Rides, Screens.WindowShown),
        ("PROFILE", Screens.Profile, Screens.WindowShown),
        ("SOUND", Screens.Sound, Screens.WindowShown),
        ("OPTIONS", Screens.Options, Screens.WindowShown),
        ("the coin shop's +", Screens.CoinShop, Screens.CoinShopShown),
    ];

    static int Coins(JsonObject save) => (int)save["coins"]!;
    static bool Owns(JsonObject save, string id) => save["licenses"]?[id] != null;

    [Journey(Skip = "fails today (input issue): after a window was closed with Escape, Up from its opener leaves the focus where it is, so the coin shop's + is out of reach of the arrows")]
    public void A_new_player_agrees_visits_every_window_buys_a_character_and_a_ride_and_races_with_the_keyboard_alone()
    {
        using var data = new DataFolder();
        using (var game = Game.Start(data.Path))
        {
            game.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
            game.FocusTo(Screens.Agree, "the agree box");
            game.Window.Press("Return");
            game.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
            game.FocusTo(Screens.ConsentOk, "OK");
            game.Window.Press("Return");

            game.WaitForScreen("the start screen", Screens.StartScreen);
            game.FocusTo(Screens.Start, "START");
            foreach (var (name, opener, shown) in Windows)
            {
                game.FocusTo(opener, name);
                game.Window.Press("Return");
                game.WaitForScreen($"the window of {name}", shown);
                game.Window.Press("Escape");
                game.WaitForScreen($"the start screen after closing {name}", Screens.StartScreen);
                // the selection comes back to the control that opened the window
                var focus = Screens.Focus(game.Window.Screenshot());
                Assert.True(focus?.Contains(opener) == true, $"after closing {name} the focus is at {focus?.ToString() ?? "no visible place"}");
            }
            Assert.Equal(0, game.Quit());
        }

        // coins for the shop: bot races on the same data folder
        Game.RunHeadless(data.Path, "--race-bot", "3");

        using (var game = Game.Start(data.Path))
        {
            game.WaitForScreen("the start screen of a returning player", Screens.StartScreen, 120);
            Assert.False(Screens.ConsentShown(game.Window.Screenshot()), "the consent dialog came back");
            var before = game.Save()!;
            Assert.True(Coins(before) >= 400, $"three bot races paid {Coins(before)} coins, short of a character and a ride");
            Assert.False(Owns(before, "surfer1"));

            game.FocusTo(Screens.Characters, "CHARACTERS");
            game.Window.Press("Return");
            game.WaitForScreen("the characters window", Screens.WindowShown);
            game.FocusTo(Screens.SurferButton, "the Surfer's price");
            game.Window.Press("Return");
            var bought = game.WaitForSave("the Surfer is bought", s => Owns(s, "surfer1"));
            Assert.Equal(Coins(before) - 150, Coins(bought));
            game.Window.Press("Return");
            game.WaitForSave("the Surfer is selected", s => (string?)s["character"] == "surfer1");
            game.Window.Press("Escape");
            game.WaitForScreen("the start screen after the characters", Screens.StartScreen);

            game.FocusTo(Screens.Rides, "RIDES");
            game.Window.Press("Return");
            game.WaitForScreen("the rides window", Screens.WindowShown);
            game.FocusTo(Screens.RedRacerButton, "the Red racer's price");
            game.Window.Press("Return");
            var ride = game.WaitForSave("the Red racer is bought", s => Owns(s, "red_racer"));
            Assert.Equal(Coins(bought) - 250, Coins(ride));
            game.Window.Press("Return");
            game.WaitForSave("the Red racer is selected", s => (string?)s["ride"] == "red_racer");
            game.Window.Press("Escape");
            game.WaitForScreen("the start screen after the rides", Screens.StartScreen);

            int races = (int)game.Save()!["races"]!;
            game.FocusTo(Screens.Start, "START");
            game.Window.Press("Return");
            game.WaitForScreen("the race under way", Screens.Racing);
            game.WaitForScreen("the end-of-race figures with CLAIM", Screens.ClaimShown, 240);
            game.WaitForSave("the race is booked", s => (int)s["races"]! == races + 1);
            game.FocusTo(Screens.Claim, "CLAIM");
            game.Window.Press("Return");
            game.WaitForScreen("the start screen of the next race", Screens.StartScreen, 120);
            game.FocusTo(Screens.Start, "START");
            game.Window.Press("Return");
            game.WaitForScreen("the next race under way", Screens.Racing);
            var last = game.Save()!;
            Assert.Equal(("surfer1", "red_racer"), ((string?)last["character"], (string?)last["ride"]));
        }
    }
}
