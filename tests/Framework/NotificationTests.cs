/*
 * Exercises local notifications from scheduling to display: storage across restarts, cancelling,
 * the in-game toast and the desktop service reached over D-Bus. Tests schedule an entry, then
 * either call DeliverDue or step the host, and learn through the Shown event which way it was
 * displayed. LocalNotifications and DesktopNotifications keep static state, so each test reloads
 * the stored entries at its start, and those that install hooks remove them in a finally block.
 */
using System.Diagnostics;
using Halvek;
using Platform;
using Tmds.DBus.Protocol;

namespace Tests.Framework;

public class NotificationTests
{
    /// <summary>
    /// Steps the host until the condition holds, or returns false once the limit in wall-clock
    /// seconds has passed. The condition is tested first, so one that already holds costs no step;
    /// the short sleep leaves time for work on other threads.
    /// </summary>
    static bool WaitFor(TestHost t, Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition()) { if (sw.Elapsed.TotalSeconds > seconds) return false; t.Step(); Thread.Sleep(2); }
        return true;
    }

    [Fact]
    public void Scheduled_notifications_survive_a_restart_and_cancel_by_id()
    {
        using var t = new TestHost();
        LocalNotifications.Reload();
        int a = LocalNotifications.Schedule(3600, "Come back", "Your slide is waiting");
        int b = LocalNotifications.Schedule(7200, "Second", "later");
        Assert.NotEqual(a, b);
        // Neither entry is due for an hour or more, so this must leave both pending, as the check
        // after the reload shows.
        LocalNotifications.DeliverDue();

        LocalNotifications.Reload();   // a new process
        Assert.Equal([a, b], LocalNotifications.Pending.Select(n => n.Id));
        Assert.Equal("Your slide is waiting", LocalNotifications.Pending[0].Text);
        int c = LocalNotifications.Schedule(10, "Third", "x");
        Assert.True(c > b, "ids are not reused after a restart");
        LocalNotifications.Cancel(a);
        LocalNotifications.Reload();
        // Pending is ordered by due time, not by id: c has the highest id but is due in 10
        // seconds, b only in 7200.
        Assert.Equal([c, b], LocalNotifications.Pending.Select(n => n.Id));
        LocalNotifications.CancelAll();
        LocalNotifications.Reload();
        Assert.Empty(LocalNotifications.Pending);
    }

    [Fact]
    public void Without_a_desktop_service_a_due_notification_becomes_a_toast_and_is_logged()
    {
        using var f = new FrameworkHost();
        LocalNotifications.Reload();
        // A result of false means the desktop did not show the notification, which forces the
        // fallback to a toast.
        LocalNotifications.DesktopService = _ => Task.FromResult(false);
        var shown = new List<(ScheduledNotification, string)>();
        LocalNotifications.Shown += Record;
        void Record(ScheduledNotification n, string how) => shown.Add((n, how));
        try
        {
            f.Boot();
            // Booting alone does not initialise Notifications; the first scheduling call does.
            Assert.False(Notifications.IsInitialized);
            // A delay of 0 is due at once. Nothing here calls DeliverDue, so the stepping in
            // WaitFor has to bring the delivery about.
            int id = HalvekApi.Notifications!.ScheduleNotification(0, "Prize", "Coins are ready");
            Assert.True(Notifications.IsInitialized);
            Assert.True(WaitFor(f.T, () => shown.Count > 0));
            var (n, how) = Assert.Single(shown);
            Assert.Equal((id, "toast"), (n.Id, how));
            Assert.Contains(NotificationToast.Current, x => x.Title == "Prize");
            Assert.True(f.Log.Contains($"notification {id} shown (toast): Prize"));
            Assert.Empty(LocalNotifications.Pending);
        }
        finally
        {
            // The event and the service hook are static and would otherwise carry over into later
            // tests.
            LocalNotifications.Shown -= Record;
            LocalNotifications.DesktopService = null;
        }
    }

    /// <summary>A stand-in for the desktop's notification service on a private bus.</summary>
    sealed class NotificationService : IPathMethodHandler
    {
        /// <summary>
        /// Filled while a bus call is handled and read by the test, hence the lock on both sides.
        /// </summary>
        public readonly List<(string App, string Summary, string Body)> Calls = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "Notify") { context.ReplyUnknownMethodError(); return default; }
            var r = request.GetBodyReader();
            // The reader only moves forward, so values must be taken in the order Notify sends
            // them: application name, replaced id, icon, summary, body. The id and icon are read
            // just to get past them, and what follows the body is left unread.
            string app = r.ReadString();
            r.ReadUInt32();
            r.ReadString();
            string summary = r.ReadString(), body = r.ReadString();
            lock (Calls) Calls.Add((app, summary, body));
            // Notify returns one unsigned 32-bit number, which the signature "u" declares; without
            // a reply the caller would keep waiting.
            using var w = context.CreateReplyWriter("u");
            w.WriteUInt32(77);
            context.Reply(w.CreateMessage());
            return default;
        }
    }

    [Fact]
    public async Task With_a_session_bus_the_desktop_service_shows_it()
    {
        // Without the daemon the test returns early and counts as passed; only the console line
        // tells that nothing was checked.
        if (!File.Exists("/usr/bin/dbus-daemon")) { Console.WriteLine("skipped: no dbus-daemon on this machine"); return; }
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the daemon stays this child process, so Kill reaches it. --print-address=1
        // writes the bus address to standard output, where it is read as the first line.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        using var daemon = Process.Start(psi)!;
        try
        {
            var address = (await daemon.StandardOutput.ReadLineAsync())!.Trim();
            var service = new NotificationService();
            using var serviceConnection = new DBusConnection(address);
            await serviceConnection.ConnectAsync();
            // Added before the name is requested, so that whoever finds the name on the bus also
            // finds a handler behind it.
            serviceConnection.AddMethodHandler(service);
            await serviceConnection.RequestNameAsync("org.freedesktop.Notifications");
            // the name's answer resumes this method on the service connection's reading thread: leave it, or
            // the waiting below would keep the stand-in from hearing the call
            await Task.Yield();

            using var t = new TestHost();
            LocalNotifications.Reload();
            // Points delivery at the private bus instead of the user's own, and so has to be set
            // before DeliverDue.
            DesktopNotifications.BusAddress = address;
            var shown = new List<string>();
            void Record(ScheduledNotification n, string how) => shown.Add(how);
            LocalNotifications.Shown += Record;
            try
            {
                LocalNotifications.Schedule(0, "Race again", "A new park is open");
                LocalNotifications.DeliverDue();
                Assert.True(WaitFor(t, () => shown.Count > 0));
                // Exactly one entry: a notification the desktop accepted must not appear as a
                // toast too.
                Assert.Equal(["desktop"], shown);
                lock (service.Calls) Assert.Equal([(AppInfo.ProductName, "Race again", "A new park is open")], service.Calls);
            }
            finally
            {
                LocalNotifications.Shown -= Record;
                DesktopNotifications.BusAddress = null;
            }
        }
        finally { daemon.Kill(); }
    }
}
