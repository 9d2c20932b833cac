/*
 * Checks the start options of the game, from parsing the arguments to their effect on settings and
 * device type. Options.Parse refuses bad values, Boot.ApplyStartOptions writes the accepted ones
 * into static state, and SettingsDump prints the resulting variables. Because that state is
 * static, the tests that apply options put it back in a finally block.
 */
using Halvek;
using Platform;

namespace Tests.Framework;

public class AppFlagTests
{
    [Fact]
    public void The_settings_dump_prints_the_merged_variables_sorted_by_name()
    {
        using var server = new LoopbackServer(r => new LoopbackServer.Answer(r.Method == "GET" ? 200 : 404, """
            <settings><properties>
              <prop name="zeta" value="last"/>
              <prop name="content_version" value="3"/>
              <prop name="alpha" value="a=b"/>
            </properties></settings>
            """));
        using var t = new TestHost();
        // The dump is pointed at the loopback server; the options must be applied before Run, and
        // the server address is cleared afterwards.
        var opts = App.Options.Parse(["--settings-dump", "--cloud", server.Base.ToString()]);
        App.Boot.ApplyStartOptions(opts);
        var output = new StringWriter();
        try
        {
            Assert.Equal(0, App.SettingsDump.Run(opts, output));
        }
        finally { ServerAddress.Base = null; }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Compares names by the text before the first equals sign, since a value may hold one
        // itself, as in "alpha=a=b".
        Assert.Equal(lines.OrderBy(l => l.Split('=')[0], StringComparer.Ordinal), lines);
        Assert.Equal("alpha=a=b", lines[0]);
        Assert.Contains("content_version=3", lines);
        // The server did not send this variable, so its presence shows that built-in values are
        // merged in.
        Assert.Contains("halvek_analytics_url=analytics/events", lines);
        Assert.Equal("zeta=last", lines[^1]);
    }

    [Theory]
    [InlineData(new[] { "--device", "tv" }, DeviceType.TV)]
    [InlineData(new[] { "--device", "handheld" }, DeviceType.Handheld)]
    [InlineData(new[] { "--device", "console" }, DeviceType.Console)]
    [InlineData(new[] { "--device", "desktop" }, DeviceType.Desktop)]
    [InlineData(new string[0], DeviceType.Desktop)]
    public void The_device_flag_picks_the_device_type(string[] args, DeviceType expected)
    {
        try
        {
            // Clears overrides left from elsewhere, so that the case without arguments really
            // tests the default.
            DeviceInfo.ResetOverrides();
            App.Boot.ApplyStartOptions(App.Options.Parse(args));
            Assert.Equal(expected, Settings.GetDeviceTypeHelper());
        }
        finally { DeviceInfo.ResetOverrides(); }
    }

    [Theory]
    [InlineData("--device", "fridge")]
    [InlineData("--cloud", "ftp://example.org/")]
    [InlineData("--cloud", "not an address")]
    [InlineData("--settings-url", "file:///etc/passwd")]
    public void Bad_flag_values_are_refused(string flag, string value)
    {
        // Refusal happens while parsing, before anything is applied, and the message has to name
        // the flag at fault.
        var ex = Assert.Throws<ArgumentException>(() => App.Options.Parse([flag, value]));
        Assert.Contains(flag, ex.Message);
    }
}
