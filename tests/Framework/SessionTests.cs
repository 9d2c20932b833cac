/*
 * Checks what the framework remembers between starts: boot and update counts, first and last
 * version, and the generated user id, along with its millisecond clock. StartProcess imitates a
 * new process by clearing the static state while the stored preferences stay, so several calls
 * within one TestHost act as successive launches. Results are read through HalvekApi and, where
 * storage matters, straight from Prefs.
 */
using Halvek;
using Platform;

namespace Tests.Framework;

public class SessionTests
{
    /// <summary>One process start: the process-wide state is gone, the preferences stay.</summary>
    static void StartProcess(string version)
    {
        // The reset has to come first: session data is recorded once per process, so without it a
        // second start would change nothing.
        HalvekApi.ResetProcessState();
        HalvekApi.UpdateSessionData(version);
    }

    [Theory]
    // versions of successive starts → boots, updates, first, last, update session, first session
    [InlineData(new[] { "1.0" }, 1, 0, "1.0", "1.0", false, true)]
    [InlineData(new[] { "1.0", "1.0" }, 2, 0, "1.0", "1.0", false, false)]
    [InlineData(new[] { "1.0", "1.1" }, 2, 1, "1.0", "1.1", true, false)]
    [InlineData(new[] { "1.0", "1.1", "1.1", "2.0" }, 4, 2, "1.0", "2.0", true, false)]
    [InlineData(new[] { "1.0", "1.1", "1.0" }, 3, 2, "1.0", "1.0", true, false)]
    public void Session_data_across_versions(string[] starts, int boots, int updates, string first, string last, bool updateSession, bool firstSession)
    {
        using var t = new TestHost();
        // An update is any change from the version before, even back to an older one: 1.0, 1.1,
        // 1.0 gives 3 boots and 2 updates. Only the latest start decides whether this is an update
        // session.
        foreach (var v in starts) StartProcess(v);
        Prefs.Reload();   // what was saved, not only what is in memory
        Assert.Equal(boots, HalvekApi.GetBootCount());
        Assert.Equal(updates, HalvekApi.GetUpdateCount());
        Assert.Equal(first, Prefs.GetString(HalvekApi.C_FIRST_VERSION));
        Assert.Equal(last, Prefs.GetString(HalvekApi.C_LAST_VERSION));
        Assert.Equal(updateSession, HalvekApi.IsUpdateSession());
        Assert.Equal(firstSession, HalvekApi.IsFirstSession());
        // With no updates the key must be absent, not stored as 0.
        Assert.False(Prefs.HasKey(HalvekApi.C_UPDATES) && updates == 0);
    }

    [Fact]
    public void Nothing_recorded_reads_as_a_first_session_with_one_boot()
    {
        using var t = new TestHost();
        // No start was recorded here, so these are the defaults for missing keys.
        Assert.Equal(1, HalvekApi.GetBootCount());
        Assert.True(HalvekApi.IsFirstSession());
        Assert.Equal(0, HalvekApi.GetUpdateCount());
    }

    [Fact]
    public void Session_data_is_recorded_once_per_process()
    {
        using var t = new TestHost();
        HalvekApi.UpdateSessionData("1.0");
        // Ignored, as no reset lies between the calls: the boot count stays 1 and the last version
        // stays "1.0".
        HalvekApi.UpdateSessionData("2.0");
        Assert.Equal(1, Prefs.GetInt(HalvekApi.C_BOOTS));
        Assert.Equal("1.0", Prefs.GetString(HalvekApi.C_LAST_VERSION));
    }

    [Fact]
    public void A_new_user_id_has_its_three_parts_and_is_kept_across_starts()
    {
        using var t = new TestHost();
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        StartProcess("1.0");
        var id = HalvekApi.GetGeneratedUserId();
        // The id is a Unix time in seconds and two numbers, joined by "x".
        var parts = id.Split('x');
        Assert.Equal(3, parts.Length);
        Assert.InRange(long.Parse(parts[0]), before - 1, before + 5);
        Assert.InRange(int.Parse(parts[1]), 1000, 999999);
        Assert.InRange(int.Parse(parts[2]), 0, 9999);
        // Parts are not padded with zeros: "0" passes, "0042" would fail.
        Assert.All(parts, p => Assert.False(p.Length > 1 && p[0] == '0'));
        StartProcess("1.0");
        Assert.Equal(id, HalvekApi.GetGeneratedUserId());
    }

    [Theory]
    [InlineData("odd id with spaces", "odd id with spaces")]
    [InlineData("", null)]
    public void A_stored_id_is_never_regenerated_but_an_empty_one_is(string stored, string? expected)
    {
        using var t = new TestHost();
        // Stored before the start, so the start finds an id in place. Its form is not checked: a
        // text with spaces is kept as it is, and only an empty one is replaced.
        Prefs.SetString(HalvekApi.C_UID, stored);
        StartProcess("1.0");
        if (expected != null) Assert.Equal(expected, HalvekApi.GetGeneratedUserId());
        else Assert.Matches(@"^\d+x\d+x\d+$", HalvekApi.GetGeneratedUserId());
        // Whether kept or new, the id in use must also be the stored one.
        Assert.Equal(HalvekApi.GetGeneratedUserId(), Prefs.GetString(HalvekApi.C_UID));
    }

    [Fact]
    public void Time_in_milliseconds_follows_the_utc_clock()
    {
        // The range allows 5 ms backwards for differences between clock readings and a second
        // forwards for a slow machine.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(HalvekApi.GetTimeMillis(), now - 5, now + 1000);
    }
}
