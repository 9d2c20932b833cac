/*
 * Drives the race scene frame by frame through a HudHost and checks which screens, tips and
 * notices are visible at each stage. A test loads a scene, usually passes the start screen, forces
 * a state such as a finishing place or a wipe-out, and then steps the clock so that the HUD can
 * react before it is checked. The hint tests share RaceInHintPhase, which brings the race past the
 * steer tip and hands over a host that the caller must dispose. Device overrides are static and
 * outlive a host, so the test that sets them also resets them.
 */
using Platform;
using Platform.Animations;
using Platform.UI;

namespace Tests.Hud;

/// <summary>The race HUD in the real race scene: screens, tips, hints, winner badge and wipe-out notice.</summary>
public class RaceHudTests
{
    static bool Shown(SceneObject? o) => HudHost.Shown(o);

    [Fact]
    public void Start_screen_leads_into_the_race_hud_with_every_animation_played()
    {
        using var h = new HudHost().LoadRace();
        var hud = h.Hud;
        Assert.True(Shown(hud.rootStart));
        Assert.False(Shown(hud.rootRace) || Shown(hud.rootPreview) || Shown(hud.rootFinish) || Shown(hud.rootReload));
        Assert.False(Shown(hud.rootStartLogo));

        h.PressStart();
        Assert.True(h.Manager.IsRaceStarted());
        h.Step();
        // Only direct children are checked, and each must carry an Animation of its own: a child
        // added without one fails here on a null component, not with the message below.
        foreach (var child in hud.rootStart!.Transform.Children)
            Assert.True(child.SceneObject.GetComponent<Animation>()!.IsPlaying, $"{child.SceneObject.Path} does not animate");
        // the start screen stays for its animations, 0.8 s of game time
        h.RunSeconds(0.7f);
        Assert.True(Shown(hud.rootStart));
        Assert.False(Shown(hud.rootRace));
        // The two waits bracket the 0.8 s: one step plus 0.7 s must still show the start screen,
        // and another 0.15 s brings the total just over 0.85 s, when the race HUD must have
        // replaced it.
        h.RunSeconds(0.15f);
        Assert.False(Shown(hud.rootStart));
        Assert.True(Shown(hud.rootRace));
        foreach (var child in hud.rootRace!.Transform.Children)
            Assert.True(child.SceneObject.GetComponent<Animation>()!.IsPlaying, $"{child.SceneObject.Path} does not animate");
    }

    /// <summary>
    /// The smash count goes into the state before the scene loads. Zero gives both the steer tip
    /// and the smash hint; a single lifetime smash is enough to suppress both.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Tips_show_only_to_players_who_never_smashed(int lifetimeSmashes, bool tips)
    {
        using var h = new HudHost(s => s.smash = lifetimeSmashes).LoadRace();
        var hud = h.Hud;
        h.StartRace();
        h.Step();
        Assert.Equal(tips, Shown(hud.slideToSteerTip));

        // steer until the tip goes, then put a contender in reach on the right
        h.Drag(20);
        // Both cases steer past the 6 degrees that dismiss the steer tip, so the smash hint is
        // judged in the same situation whether or not a tip was showing.
        h.RunUntil(() => h.Player.GetNormalizedRotation() >= 6, 3, "the player never rolled 6 degrees");
        h.StopDrag();
        h.Step();
        var contender = h.Manager.GetRides().First(r => r != h.Player && r.IsInRace());
        // Both detector lists are emptied first, so the one contender added on the right is the
        // only possible source of a hint and the left tip has to stay hidden.
        h.Player.left!.list.Clear();
        h.Player.right!.list.Clear();
        h.Player.right.list.Add(contender);
        h.Step(2);
        Assert.False(Shown(hud.slideToSteerTip));
        Assert.Equal(tips, Shown(hud.smashRightTip));
        Assert.False(Shown(hud.smashLeftTip));
    }

    /// <summary>
    /// Television mode changes the wording on the same device class: Desktop alone offers sliding
    /// or the arrow keys, Desktop with television mode names only the keys, and Handheld names only
    /// sliding.
    /// </summary>
    [Theory]
    [InlineData(DeviceClass.Desktop, false, "SLIDE OR \u2190 \u2192 TO STEER")]
    [InlineData(DeviceClass.Desktop, true, "PRESS \u2190 \u2192 TO STEER")]
    [InlineData(DeviceClass.Handheld, false, "\u2190  SLIDE TO STEER  \u2192")]
    public void Steer_tip_names_the_keys_where_keys_steer(DeviceClass device, bool tv, string expected)
    {
        try
        {
            // The overrides are set before the host loads the scene, so the HUD starts under them.
            // The host is declared inside the try and is therefore disposed before the finally
            // block resets them, even when an assertion fails.
            DeviceInfo.Class = device;
            DeviceInfo.TelevisionUiMode = tv;
            using var h = new HudHost().LoadRace();
            h.StartRace();
            h.Step();
            Assert.True(Shown(h.Hud.slideToSteerTip));
            Assert.Equal(expected, h.Hud.slideToSteerTip!.GetComponentInChildren<Text>(true)!.text);
        }
        finally { DeviceInfo.ResetOverrides(); }
    }

