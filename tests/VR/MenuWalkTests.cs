/*
 * Plays one race scene from the first consent dialog to the claimed prize, with simulated confirm
 * and back input from a single device per run. The theory boots the framework, loads the game
 * scene and then alternates two kinds of helper: Until steps frames until the wanted control is
 * selected, Confirm or Back presses. The order matters, because a confirm acts on whatever control
 * the event system has selected at that moment. Culture, AquaAPI and TrackManager hold static
 * state, so the finally block puts them back even when an assertion fails.
 */
using Halvek;
using Platform;
using Platform.UI;
using Tests.Framework;

namespace Tests.VR;

/// <summary>Every screen of the race played through with the keyboard only, and with a pad only.</summary>
public class MenuWalkTests
{
    /// <summary>
    /// The ready action is "Nothing", so boot opens no screen by itself and the test loads the game
    /// scene by hand.
    /// </summary>
    const string Boot = """
        { "objects": [
            { "name": "[input-map]", "components": [ { "type": "InputMappingManager" } ] },
            { "name": "[halvek]", "components": [ { "type": "HalvekApi", "actionReady": "Nothing" } ] }
        ] }
        """;

    public enum Device { Keyboard, Remote, Pad }

    static void Confirm(TestHost t, Device d)
    {
        var input = t.Host.Input;
        // a key tapped in two frames running reads as held, not pressed again: let one frame pass without it
        t.Step();
        switch (d)
        {
            case Device.Keyboard: input.TapKey(Key.Space); break;
            case Device.Remote: input.TapKey(Key.Enter); break;
            // A pad button keeps its state until it is set again, so the press needs a frame of
            // its own; true and false without a step between them would never be seen as down.
            case Device.Pad:
                input.Pads[0].SetButton(PadButton.South, true);
                t.Step();
                input.Pads[0].SetButton(PadButton.South, false);
                break;
        }
        t.Step();
    }

    /// <summary>
    /// Starts without the idle frame that Confirm has, so two calls in a row with a key device
    /// would tap in neighbouring frames and the second would read as held.
    /// </summary>
    static void Back(TestHost t, Device d)
    {
        var input = t.Host.Input;
        switch (d)
        {
            case Device.Keyboard: input.TapKey(Key.Escape); break;
            case Device.Remote: input.TapKey(Key.Backspace); break;
            case Device.Pad:
                input.Pads[0].SetButton(PadButton.East, true);
                t.Step();
                input.Pads[0].SetButton(PadButton.East, false);
                break;
        }
        t.Step();
    }

    /// <summary>
    /// Checks the condition before the clock, so a condition that already holds costs no frame. The
    /// limit counts engine time, not wall time: called at 2.0 with 5 seconds, it fails with the
    /// given text at the first check from 7.0 on, however slow the machine is.
    /// </summary>
    static void Until(TestHost t, Func<bool> ok, float seconds, string what)
    {
        double end = t.Engine.Time.Time + seconds;
        while (!ok())
        {
            Assert.True(t.Engine.Time.Time < end, what);
            t.Step();
        }
    }

    /// <summary>
    /// A missing object counts as not shown, so a false result alone does not prove that the object
    /// exists.
    /// </summary>
    static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Remote)]
    [InlineData(Device.Pad)]
    public void Preview_start_coin_shop_and_the_claim_all_answer_the_confirm_and_back_keys_alone(Device device)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        using var f = new FrameworkHost();
        AquaAPI.ResetState();
        AdProxy.InitAds(false);
        // A fixed seed gives each run the same random sequence.
        Rng.InitState(8);
        TrackManager.lastPark = 1;   // a park raced before: this one is new and gets its preview
        try
        {
            var t = f.T;
            if (device == Device.Pad) t.Host.Input.Pads[0].Connected = true;
            f.Boot(Boot);
            f.RunUntilReady();
            Assert.True(t.Engine.Scenes.LoadNow("game"));
            t.Step(2);
            var hud = t.Engine.FindObjectOfType<UISlideGameManager>()!;
            var manager = t.Engine.FindObjectOfType<SlideGameManager>()!;
            var es = EventSystem.Current!;
            Assert.IsType<UniversalStandaloneInputModule>(es.CurrentInputModule);

            // a first start: the consent dialog comes first, answered with the same keys (agree, then OK)
            var consent = t.Engine.FindObjectOfType<Halvek.Privacy.Behaviours.PrivacyConsentManager>()!;
            Until(t, () => consent.IsShowingUI() && es.currentSelectedGameObject?.Name == "quick-agree", 5, "the consent dialog's toggle was never selected");
            Confirm(t, device);
            Until(t, () => es.currentSelectedGameObject?.Name == "quick-ok", 5, "the consent dialog's OK was never selected");
            Confirm(t, device);
            Assert.False(consent.IsShowingUI());
            Until(t, () => Shown(hud.rootPreview) && es.currentSelectedGameObject?.Name == "ContinueButton", 5, "the preview's control was never selected");
            Confirm(t, device);
            Until(t, () => Shown(hud.rootStart) && es.currentSelectedGameObject?.Name == "button", 5, "the start control was never selected");
            // The start control can be selected while the logo is still up, so this second wait
            // holds the confirm back until the logo has gone.
            Until(t, () => !Shown(hud.rootStartLogo), 5, "the riders never settled");
            Confirm(t, device);
            Assert.True(manager.IsRaceStarted());

            // The shop is opened by code and gets a single frame, not an Until, so its close
            // button has to be selected within that frame.
            hud.OpenCoinShop();
            t.Step();
            Assert.Equal("CloseButton", es.currentSelectedGameObject?.Name);
            Confirm(t, device);
            Assert.False(Shown(hud.rootCoinShop));
            hud.OpenCoinShop();   // and the back key closes it too
            t.Step();
            Back(t, device);
            Assert.False(Shown(hud.rootCoinShop));

            var player = manager.GetPlayer()!;
            // Set before OnFinish, so the finish is handled as a win without riding the track.
            player.racePosition = 1;
            player.OnFinish();
            var view = t.Engine.FindObjectOfType<UIEndRaceView>(true)!;
            Until(t, () => view.IsClaimShown() && es.currentSelectedGameObject?.Name == "ClaimButton", 8, "the claim control was never selected");
            Confirm(t, device);
            Assert.True(view.IsClaimed());
            Assert.Empty(f.Log.Errors);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
        }
    }
}
