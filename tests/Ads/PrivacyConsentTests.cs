/*
 * Drives the real consent dialog in a booted engine and checks what the player sees, what is
 * stored and what the ad network is told. ConsentHost boots the framework, loads a small scene
 * holding the dialog and runs one frame. A test then acts through Click and Tap, or calls the
 * manager and view directly, and reads the outcome from the view, Prefs, AdNetwork and the
 * recorded callbacks. The settings, the consent event and the AppInfo handlers are static, so one
 * host has to be disposed before the next starts.
 */
using Halvek;
using Halvek.Privacy.API;
using Halvek.Privacy.Behaviours;
using Halvek.Privacy.Behaviours.Internal;
using Platform;
using Platform.Ads;
using Platform.UI;

namespace Tests.Ads;

/// <summary>Counts the manager's start-up callbacks wired in the scene.</summary>
public sealed class ConsentProbe : Behaviour
{
    /// <summary>
    /// Kept in call order, since a test joins the entries and compares them with text such as
    /// "qualified,required".
    /// </summary>
    public readonly List<string> calls = new();
    public void Qualified() => calls.Add("qualified");
    public void NotQualified() => calls.Add("not qualified");
    public void Required() => calls.Add("required");
}

/// <summary>The booted framework with the race scene's consent dialog (the real template) and an event system.</summary>
public sealed class ConsentHost : IDisposable
{
    public readonly AdsHost A;
    /// <summary>
    /// Topic ids in the order OnConsentChanged raised them; an empty list shows that no decision
    /// has been stored yet.
    /// </summary>
    public readonly List<string> changes = new();
    public int backgrounded;
    public PrivacyConsentManager Manager => Engine.FindObjectOfType<PrivacyConsentManager>()!;
    public PrivacyConsentUIImpl View => Manager._impl!;
    public ConsentProbe Probe => Engine.FindObjectOfType<ConsentProbe>()!;
    public Engine Engine => A.F.Engine;
    public TestHost T => A.F.T;

    /// <summary>
    /// A null argument leaves the default alone: without qualifies the setting is not written, and
    /// without topicsJson the dialog keeps the topics of its template. An empty qualifies is a
    /// value of its own and does get written.
    /// </summary>
    public ConsentHost(string? qualifies = null, string? topicsJson = null)
    {
        A = new AdsHost(() =>
        {
            if (qualifies != null) Halvek.Settings.onlineSettings[PrivacyConsentManager.SETTING_QUALIFIES] = qualifies;
        });
        // Subscribed before the scene loads, so a change raised during start-up would be recorded
        // too.
        halvekPrivacy.OnConsentChanged += changes.Add;
        AppInfo.BackgroundHandler = () => backgrounded++;
        // Starts with a comma because it is appended behind the last entry of the set object. The
        // text goes in unescaped, so topicsJson must itself be valid JSON, such as [] for no
        // topics.
        string topics = topicsJson == null ? "" : ", \"PrivacyConsentManager.consentTopics\": " + topicsJson;
        string set = """, "set": { "PrivacyConsentManager.OnUserQualified": [ { "target": "#probe", "method": "Qualified" } ], """
            + """ "PrivacyConsentManager.OnUserNotQualified": [ { "target": "#probe", "method": "NotQualified" } ], """
            + """ "PrivacyConsentManager.OnConsentRequired": [ { "target": "#probe", "method": "Required" } ] """ + topics + " }";
        // With two dollar signs only the doubled braces are filled in, and single ones stay JSON.
        // The probe's id is what the #probe targets in set refer to, and the event system with its
        // input module lets clicks and keys reach the dialog.
        T.LoadJson($$"""
            { "objects": [
              { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
              { "id": "probe", "name": "probe", "components": [ { "type": "Tests.Ads.ConsentProbe" } ] },
              { "name": "consent", "template": "templates/ui/privacy-consent"{{set}} }
            ] }
            """, "game");
        // Tests look at the dialog and the probe right after construction, so the start-up frame
        // has to have run by then.
        T.Step();
    }

