using Journeys.Player;

namespace Journeys;

/// <summary>The desktop VR emulator, started by a player who has played before.</summary>
public class VrJourney
{
    [Journey]
    public void A_returning_player_starting_in_the_vr_emulator_sees_the_start_screen_in_both_eyes()
    {
        using var data = new DataFolder();
        using (var flat = Game.Start(data.Path))
        {
            flat.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
            flat.Window.Click(Screens.Agree);
            flat.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
            flat.Window.Click(Screens.ConsentOk);
            flat.WaitForScreen("the start screen", Screens.StartScreen);
            Assert.Equal(0, flat.Quit());
        }

        using var vr = Game.Start(data.Path, ["--vr", "emulator"]);
        var both = vr.WaitForScreen("the start screen in both eyes", Screens.StartScreenInBothEyes, 120);
        Assert.False(Screens.StartScreen(both), "the flat start screen is drawn instead of the two eyes");
    }
}
