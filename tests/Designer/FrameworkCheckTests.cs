/*
 * Runs the checks that ask about the app itself: session, platform, ads, build flags, play service
 * and the back key. Where the answer depends on start-up, BootWith adds check objects to the boot
 * scene, Boot starts it and RunUntilReady carries start-up through. A few more frames then let the
 * continuous checks answer, and State reads the result by object name. The platform and back key
 * tests load a scene of their own without booting.
 */
using Halvek;
using Platform;
using Tests.Framework;

namespace Tests.Designer;

public class FrameworkCheckTests
{
    /// <summary>
    /// Cuts the closing brace and bracket off the boot scene, appends the given objects and closes
    /// it again: "{A} ] }" becomes "{A}, checks ] }". This needs the objects list to be the last
    /// thing in the boot scene, with at least one object in it, and the checks text must not be
    /// empty or a stray comma is left.
    /// </summary>
    static string BootWith(string checks) => FrameworkHost.BootScene.TrimEnd().TrimEnd('}').TrimEnd().TrimEnd(']') + ", " + checks + " ] }";

    /// <summary>
    /// The lookup goes by the base type, so it works for whichever check the object carries and
    /// expects one check per object. A misspelt name throws here.
    /// </summary>
    static CheckBase.CheckState State(FrameworkHost f, string name) => f.Engine.FindByName(name)!.GetComponent<CheckBase>()!.state;

    [Fact]
    public void Session_checks_in_the_first_scene_answer_only_once_start_up_is_done()
    {
        using var f = new FrameworkHost();
        f.Boot(BootWith("""
            { "name": "AtStart", "components": [ { "type": "IsFirstSessionCheck", "checkWhen": "Start" } ] },
            { "name": "Watching", "components": [ { "type": "IsFirstSessionCheck", "checkWhen": "Continuous", "actionWhen": "OnlyOnce", "whenTrue": "Deactivate", "objectTrue": "#flag" } ] },
            { "name": "Update", "components": [ { "type": "IsUpdateSessionCheck", "checkWhen": "Continuous" } ] },
            { "id": "flag", "name": "Flag" }
            """));
        f.T.Step();
        // While start-up is under way the answer is withheld, not false. A false would have
        // counted as a real answer for a check that acts only once.
        Assert.Equal(CheckBase.CheckState.Unknown, State(f, "Watching"));
        f.RunUntilReady();
        f.T.Step(2);
        Assert.Equal(CheckBase.CheckState.Unknown, State(f, "AtStart"));   // its one test came too early
        // The continuous check goes on asking until start-up is done, which is why it gets the
        // answer that the single test of AtStart missed.
        Assert.Equal(CheckBase.CheckState.True, State(f, "Watching"));
        Assert.Equal(CheckBase.CheckState.False, State(f, "Update"));
        // A search by name passes over inactive objects, so null here means deactivated, not
        // destroyed.
        Assert.Null(f.Engine.FindByName("Flag"));   // deactivated by the first-session answer
    }