    /// <summary>Clicks the middle of a control with the mouse: press one frame, release the next.</summary>
    public void Click(Component c)
    {
        var rt = c.GetComponent<RectTransform>()!;
        // The rectangle is in canvas units and the mouse in screen units: at a scale factor of 2,
        // a centre of (100, 50) is pressed at (200, 100).
        var at = rt.Rect.Center * rt.Canvas!.ScaleFactor;
        T.Host.Script = (_, input) => { input.MoveMouse(at); input.PressMouse(); };
        T.Step();
        T.Host.Script = (_, input) => input.ReleaseMouse();
        T.Step();
        T.Host.Script = null;
    }

    /// <summary>
    /// Sends the key in one frame and runs a second without input, so that a change of selection
    /// has settled before the next key or assertion.
    /// </summary>
    public void Tap(Key k)
    {
        T.Host.Script = (_, input) => input.TapKey(k);
        T.Step();
        T.Host.Script = null;
        T.Step();
    }

    public SceneObject? Selected => EventSystem.Current?.currentSelectedGameObject;

    public void Dispose()
    {
        // Names the method again instead of a kept delegate; this still unsubscribes, because
        // delegates with the same target and method are equal.
        halvekPrivacy.OnConsentChanged -= changes.Add;
        AppInfo.BackgroundHandler = null;
        Halvek.Settings.onlineSettings.Remove(PrivacyConsentManager.SETTING_QUALIFIES);
        A.Dispose();
    }
}

public class PrivacyConsentTests
{
    [Fact]
    public void A_fresh_player_gets_the_quick_screen_whose_OK_works_only_after_agreeing_and_then_grants_every_topic()
    {
        using var h = new ConsentHost();
        Assert.True(h.Manager.IsConsentRequired());
        Assert.True(h.View.rootQuick!.ActiveSelf);
        Assert.False(h.View.rootDetail!.ActiveSelf);
        Assert.False(h.View.butOK!.IsInteractable());
        Assert.False(h.View.imgAccept!.SceneObject.ActiveSelf);

        // the mouse on OK before agreeing does nothing
        h.Click(h.View.butOK);
        Assert.True(h.Manager.IsShowingUI());
        Assert.Empty(h.changes);

        // the keyboard: the agree toggle is selected first, Enter ticks it and moves on to OK
        Assert.Same(h.View.butAgree!.SceneObject, h.Selected);
        h.Tap(Key.Enter);
        Assert.True(h.View.agreed);
        Assert.True(h.View.imgAccept.SceneObject.ActiveSelf);
        Assert.True(h.View.butOK.IsInteractable());
        Assert.Same(h.View.butOK.SceneObject, h.Selected);
        h.Tap(Key.Enter);

        Assert.False(h.Manager.IsShowingUI());
        // Confirming reports the topics one by one in the order of the manager's list.
        Assert.Equal(["basic", "personalads"], h.changes);
        Assert.True(halvekPrivacy.CheckConsent("basic") && halvekPrivacy.CheckConsent("personalads"));
        // The fallback of -1 tells a topic that was never stored from a refused one, which is
        // stored as 0.
        Assert.Equal(1, Prefs.GetInt("halvek.consent.personalads", -1));
        Assert.True(h.Manager.IsFullConsentGiven());
        Assert.False(h.Manager.IsConsentRequired());
        // the personal-ads decision reached the ad network as it was stored
        Assert.True(AdNetwork.Consent);
    }

    /// <summary>
    /// The count goes from 0 to 1 on the first Escape and must still be 1 after the second, which
    /// shows that the second press took the closing path only.
    /// </summary>
    [Fact]
    public void The_back_key_sends_the_game_to_the_background_while_consent_is_required_and_closes_the_dialog_once_not()
    {
        using var h = new ConsentHost();
        h.Tap(Key.Escape);
        Assert.Equal(1, h.backgrounded);
        Assert.True(h.Manager.IsShowingUI());

        h.Manager.ConfirmFullConsent();
        h.Manager.ShowUI(true);
        h.Tap(Key.Escape);
        Assert.Equal(1, h.backgrounded);
        Assert.False(h.Manager.IsShowingUI());
    }

