/*
 * Checks the names, parameters and order of the analytics events that the framework and the race
 * code send. Tests boot a FrameworkHost, call a tracking method and read the result from the
 * static list AnalyticsSink.RecentEvents. That list also receives events sent during start-up, so
 * tests that compare it as a whole clear it after booting, while others pick the newest event of a
 * given name. AnalyticsTests covers the general tracking calls and RaceEventTests the proxy used
 * for race results.
 */
using Halvek;
using Platform;

namespace Tests.Framework;

public class AnalyticsTests
{
    /// <summary>
    /// Takes the newest match, so older events of the same name do not matter; with no match it
    /// throws and the test fails.
    /// </summary>
    static AnalyticsEvent Last(string name) => AnalyticsSink.RecentEvents.Last(e => e.Name == name);
    /// <summary>
    /// Keeps the order in which parameters were added, so the comparisons below check order as well
    /// as presence.
    /// </summary>
    static string[] Keys(AnalyticsEvent e) => e.Parameters.Select(p => p.Key).ToArray();

    static Analytics Started(FrameworkHost f)
    {
        f.Boot();
        return HalvekApi.Analytics!;
    }

    /// <summary>
    /// Values 0 and 1 share the start event, and a number outside the known ones, such as 9, falls
    /// back to it too.
    /// </summary>
    [Theory]
    [InlineData(0, "halvek.progress.start")]
    [InlineData(1, "halvek.progress.start")]
    [InlineData(2, "halvek.progress.complete")]
    [InlineData(3, "halvek.progress.fail")]
    [InlineData(9, "halvek.progress.start")]
    public void Game_progress_names_the_event_by_status(int status, string expected)
    {
        using var f = new FrameworkHost();
        var a = Started(f);
        a.TrackGameProgress((ProgressionStatus)status, "park", "3", 120);
        var e = Last(expected);
        Assert.Equal(["campaign", "level", "score", "scene", "scene-number"], Keys(e));
        Assert.Equal(120, e["score"]);
        Assert.Equal("boot", e["scene"]);
        a.TrackGameProgress((ProgressionStatus)status, "park", "3", "cp", 5);
        // The overload with a checkpoint places it between level and score; the scene pair still
        // comes last.
        Assert.Equal(["campaign", "level", "checkpoint", "score", "scene", "scene-number"], Keys(Last(expected)));
    }

    /// <summary>
    /// Kind 3 has its own show event but reports the type "interstitial", the same as kind 0. An
    /// unknown number such as 42 is treated like 0 in both events.
    /// </summary>
    [Theory]
    [InlineData(0, "halvek.show-ad", "interstitial")]
    [InlineData(1, "halvek.show-rwd-video", "rewardedVideo")]
    [InlineData(2, "halvek.show-vr-ad", "vrAd")]
    [InlineData(3, "halvek.show-experience", "interstitial")]
    [InlineData(4, "halvek.show-inscene", "insceneAdcube")]
    [InlineData(5, "halvek.show-tile", "nativeTile")]
    [InlineData(6, "halvek.show-corner-ad", "cornerAd")]
    [InlineData(7, "halvek.show-billboard", "billboard")]
    [InlineData(42, "halvek.show-ad", "interstitial")]
    public void An_ad_impression_sends_the_show_event_of_its_kind_then_the_impression(int type, string show, string kind)
    {
        using var f = new FrameworkHost();
        var a = Started(f);
        // Removes what the boot sent; the list compared below must hold exactly the two events of
        // this call.
        AnalyticsSink.ClearRecent();
        a.TrackAdImpression("net", type, false, null);
        var events = AnalyticsSink.RecentEvents;
        Assert.Equal([show, "halvek.ad-impression"], events.Select(e => e.Name));
        Assert.Equal(["provider", "customer", "scene", "scene-number"], Keys(events[0]));
        // The impression has its own layout: it carries type, paid and vrEnabled but no
        // scene-number. The null customer passed above arrives as an empty string.
        Assert.Equal(["provider", "type", "paid", "vrEnabled", "scene", "customer"], Keys(events[1]));
        Assert.Equal(kind, events[1]["type"]);
        Assert.Equal("", events[1]["customer"]);
        Assert.Equal(false, events[1]["paid"]);
        Assert.Equal(false, events[1]["vrEnabled"]);
    }