    [Fact]
    public void Steer_tip_goes_in_the_first_frame_the_roll_reaches_6_degrees()
    {
        using var h = new HudHost().LoadRace();
        var hud = h.Hud;
        h.StartRace();
        h.Step();
        Assert.True(Shown(hud.slideToSteerTip));
        h.Drag(4);
        bool reached = false;
        // The loop is capped at 600 frames so that a rider who never rolls far enough ends in the
        // assertion below. The condition is tested only after the body, so the frame that first
        // reaches 6 degrees is checked as well.
        for (int i = 0; i < 600 && !reached; i++)
        {
            h.Step();
            reached = h.Player.GetNormalizedRotation() >= 6;
            // the tip checks at the end of each frame, after the rider has moved
            Assert.Equal(!reached, Shown(hud.slideToSteerTip));
        }
        Assert.True(reached, "the player never rolled 6 degrees");
    }

    /// <summary>
    /// Covers the other way out of the steer tip: no drag is made, so finishing is what has to
    /// remove it.
    /// </summary>
    [Fact]
    public void Steer_tip_goes_when_the_player_finishes_without_steering()
    {
        using var h = new HudHost().LoadRace();
        h.StartRace();
        h.Step();
        Assert.True(Shown(h.Hud.slideToSteerTip));
        h.FinishPlayerAt(2);
        h.Step();
        Assert.False(Shown(h.Hud.slideToSteerTip));
    }

    /// <summary>Past the steer tip, with the side detectors' lists under the test's control.</summary>
    static (HudHost Host, SlideRiderPhysics[] Contenders) RaceInHintPhase()
    {
        // Not declared with using, because the running host is returned and its disposal passes to
        // the caller.
        var h = new HudHost().LoadRace();
        h.StartRace();
        h.Drag(20);
        h.RunUntil(() => !Shown(h.Hud.slideToSteerTip), 3, "the steer tip never went");
        h.StopDrag();
        // Where keeps the order of GetRides, so the first element is the earlier contender in the
        // riders' list; the test with two contenders depends on that.
        var contenders = h.Manager.GetRides().Where(r => r != h.Player && r.IsInRace()).ToArray();
        Assert.True(contenders.Length >= 2, "the race needs two contenders");
        h.Player.left!.list.Clear();
        h.Player.right!.list.Clear();
        h.Step();
        return (h, contenders);
    }

    /// <summary>
    /// The same two contenders swap sides between the cases. With the earlier one on the left
    /// CanSmash gives -1, on the right 1, so list order decides and not a preference for a side.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_two_contenders_in_reach_the_hint_comes_from_the_earlier_one_in_the_riders_list(bool earlierOnTheLeft)
    {
        var (h, c) = RaceInHintPhase();
        // A deconstructed tuple cannot be declared with using, so this second variable ties the
        // host's disposal to the end of the test.
        using var _ = h;
        var hud = h.Hud;
        // the detectors fill as riders move; keep them as the test set them each frame
        void Put()
        {
            h.Player.left!.list.Clear(); h.Player.right!.list.Clear();
            (earlierOnTheLeft ? h.Player.left : h.Player.right).list.Add(c[0]);
            (earlierOnTheLeft ? h.Player.right : h.Player.left).list.Add(c[1]);
        }
        Put();
        // CanSmash is asked directly after Put with no frame between, so it answers from exactly
        // these lists: -1 for left, 1 for right, 0 for nobody in reach.
        Assert.Equal(earlierOnTheLeft ? -1 : 1, hud.CanSmash());
        Put(); h.Step();
        Put(); h.Step();
        Assert.Equal(earlierOnTheLeft, Shown(hud.smashLeftTip));
        Assert.Equal(!earlierOnTheLeft, Shown(hud.smashRightTip));

        // out of reach: no hint
        h.Player.left!.list.Clear(); h.Player.right!.list.Clear();
        Assert.Equal(0, hud.CanSmash());
    }

    [Fact]
    public void Smash_hints_stop_for_the_rest_of_the_race_once_the_player_finishes()
    {
        var (h, c) = RaceInHintPhase();
        using var _ = h;
        var hud = h.Hud;
        h.Player.left!.list.Add(c[0]);
        h.Step(2);
        Assert.True(Shown(hud.smashLeftTip));
        h.FinishPlayerAt(3);
        h.Step(2);
        Assert.False(Shown(hud.smashLeftTip));
        // A contender now stands on the side that has shown no hint yet, and five frames give a
        // hint time to appear, so this catches a new hint as well as an old one left on.
        h.Player.right!.list.Add(c[1]);
        h.Step(5);
        Assert.False(Shown(hud.smashLeftTip) || Shown(hud.smashRightTip));
    }