    /// <summary>
    /// Anything but "false", compared without regard to case, counts as qualifying, including "no"
    /// and an empty value.
    /// </summary>
    [Theory]
    [InlineData("FALSE", false)]
    [InlineData("false", false)]
    [InlineData("no", true)]
    [InlineData("", true)]
    public void Only_the_setting_false_in_any_case_spares_the_player_the_dialog(string value, bool asked)
    {
        using var h = new ConsentHost(qualifies: value);
        Assert.Equal(asked, h.Manager.IsUserQualifiedForConsent());
        Assert.Equal(asked, h.Manager.IsShowingUI());
        Assert.Equal(asked, h.Manager.IsConsentRequired());
    }

    /// <summary>
    /// A qualifying player without stored consent triggers two callbacks, first qualified and then
    /// required; one who does not qualify triggers a single one and is not asked.
    /// </summary>
    [Theory]
    [InlineData(null, "qualified,required")]
    [InlineData("FALSE", "not qualified")]
    public void The_start_up_callbacks_say_whether_the_player_qualifies_and_must_be_asked(string? qualifies, string calls)
    {
        using var h = new ConsentHost(qualifies: qualifies);
        Assert.Equal(calls, string.Join(",", h.Probe.calls));
    }

    [Fact]
    public void Refusing_the_required_topic_on_the_detailed_screen_stores_it_and_returns_to_the_quick_screen_with_the_toggle_off()
    {
        using var h = new ConsentHost();
        h.Manager.ShowUI(true);
        var rows = h.View.rootTopics;
        Assert.Equal(["basic", "personalads"], rows.Select(r => r.Name));
        Assert.Equal(h.Manager.consentTopics[0].description, rows[0].Transform.FindDeep("@@text@@")!.SceneObject.GetComponent<Text>()!.text);

        // tick both with the mouse, untick the required one, confirm
        var button0 = rows[0].Transform.FindDeep("@@buttonagree@@")!.SceneObject.GetComponent<Button>()!;
        var button1 = rows[1].Transform.FindDeep("@@buttonagree@@")!.SceneObject.GetComponent<Button>()!;
        // Each click flips its row: the first goes on, the second goes on, then the first goes off
        // again, which leaves [false, true].
        h.Click(button0); h.Click(button1); h.Click(button0);
        Assert.Equal([false, true], h.View.agreedTopics);
        Assert.Empty(h.changes);   // nothing is stored before the confirmation
        Assert.False(rows[0].Transform.FindDeep("@@img-agree@@")!.SceneObject.ActiveSelf);
        Assert.Equal(new Color(0.86f, 0.2f, 0.2f), button0.GetComponent<Image>()!.color);   // a refused required topic shows red

        // Set by hand so that the last assertion has something to prove: returning to the quick
        // screen must clear the agreement, which would otherwise have been false all along.
        h.View.agreed = true;
        h.Click(h.Engine.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == "detail-ok"));
        Assert.Equal(["basic", "personalads"], h.changes);
        Assert.Equal(0, Prefs.GetInt("halvek.consent.basic", -1));
        Assert.Equal(1, Prefs.GetInt("halvek.consent.personalads", -1));
        Assert.True(h.View.rootQuick!.ActiveSelf);
        Assert.False(h.View.rootDetail!.ActiveSelf);
        Assert.False(h.View.agreed);
    }

    /// <summary>
    /// Only row 0, the required topic, is ticked. Partial consent means that the required topics
    /// are granted, and that is enough to close the dialog, while the unticked personal-ads topic
    /// reaches the ad network as a refusal.
    /// </summary>
    [Fact]
    public void Refusing_only_a_topic_that_is_not_required_closes_the_dialog_with_partial_consent()
    {
        using var h = new ConsentHost();
        h.Manager.ShowUI(true);
        h.View.ClickConsentTopic(0);
        h.View.ClickConfirm();
        Assert.False(h.Manager.IsShowingUI());
        Assert.True(h.Manager.IsPartialConsentGiven());
        Assert.False(h.Manager.IsFullConsentGiven());
        Assert.False(h.Manager.IsConsentRequired());
        Assert.False(AdNetwork.Consent);
    }

    /// <summary>
    /// The template has two rows. One topic leaves the second row hidden; of three topics the third
    /// gets no row, so confirming the screen cannot agree to it, and only ConfirmFullConsent grants
    /// it.
    /// </summary>
    [Fact]
    public void A_row_without_a_topic_is_hidden_and_a_topic_without_a_row_still_counts()
    {
        // A block of its own, so that this host has undone its static state before the second one
        // boots.
        using (var one = new ConsentHost(topicsJson: """[ { "topicId": "basic", "required": true, "description": "only" } ]"""))
        {
            one.Manager.ShowUI(true);
            Assert.Equal([true, false], one.View.rootTopics.Select(r => r.ActiveSelf));
        }
        using var three = new ConsentHost(topicsJson: """[ { "topicId": "a" }, { "topicId": "b" }, { "topicId": "c", "required": true } ]""");
        three.Manager.ShowUI(true);
        Assert.Equal(["a", "b"], three.View.rootTopics.Select(r => r.Name));
        three.View.ClickConfirm();
        Assert.True(three.Manager.IsConsentRequired());   // the unseen required topic was never agreed to
        three.Manager.ConfirmFullConsent();
        Assert.True(halvekPrivacy.CheckConsent("c"));
    }

    [Fact]
    public void The_detailed_screen_says_what_is_kept_and_gives_the_player_id_to_ask_with()
    {
        using var h = new ConsentHost();
        h.Manager.ShowUI(true);
        Assert.Contains("(shown here once the game has been online)", h.View.txtDetailedQuestions!.text);
        Assert.Contains("saved in our cloud whatever you choose", h.View.txtDetailedKept!.text);
        // The id is stored while the dialog is closed, and the text must show it on the next
        // opening, so it has to be filled in by ShowUI and not just once at start-up.
        h.Manager.CloseUI();
        Prefs.SetString(Platform.Cloud.BackendClient.PREF_PROFILE_ID, "0123456789abcdef0123456789abcdef");
        h.Manager.ShowUI(true);
        Assert.Contains("privacy@slide-splash.example with your player id 0123456789abcdef0123456789abcdef.", h.View.txtDetailedQuestions.text);
    }

    /// <summary>
    /// With an empty list there is no topic left to refuse, so both partial and full consent hold
    /// from the start.
    /// </summary>
    [Fact]
    public void Without_topics_consent_is_never_required_and_nothing_opens()
    {
        using var h = new ConsentHost(topicsJson: "[]");
        Assert.True(h.Manager.IsPartialConsentGiven());
        Assert.True(h.Manager.IsFullConsentGiven());
        Assert.False(h.Manager.IsShowingUI());
    }

    [Fact]
    public void Labels_are_sized_from_the_base_font_size()
    {
        using var h = new ConsentHost();
        h.Manager.fontSize = 30;
        // The labels are measured after Init has run again with the new base: 30 gives 40 for the
        // agree and OK labels, 23 for the privacy links and 30 for running text.
        h.View.Init(h.Manager);
        var v = h.View;
        Assert.Equal([40, 40, 40], new[] { v.txtQuickAgree!, v.txtQuickOK!, v.txtDetailedOK! }.Select(t => t.maxSize));
        Assert.Equal([23, 23], new[] { v.txtQuickPrivacy!, v.txtDetailedPrivacy! }.Select(t => t.maxSize));
        Assert.Equal([30, 30, 30, 30], new[] { v.txtQuickTop!, v.txtQuickBottom!, v.txtDetailedQuestions!, v.rootTopics[0].Transform.FindDeep("@@text@@")!.SceneObject.GetComponent<Text>()! }.Select(t => t.maxSize));
    }

    [Fact]
    public void The_privacy_link_opens_the_policy_page()
    {
        using var h = new ConsentHost();
        var opened = new List<string>();
        // Catches the address in a list in place of opening a browser. ConsentHost.Dispose does
        // not reset this static handler, hence the finally.
        AppInfo.UrlOpener = opened.Add;
        try
        {
            h.Click(h.View.txtQuickPrivacy!.GetComponentInParent<Button>()!);
            Assert.Equal(["https://slide-splash.example/privacy"], opened);
        }
        finally { AppInfo.UrlOpener = null; }
    }
}
