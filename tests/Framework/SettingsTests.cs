/*
 * Checks how a setting gets its value from shared defaults, the build profile and the online XML,
 * in rising order of precedence. Start puts a temporary content folder in place, boots a
 * FrameworkHost on it and calls HalvekApi.Init. The tests then hand XML text straight to
 * HalvekApi.ApplyOnlineSettings and read the outcome through halvekSettings, HalvekApi.Settings or
 * the fields of the BuildProfile. The last test skips Start, because it needs a broken
 * configuration and the whole start-up run. Some values, such as Settings.NativeAdServer, are
 * static and outlive a host.
 */
using Halvek;
using Halvek.SettingsAPI;
using Platform;

namespace Tests.Framework;

public class SettingsTests
{
    /// <summary>
    /// The numbers are what rejected overrides must leave in place: a cooldown of 30 and a reward
    /// of 100. Changing them means changing the Overrides rows too.
    /// </summary>
    const string Profile = """
        { "type": "BuildProfile", "flags": ["Beta"], "adCooldownTime": 30, "vungleRewardAmount": 100, "adsPriority": "a,b",
          "defaultVariables": [ { "name": "shared_and_profile", "value": "from-profile" }, { "name": "profile_only", "value": "p" } ] }
        """;

    /// <summary>
    /// The caller owns both returned objects and has to dispose them; until then
    /// Resources.ContentRoot points at the temporary folder.
    /// </summary>
    static (FrameworkHost Host, SettingsContent Content) Start()
    {
        // Comes before the host, since its constructor redirects Resources.ContentRoot and the
        // boot must read from there. The name "tablet" appears twice and has to match: once as the
        // resource path in CoreSettings, once as the file name of the profile.
        var content = new SettingsContent(
            SettingsContent.Core("tablet", ("shared_and_profile", "from-shared"), ("shared_only", "s"), ("hidden", "default")),
            ("tablet", Profile));
        var host = new FrameworkHost();
        host.Boot();
        HalvekApi.Init();
        return (host, content);
    }

    [Fact]
    public void Profile_defaults_win_over_shared_ones_and_online_values_win_over_both()
    {
        var (f, content) = Start();
        using var _ = f; using var __ = content;
        HalvekApi.ApplyOnlineSettings("""
            <settings><properties>
              <prop name="profile_only" value="online"/>
              <prop name="hidden" value=""/>
            </properties></settings>
            """, f.Root!.settings!.CoreSettings);

        var s = HalvekApi.Settings!;
        Assert.Equal("from-profile", s.GetVariable("shared_and_profile"));
        Assert.Equal("s", s.GetVariable("shared_only"));
        Assert.Equal("online", halvekSettings.GetVariable("profile_only"));
        // an empty online value hides a non-empty default
        Assert.Equal("", s.GetVariable("hidden"));
        // The empty online value beats the default, yet a caller's fallback replaces it just as it
        // replaces a missing name. Without a fallback the two differ: "" for the empty value, null
        // for a name found in no layer.
        Assert.Equal("fallback", s.GetVariable("hidden", "fallback"));
        Assert.Null(s.GetVariable("nowhere"));
        Assert.Equal("fallback", halvekSettings.GetVariable("nowhere", "fallback"));
        Assert.Equal("2.5", halvekSettings.appVersion);
        Assert.Equal("com.test.app", halvekSettings.appID);
    }

    /// <summary>
    /// The profile holds only "Beta", so "beta" fails on letter case alone, unlike the platform and
    /// profile filters of online entries.
    /// </summary>
    [Theory]
    [InlineData("Beta", true)]
    [InlineData("beta", false)]
    [InlineData("Gamma", false)]
    public void Build_flags_match_exactly(string flag, bool expected)
    {
        var (f, content) = Start();
        using var _ = f; using var __ = content;
        Assert.Equal(expected, halvekSettings.HasBuildFlag(flag));
    }

