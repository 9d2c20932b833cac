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

    [Journey]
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
        // (a win pays 100, a smash 10: five races mostly pay the 400 a character and a ride cost; a short run
        // races on, as a player short of coins would)
        Game.RunHeadless(data.Path, "--race-bot", "5");
        for (int more = 0; more < 4 && Coins(Game.SaveIn(data.Path)!) < 400; more++) Game.RunHeadless(data.Path, "--race-bot", "2");

        using (var game = Game.Start(data.Path))
        {
            game.WaitForScreen("the start screen of a returning player", Screens.StartScreen, 120);
            Assert.False(Screens.ConsentShown(game.Window.Screenshot()), "the consent dialog came back");
            var before = game.Save()!;
            Assert.True(Coins(before) >= 400, $"the bot races paid {Coins(before)} coins, short of a character and a ride");
            Assert.False(Owns(before, "surfer1"));

            game.FocusTo(Screens.Characters, "CHARACTERS");
            game.Window.Press("Return");
            game.WaitForScreen("the characters window", Screens.WindowShown);
            game.FocusTo(Screens.SurferButton, "the Surfer's price");
            game.Window.Press("Return");
            // buying selects what was bought, in the same press
            var bought = game.WaitForSave("the Surfer is bought and selected", s => Owns(s, "surfer1") && (string?)s["character"] == "surfer1");
            Assert.Equal(Coins(before) - 150, Coins(bought));
            game.Window.Press("Escape");
            game.WaitForScreen("the start screen after the characters", Screens.StartScreen);

            game.FocusTo(Screens.Rides, "RIDES");
            game.Window.Press("Return");
            game.WaitForScreen("the rides window", Screens.WindowShown);
            game.FocusTo(Screens.RedRacerButton, "the Red racer's price");
            game.Window.Press("Return");
            var ride = game.WaitForSave("the Red racer is bought and selected", s => Owns(s, "red_racer") && (string?)s["ride"] == "red_racer");
            Assert.Equal(Coins(bought) - 250, Coins(ride));
            game.Window.Press("Escape");
            game.WaitForScreen("the start screen after the rides", Screens.StartScreen);

            int races = (int)game.Save()!["races"]!;
            game.FocusTo(Screens.Start, "START");
            game.Window.Press("Return");
            game.WaitForScreen("the race under way", Screens.Racing);
            // the arrows swing the rider up one wall and the other: the rider is seen to go right, then left
            game.Window.WaitFrames(30);
            var middle = game.WaitForScreen("the rider in the race", s => Screens.RiderX(s) != null);
            double x0 = Screens.RiderX(middle)!.Value;
            // taps of a player's length (at 60 frames a second, 8 and 16 frames), watched, and tapped again if a
            // contender alongside held the rider back, as a player would
            Shot Steer(string key, int frames60, string what, Func<Shot, bool> there)
            {
                for (int tap = 1; ; tap++)
                {
                    game.Window.HoldFor(key, TimeSpan.FromSeconds(frames60 / 60.0));
                    for (int look = 0; look < 90; look++)
                    {
                        game.Window.WaitFrames(1);
                        var shot = game.Window.Screenshot();
                        if (there(shot)) return shot;
                    }
                    if (tap == 4) throw game.Failure($"{tap} taps of {key} did not bring {what}");
                }
            }
            var right = Steer("Right", 8, "the rider up the right wall", s => Screens.RiderX(s) > x0 + 60);
            double xr = Screens.RiderX(right)!.Value;
            Steer("Left", 16, "the rider up the left wall", s => Screens.RiderX(s) < xr - 60);
            game.Window.HoldFor("Right", TimeSpan.FromSeconds(8 / 60.0));   // and back down to the middle, where it rides on by itself
            // a rider left to ride on by itself can still wipe out (a contender's smash, an obstacle): that race
            // goes straight to the next start screen, and the player races again, riding it out
            for (int again = 0; ; again++)
            {
                var end = game.WaitForScreen("the end of the race: the figures with CLAIM, or the next start after a wipe-out",
                    s => Screens.ClaimShown(s) || Screens.StartScreen(s), 240);
                if (Screens.ClaimShown(end)) break;
                if (again == 2) throw game.Failure("three races in a row ended in a wipe-out");
                races = (int)game.Save()!["races"]!;
                game.FocusTo(Screens.Start, "START");
                game.Window.Press("Return");
                game.WaitForScreen("the race under way again", Screens.Racing);
            }
            game.WaitForSave("the race is booked", s => (int)s["races"]! == races + 1);
            game.FocusTo(Screens.Claim, "CLAIM");
            game.Window.Press("Return");
            // the bot races leave the player at any track of the first park: a win on its last shows the new park first
            var next = game.WaitForScreen("the start screen of the next race, or the new park's card", s => Screens.StartScreen(s) || Screens.NewParkShown(s), 120);
            if (Screens.NewParkShown(next))
            {
                game.Window.Press("Return");   // on CONTINUE, which the card selects
                game.WaitForScreen("the start screen of the next park", Screens.StartScreen, 120);
            }
            game.FocusTo(Screens.Start, "START");
            game.Window.Press("Return");
            game.WaitForScreen("the next race under way", Screens.Racing);
            var last = game.Save()!;
            Assert.Equal(("surfer1", "red_racer"), ((string?)last["character"], (string?)last["ride"]));
        }
    }
}