    /// <summary>
    /// With the TV switch on, only the device counts: Android being on as well does not make the
    /// first row true. With it off, the result equals the Android switch, even on a TV.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false)]    // a TV check on a phone or desktop
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, true)]     // without the TV switch the Android switch answers
    [InlineData(false, false, false, false)]
    public void The_platform_check_asks_for_a_tv_only_when_told_to(bool androidTv, bool android, bool onTv, bool expected)
    {
        using var f = new FrameworkHost();
        // Set once the host exists, because creating a host can clear device overrides, and before
        // the scene loads, so that the check's test already sees it.
        DeviceInfo.TelevisionUiMode = onTv;
        f.T.LoadJson($$"""{ "objects": [ { "name": "Platform", "components": [ { "type": "PlatformCheck", "AndroidTV": {{(androidTv ? "true" : "false")}}, "Android": {{(android ? "true" : "false")}} } ] } ] }""");
        f.T.Step();
        Assert.Equal(expected ? CheckBase.CheckState.True : CheckBase.CheckState.False, State(f, "Platform"));
    }

    [Fact]
    public void Ad_build_flag_and_play_checks_ask_the_running_framework()
    {
        using var f = new FrameworkHost();
        // The handler is attached before Boot so that the link is in the settings when start-up
        // applies them; it is what the "More" check answers true to.
        HalvekApi.OnOverrideOnlineSettings += s => s.buildProfile!.getMoreLink = "https://example.org/more";
        f.Boot(BootWith("""
            { "name": "Ad", "components": [ { "type": "AdCachedCheck", "checkWhen": "Continuous" } ] },
            { "name": "Rewarded", "components": [ { "type": "RewardedVideoCachedCheck", "checkWhen": "Continuous" } ] },
            { "name": "Showing", "components": [ { "type": "IsAdActiveCheck", "checkWhen": "Continuous" } ] },
            { "name": "More", "components": [ { "type": "GetMoreGamesCheck", "checkWhen": "Continuous" } ] },
            { "name": "Desktop", "components": [ { "type": "BuildFlagCheck", "checkWhen": "Continuous", "buildFlagName": "desktop" } ] },
            { "name": "Beta", "components": [ { "type": "BuildFlagCheck", "checkWhen": "Continuous", "buildFlagName": "beta" } ] },
            { "name": "Service", "components": [ { "type": "PlayServiceAvailableCheck", "checkWhen": "Continuous" } ] },
            { "name": "SignedIn", "components": [ { "type": "PlayServiceSignedInCheck", "checkWhen": "Continuous" } ] },
            { "name": "Message", "components": [ { "type": "DidShowStartMessageCheck", "checkWhen": "Continuous" } ] }
            """));
        f.RunUntilReady();
        f.T.Step(2);
        var expected = new Dictionary<string, CheckBase.CheckState>
        {
            ["Ad"] = CheckBase.CheckState.False,            // no ad server in this test: nothing cached
            ["Rewarded"] = CheckBase.CheckState.False,
            ["Showing"] = CheckBase.CheckState.False,
            ["More"] = CheckBase.CheckState.True,
            ["Desktop"] = CheckBase.CheckState.True,
            ["Beta"] = CheckBase.CheckState.False,
            ["Service"] = CheckBase.CheckState.False,
            ["SignedIn"] = CheckBase.CheckState.False,
            ["Message"] = CheckBase.CheckState.False,
        };
        // The keys of the table drive both sides of the comparison, so a check added to the scene
        // is looked at only if it gets an entry here as well.
        Assert.Equal(expected, expected.Keys.ToDictionary(k => k, k => State(f, k)));

        // Setting the static flag stands for a real advert. The check is continuous, so its
        // earlier false turns true on the next frame.
        Halvek.Ads.isAdInterstitialActive = true;   // an interstitial comes on screen
        f.T.Step();
        Assert.Equal(CheckBase.CheckState.True, State(f, "Showing"));
    }

    [Fact]
    public void The_back_check_answers_on_the_frame_the_key_comes_up()
    {
        // A plain host is enough, as this check depends on input and not on the framework's
        // start-up.
        using var t = new TestHost();
        t.LoadJson("""{ "objects": [ { "name": "Back", "components": [ { "type": "BackButtonCheck", "checkWhen": "Continuous" } ] } ] }""");
        var check = t.Engine.FindByName("Back")!.GetComponent<BackButtonCheck>()!;
        t.Host.Input.PressKey(Key.Escape);
        // Holding the key for two frames must not count; only letting go does.
        t.Step(2);
        Assert.Equal(CheckBase.CheckState.False, check.state);
        t.Host.Input.ReleaseKey(Key.Escape);
        t.Step();
        Assert.Equal(CheckBase.CheckState.True, check.state);
        // The answer lasts a single frame. If it stayed true, one press of the key would be
        // reported again on later frames.
        t.Step();
        Assert.Equal(CheckBase.CheckState.False, check.state);
    }
}