    /// <summary>
    /// Rows hold the online name, its raw text, a reader for the field and the expected result. A
    /// number that doesn't parse keeps the profile's value ("soon" leaves 30), while a string field
    /// accepts "". Of the texts tried on booleans only lower-case "false" gives false; "False" and
    /// "" end as true. The weight is cut towards zero (42.9 to 42, -3.7 to -3), but the reward
    /// takes whole numbers only, so 7.5 leaves 100. 4294967303 is 2^32 + 7 and shows that the cache
    /// version is 64 bits wide.
    /// </summary>
    public static TheoryData<string, string, Func<BuildProfile, object?>, object?> Overrides => new()
    {
        { "halvek_ads_cooldown", "12.5", p => p.adCooldownTime, 12.5f },
        { "halvek_ads_cooldown", "soon", p => p.adCooldownTime, 30f },
        { "halvek_ads_cooldown", "", p => p.adCooldownTime, 30f },
        { "halvek_ads_priority", "", p => p.adsPriority, "" },
        { "halvek_ads_priority", "x,y", p => p.adsPriority, "x,y" },
        { "halvek_ads_vrusecooldown", "False", p => p.vrUseCooldown, true },
        { "halvek_ads_vrgivescooldown", "false", p => p.vrGivesCooldown, false },
        { "halvek_ads_rwdgivescooldown", "", p => p.rewardedGivesCooldown, true },
        { "halvek_ads_pubnativeweight", "42.9", p => p.pubnativeWeight, 42 },
        { "halvek_ads_pubnativeweight", "-3.7", p => p.pubnativeWeight, -3 },
        { "halvek_ads_vunglerewardamount", "7.5", p => p.vungleRewardAmount, 100 },
        { "halvek_ads_vunglerewardamount", "250", p => p.vungleRewardAmount, 250 },
        { "halvek_appleappid", "", p => p.appleAppId, "" },
        { "halvek_ads_anzu", "key", p => p.anzuAppKey, "key" },
        { "halvek_bundles_cacheversion", "-1", p => p.cacheWithVersion, -1L },
        { "halvek_bundles_cacheversion", "4294967303", p => p.cacheWithVersion, 4294967303L },
        { "halvek_bundles_cacheversion", "2.5", p => p.cacheWithVersion, 1L },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void Online_values_override_profile_fields_by_their_rules(string name, string value, Func<BuildProfile, object?> field, object? expected)
    {
        var (f, content) = Start();
        using var _ = f; using var __ = content;
        var sett = f.Root!.settings!;
        // Name and value are pasted into the XML unescaped, so a row must not contain a quote, an
        // ampersand or an angle bracket.
        HalvekApi.ApplyOnlineSettings($"""<settings><properties><prop name="{name}" value="{value}"/></properties></settings>""", sett.CoreSettings);
        Assert.Equal(expected, field(sett.BuildProfile!));
    }

    [Fact]
    public void The_native_ad_server_changes_only_with_a_non_empty_value()
    {
        var (f, content) = Start();
        using var _ = f; using var __ = content;
        var core = f.Root!.settings!.CoreSettings;
        // Seeds a known value, so that the first assertion can tell an ignored empty entry from a
        // cleared one.
        Settings.NativeAdServer = "before";
        HalvekApi.ApplyOnlineSettings("""<settings><properties><prop name="halvek_ads_nativeserver" value=""/></properties></settings>""", core);
        Assert.Equal("before", Settings.NativeAdServer);
        HalvekApi.ApplyOnlineSettings("""<settings><properties><prop name="halvek_ads_nativeserver" value="http://n/"/></properties></settings>""", core);
        Assert.Equal("http://n/", Settings.NativeAdServer);
        // The field is static and would carry this address into later tests.
        Settings.NativeAdServer = null;
    }

    /// <summary>
    /// A filter that is absent or blank matches everything, and when both are given both must
    /// match. Television mode makes the platform "androidtv" instead of "android", not in addition
    /// to it, so an "android" entry is skipped on a television.
    /// </summary>
    [Theory]
    // platform and profile filters compare in any letter case
    [InlineData("platform=\"ANDROIDTV\"", true, true)]
    [InlineData("platform=\"ANDROIDTV\"", false, false)]
    [InlineData("platform=\"Android\"", false, true)]
    [InlineData("platform=\"android\"", true, false)]
    [InlineData("profile=\"TABLET\"", false, true)]
    [InlineData("profile=\"phone\"", false, false)]
    [InlineData("profile=\"tablet\" platform=\"androidtv\"", true, true)]
    [InlineData("platform=\"\" profile=\"\"", false, true)]
    public void Entries_apply_only_to_their_platform_and_profile(string attributes, bool tv, bool applies)
    {
        var (f, content) = Start();
        using var _ = f; using var __ = content;
        // Set after Start has booted the host, so the platform has to be worked out when the
        // entries are applied.
        DeviceInfo.TelevisionUiMode = tv;
        HalvekApi.ApplyOnlineSettings($"""<settings><properties><prop name="v" value="online" {attributes}/></properties></settings>""", f.Root!.settings!.CoreSettings);
        Assert.Equal(applies ? "online" : null, halvekSettings.GetVariable("v"));
    }

    /// <summary>
    /// The cases are empty text, plain text, a missing end tag, a wrong root element and two
    /// documents with a DOCTYPE. The last one is otherwise well formed with a valid entry, so the
    /// DOCTYPE alone must get it rejected.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not xml at all")]
    [InlineData("<settings><properties><prop name=\"a\" value=\"1\"/></properties>")]
    [InlineData("<config><properties><prop name=\"a\" value=\"1\"/></properties></config>")]
    [InlineData("<!DOCTYPE settings [<!ENTITY x \"1\">]><settings><properties><prop name=\"a\" value=\"&x;\"/></properties></settings>")]
    [InlineData("<!DOCTYPE settings SYSTEM \"file:///etc/passwd\"><settings><properties><prop name=\"a\" value=\"1\"/></properties></settings>")]
    public void A_file_that_is_not_a_settings_file_warns_and_changes_nothing(string text)
    {
        var (f, content) = Start();
        using var _ = f; using var __ = content;
        var profile = f.Root!.settings!.BuildProfile!;
        HalvekApi.ApplyOnlineSettings(text, f.Root.settings.CoreSettings);
        Assert.Null(halvekSettings.GetVariable("a"));
        Assert.Equal(30f, profile.adCooldownTime);
        // Exactly one of the two messages may appear, and only once; which one depends on the kind
        // of bad text.
        Assert.Single(f.Log.Warnings, w => w is "[halvek] online settings file was invalid!" or "[halvek] online settings not available or time-out on request!");
        Assert.Empty(f.Log.Errors);
    }

    /// <summary>
    /// Only prop elements in the first properties block count; other element names and a second
    /// block are passed over.
    /// </summary>
    [Fact]
    public void Entries_without_a_name_or_value_are_skipped_and_a_repeated_name_keeps_the_last()
    {
        var (f, content) = Start();
        using var _ = f; using var __ = content;
        HalvekApi.ApplyOnlineSettings("""
            <settings>
              <properties>
                <prop value="no-name"/>
                <prop name="no_value"/>
                <prop name="twice" value="first"/>
                <prop name="twice" value="second"/>
                <other name="ignored" value="x"/>
              </properties>
              <properties><prop name="second_holder" value="x"/></properties>
            </settings>
            """, f.Root!.settings!.CoreSettings);
        Assert.Null(halvekSettings.GetVariable("no_value"));
        Assert.Equal("second", halvekSettings.GetVariable("twice"));
        Assert.Null(halvekSettings.GetVariable("ignored"));
        Assert.Null(halvekSettings.GetVariable("second_holder"));
        // Compares the whole key list, so it also catches a nameless entry stored under some other
        // key and names left in the static table by earlier tests.
        Assert.Equal(["twice"], Settings.onlineSettings.Keys);
    }

    /// <summary>
    /// CoreSettings names no profile here and no profile file exists. Start-up must log the error
    /// and still complete, and later queries must answer with neutral values (store Other, no
    /// flags) instead of throwing.
    /// </summary>
    [Fact]
    public void Missing_configuration_is_reported_as_errors_and_start_up_still_ends()
    {
        // Declared before the host, so it is disposed after it and the content folder outlasts the
        // host.
        using var content = new SettingsContent("""{ "type": "CoreSettings", "appVersion": "1" }""");
        using var f = new FrameworkHost();
        f.Boot();
        f.RunUntilReady();
        Assert.Contains("No BuildProfile is set!", f.Log.Errors);
        Assert.True(f.InitCompleteWith);
        Assert.Equal(TargetStore.Other, HalvekApi.Settings!.GetTargetStore());
        Assert.False(halvekSettings.HasBuildFlag("x"));
    }
}