    [Fact]
    public void Simple_events_carry_the_scene_and_empty_names_send_nothing()
    {
        using var f = new FrameworkHost();
        var a = Started(f);
        AnalyticsSink.ClearRecent();
        // Covers the overloads without a value, with a number and with a parameter list, since an
        // empty name must be refused in all three.
        a.TrackEvent("");
        a.TrackEvent("", 3f);
        a.TrackEvent("", [new("k", 1)]);
        Assert.Empty(AnalyticsSink.RecentEvents);

        a.TrackAdReward(25);
        var reward = Last("halvek.ad-reward");
        Assert.Equal(["value", "scene", "scene-number"], Keys(reward));
        Assert.Equal(25f, reward["value"]);
        Assert.Equal(0, reward["scene-number"]);
        a.TrackEvent("custom", [new("only", "this")]);
        // A caller's own parameter list is sent as it is, without the scene pair that the reward
        // event gets.
        Assert.Equal(["only"], Keys(Last("custom")));
    }

    [Fact]
    public void An_easy_track_event_sends_at_start_only_with_a_name()
    {
        using var f = new FrameworkHost();
        f.Boot("""
            { "objects": [
                { "name": "[halvek]", "components": [ { "type": "HalvekApi", "actionReady": "Nothing" } ] },
                { "name": "Named", "components": [ { "type": "EasyTrackEvent", "actionAtStart": "TrackEvent", "eventName": "menu.open" } ] },
                { "name": "Unnamed", "components": [ { "type": "EasyTrackEvent", "actionAtStart": "TrackEvent", "eventName": "" } ] },
                { "name": "Off", "components": [ { "type": "EasyTrackEvent", "actionAtStart": "None", "eventName": "menu.off" } ] }
            ] }
            """);
        // Start-up is finished and its events cleared before the steps in which the components
        // start, so the one expected name can come from "Named" alone.
        HalvekApi.Init();
        AnalyticsSink.ClearRecent();
        f.T.Step(2);
        Assert.Equal(["menu.open"], AnalyticsSink.RecentEvents.Select(e => e.Name));
        Assert.Equal(["scene", "scene-number"], Keys(Last("menu.open")));
    }
}

public class RaceEventTests
{
    /// <summary>
    /// Position 1 counts as a win; 2 and 8 are both failures, so there is no podium in between.
    /// </summary>
    [Theory]
    [InlineData(1, "level_completed", true)]
    [InlineData(2, "level_failed", false)]
    [InlineData(8, "level_failed", false)]
    public void A_finished_race_reports_its_result_and_only_a_win_reaches_attribution(int position, string expected, bool attribution)
    {
        using var f = new FrameworkHost();
        f.Boot();
        HalvekApi.Init();
        AnalyticsSink.ClearRecent();
        EventTrackProxy.LevelComplete("Palm Beach", 2, position);
        var events = AnalyticsSink.RecentEvents;
        // Filters by channel first, because a win also puts an attribution event in the same list.
        var e = Assert.Single(events, x => x.Channel == "analytics");
        Assert.Equal(expected, e.Name);
        Assert.Equal("Palm Beach", e["park"]);
        Assert.Equal(2, e["track"]);
        Assert.Equal(position == 1 ? null : position, e["position"]);
        // Attribution names join park and track, giving "Palm Beach(2)". Comparing with the
        // expected flag also proves that the event is absent after a loss.
        Assert.Equal(attribution, events.Any(x => x.Channel == "attribution" && x.Name == "Palm Beach(2)" && (string?)x["type"] == Attribution.LEVEL_COMPLETE));
    }

    [Fact]
    public void Start_and_wipe_out_report_through_the_framework()
    {
        using var f = new FrameworkHost();
        f.Boot();
        HalvekApi.Init();
        AnalyticsSink.ClearRecent();
        EventTrackProxy.LevelStart("Lagoon", 0);
        EventTrackProxy.LevelWipeOut("Lagoon", 0);
        // The whole list is compared, so this also shows that a wipe-out sends nothing to
        // attribution. It is reported as a failure with position -1.
        Assert.Equal(["attribution:Lagoon(0)", "analytics:level_start", "analytics:level_failed"],
            AnalyticsSink.RecentEvents.Select(e => e.Channel + ":" + e.Name));
        Assert.Equal(-1, AnalyticsSink.RecentEvents[^1]["position"]);
    }
}