    [Fact]
    public void Winner_badge_shows_only_after_finishing_first()
    {
        using var h = new HudHost().LoadRace();
        h.StartRace();
        // the contenders drop out: the player leads, which is not winning
        foreach (var r in h.Manager.GetRides())
            if (r != h.Player) r.SceneObject.SetActive(false);
        // With the others inactive the player's position becomes 1 while still racing, which
        // separates the badge's condition from the position number: the text reads "1" before and
        // after the finish, and only the badge changes.
        h.Step(2);
        Assert.Equal(1, h.Player.racePosition);
        Assert.Equal("1", h.Hud.txtPosition!.text);
        Assert.False(Shown(h.Hud.rootWinner));

        h.FinishPlayerAt(1);
        h.Step();
        Assert.True(Shown(h.Hud.rootWinner));
        Assert.Equal("1", h.Hud.txtPosition!.text);
        Assert.True(Shown(h.Hud.rootFinish));
        Assert.False(Shown(h.Hud.rootWipeOut));
    }

    [Fact]
    public void Finishing_second_shows_the_finish_screen_without_the_badge()
    {
        using var h = new HudHost().LoadRace();
        h.StartRace();
        h.RunSeconds(1);
        h.FinishPlayerAt(2);
        // Waits a full second instead of one frame, so that a badge appearing late would also be
        // caught.
        h.RunSeconds(1);
        Assert.True(Shown(h.Hud.rootFinish));
        Assert.False(Shown(h.Hud.rootWinner));
        Assert.Equal("2", h.Hud.txtPosition!.text);
    }

    [Fact]
    public void Wipe_out_shows_the_notice_and_reloads_without_the_finish_screen()
    {
        using var h = new HudHost().LoadRace();
        h.StartRace();
        h.RunSeconds(1);
        h.Player.ProcessFlip();
        h.Step();
        Assert.True(Shown(h.Hud.rootWipeOut));
        Assert.Equal("-", h.Hud.txtPosition!.text);
        // the race manager books the wipe-out 1.9 s later and starts the reload
        h.RunUntil(() => Shown(h.Hud.rootReload), 5, "the wipe-out never started the reload");
        Assert.True(Shown(h.Hud.rootWipeOut));
        Assert.Equal("-", h.Hud.txtPosition!.text);
        Assert.False(Shown(h.Hud.rootFinish));
        // The booked result uses -1 for a race without a finishing place, the counterpart of the
        // "-" in the position text.
        Assert.Equal(-1, h.Manager.GetCurrentRaceStats()!.position);
        // Held in a local so that the wait watches this scene's HUD being destroyed, whatever the
        // host hands out after the reload.
        var hud = h.Hud;
        h.RunUntil(() => hud.IsDestroyed, 3, "the scene was not reloaded");
        Assert.Equal(["game"], h.Unloaded);
    }

    [Fact]
    public void Park_preview_holds_the_hud_until_continue()
    {
        // the previous race scene showed another park: this one is new
        using var h = new HudHost();
        // Has to be set before LoadRace, since the loading scene compares its park with this one
        // to decide on the preview.
        TrackManager.lastPark = 1;
        h.LoadRace();
        var hud = h.Hud;
        Assert.True(h.Manager.IsInParkPreview());
        Assert.True(Shown(hud.rootPreview));
        Assert.False(Shown(hud.rootStart));
        Assert.Equal("Sunny Lagoon", hud.txtParkName!.text);

        // nothing refreshes and nothing launches while the preview is up
        hud.txtPosition!.text = "?";
        // The "?" written above is a marker: any refresh of the position text would overwrite it.
        // StartRace is called directly to show that the preview holds back even an explicit start.
        h.Manager.StartRace();
        h.RunSeconds(1);
        Assert.Equal("?", hud.txtPosition.text);
        Assert.True(Shown(hud.rootPreview));
        Assert.False(Shown(hud.rootRace));

        h.Node("Canvas/Preview/card/face/ContinueButton").GetComponent<Button>()!.Click();
        h.Step();
        Assert.False(Shown(hud.rootPreview));
        // No second StartRace call is made here; after Continue the race HUD has to come up within
        // this second.
        h.RunSeconds(1);
        Assert.True(Shown(hud.rootRace));
    }

    [Fact]
    public void Coin_shop_opens_from_the_hud_and_closes_from_its_own_control()
    {
        using var h = new HudHost().LoadBareRace();
        Assert.False(Shown(h.Hud.rootCoinShop));
        h.Hud.OpenCoinShop(true);
        h.Step();
        Assert.True(Shown(h.Hud.rootCoinShop));
        // The path is relative to the shop's root, so renaming or moving card, face or CloseButton
        // breaks this lookup.
        h.Hud.rootCoinShop!.Transform.Find("card/face/CloseButton")!.SceneObject.GetComponent<Button>()!.Click();
        h.Step();
        Assert.False(Shown(h.Hud.rootCoinShop));
    }
}
