/*
 * Checks what the framework learns from and asks of its device: device type, installed apps,
 * advertising id, quitting, and the handlers placed under the framework root. Inputs are set
 * through static overrides on DeviceInfo, InstalledApps and AppInfo, and the tests using them
 * restore them in finally blocks so that the next test starts clean. The tests about quitting and
 * child handlers boot a full FrameworkHost, because they need its root object and frame steps.
 */
using Halvek;
using Halvek.SettingsAPI;
using Platform;
using DeviceClass = Platform.DeviceClass;

namespace Tests.Framework;

public class DeviceTests
{
    /// <summary>
    /// Television mode wins over everything else, then an Amazon model starting with AFT or KF
    /// counts as a TV, and otherwise the engine class decides. So "Amazon AFTMM" on a handheld is a
    /// TV, while "AFT box without the maker" stays a console.
    /// </summary>
    [Theory]
    [InlineData("Amazon AFTMM", DeviceClass.Handheld, false, DeviceType.TV)]
    [InlineData("Amazon KFSLWI", DeviceClass.Desktop, false, DeviceType.TV)]
    [InlineData("Amazon Fire HD", DeviceClass.Handheld, false, DeviceType.Handheld)]
    [InlineData("Amazon Fire HD", DeviceClass.Handheld, true, DeviceType.TV)]
    [InlineData("AFT box without the maker", DeviceClass.Console, false, DeviceType.Console)]
    [InlineData("", DeviceClass.Desktop, false, DeviceType.Desktop)]
    [InlineData("Some phone", DeviceClass.Unknown, false, DeviceType.Unknown)]
    [InlineData("Some desktop", DeviceClass.Desktop, true, DeviceType.TV)]
    public void Device_type_from_model_ui_mode_and_engine_class(string model, DeviceClass engineClass, bool tvMode, DeviceType expected)
    {
        try
        {
            DeviceInfo.Model = model;
            DeviceInfo.Class = engineClass;
            DeviceInfo.TelevisionUiMode = tvMode;
            Assert.Equal(expected, Settings.GetDeviceTypeHelper());
            Assert.Equal(expected == DeviceType.TV ? "androidtv" : "android", HalvekApi.GetPlatformString());
            // The settings class has a device type enum of its own, which must agree with the
            // expected one in both number and name.
            Assert.Equal((int)expected, (int)halvekSettings.deviceType);
            Assert.Equal(expected.ToString(), halvekSettings.deviceType.ToString());
        }
        finally { DeviceInfo.ResetOverrides(); }
    }

    [Fact]
    public void Installed_apps_are_the_desktop_entries_that_do_not_hide_themselves()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slide-tests", "xdg-" + Guid.NewGuid().ToString("N"));
        var apps = Path.Combine(dir, "applications");
        Directory.CreateDirectory(apps);
        File.WriteAllText(Path.Combine(apps, "com.maker.rollercoaster.desktop"), "[Desktop Entry]\nName=Coaster\nExec=coaster\n");
        File.WriteAllText(Path.Combine(apps, "com.maker.removed.desktop"), "[Desktop Entry]\nName=Gone\nHidden=true\n");
        File.WriteAllText(Path.Combine(dir, "outside.desktop"), "[Desktop Entry]\n");
        // The first directory does not exist, so the lookup has to pass over it and go on to the
        // second.
        InstalledApps.DataDirectoriesOverride = [Path.Combine(dir, "missing"), dir];
        using var log = Log.Capture();
        try
        {
            Assert.True(NativeUtils.IsPackageInstalled("com.maker.rollercoaster"));
            Assert.True(NativeUtils.IsAppInstalled("com.maker.rollercoaster"));
            Assert.False(NativeUtils.IsPackageInstalled("com.maker.removed"));
            Assert.False(NativeUtils.IsPackageInstalled("com.maker.not-there"));
            // Resolved as a path from the applications folder, this would reach the
            // outside.desktop file written above, so false proves that such a name is not
            // followed.
            Assert.False(NativeUtils.IsPackageInstalled("../outside"));
            Assert.False(NativeUtils.IsPackageInstalled(""));
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        }
        finally
        {
            InstalledApps.DataDirectoriesOverride = null;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_advertising_id_request_answers_an_empty_id_with_tracking_off()
    {
        // The answer starts as null, so the comparison also fails if the callback has not run by
        // the end of the step.
        using var t = new TestHost();
        (string Id, bool Tracking, string Error)? answer = null;
        DeviceInfo.RequestAdvertisingId((id, tracking, error) => answer = (id, tracking, error));
        t.Step();
        Assert.Equal(("", false, ""), answer);
    }

    [Fact]
    public void Quitting_moves_the_game_to_the_background_and_quit_with_delay_ends_it_after_game_time()
    {
        using var f = new FrameworkHost();
        int backgrounded = 0;
        // Counts the calls, which shows that QuitApp goes to the background once and does not
        // request a real quit.
        AppInfo.BackgroundHandler = () => backgrounded++;
        try
        {
            f.Boot();
            f.RunUntilReady();
            HalvekApi.QuitApp();
            Assert.Equal(1, backgrounded);
            Assert.False(AppInfo.QuitRequested);

            // The delay runs in game time and would not pass at scale 0, so QuitWithDelay has to
            // set the scale back to 1 itself.
            Time.Scale = 0;
            f.Root!.QuitWithDelay(0.5f);
            Assert.Equal(1f, Time.Scale);
            // The two runs stop at 0.45 and about 0.55 seconds, one on each side of the 0.5 second
            // delay.
            f.T.RunSeconds(0.45f);
            Assert.False(AppInfo.QuitRequested);
            f.T.RunSeconds(0.1f);
            Assert.True(AppInfo.QuitRequested);
        }
        finally
        {
            AppInfo.BackgroundHandler = null;
            // The quit request is static and would otherwise still be set for later tests.
            AppInfo.ResetQuit();
        }
    }

    [Fact]
    public void Child_handlers_are_found_by_name_in_any_letter_case_first_one_winning()
    {
        using var f = new FrameworkHost();
        f.Boot("""
            { "objects": [
                { "name": "[halvek]", "components": [ { "type": "HalvekApi", "actionReady": "Nothing" } ],
                  "children": [
                    { "name": "Loading Screen", "active": false, "components": [ { "type": "Tests.Framework.ReadyProbe" } ] },
                    { "name": "LOADING screen", "active": false }
                  ] }
            ] }
            """);
        var root = f.Root!;
        var first = root.Transform.Children[0].SceneObject;
        Assert.Same(first, root.GetChildHandler("loading SCREEN"));
        // The whole name has to match; a prefix is not enough.
        Assert.Null(root.GetChildHandler("loading"));
        root.ActiveChildHandler("Loading Screen", true);
        Assert.True(first.ActiveInHierarchy);
        // Activating a handler also detaches it from the root, which is why the second child has
        // become the first one further down.
        Assert.Null(first.Parent);
        // An unknown name is ignored without an exception.
        root.ActiveChildHandler("nothing by that name", true);
        // handlers are placed in the editor; the subsystems come after them
        f.RunUntilReady();
        Assert.Equal("LOADING screen", root.Transform.Children[0].SceneObject.Name);
        // The handler was moved out from under the root before start-up finished, yet it still
        // gets its ready call, and gets it once.
        Assert.Equal(1, first.GetComponent<ReadyProbe>()!.readyCount);
    }
}
