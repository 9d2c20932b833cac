/*
 * Checks that a password reset request sends its mail to the configured SMTP host, and that a
 * refused connection comes back as an error answer. A small server on loopback takes one
 * connection, records the commands and the message, and completes its Served task when the client
 * quits or disconnects. It has to start before the backend, whose options need its port. Its
 * collections are filled from another task, so the test waits for Served before it reads them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Backend;

public class SmtpTests
{
    /// <summary>Just enough of an SMTP server on loopback to take one mail and keep what it was sent.</summary>
    sealed class OneMailServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; the Port property gives the real number only
        /// after Start has bound the listener.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        public readonly List<string> Commands = new();
        public readonly StringBuilder Data = new();
        public readonly Task Served;

        public OneMailServer()
        {
            _listener.Start();
            Served = Task.Run(ServeAsync);
        }

        async Task ServeAsync()
        {
            using var client = await _listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII);
            using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 test ESMTP");
            while (await reader.ReadLineAsync() is string line)
            {
                Commands.Add(line);
                string verb = line.Split(' ')[0].ToUpperInvariant();
                // After the 354 answer the lines are mail content up to a lone dot. The outer loop
                // would answer each of them as a command and put the dialogue out of step.
                if (verb == "DATA")
                {
                    await writer.WriteLineAsync("354 go ahead");
                    while (await reader.ReadLineAsync() is string d && d != ".") Data.AppendLine(d);
                    await writer.WriteLineAsync("250 queued");
                }
                else if (verb == "QUIT") { await writer.WriteLineAsync("221 bye"); return; }
                else await writer.WriteLineAsync(verb is "EHLO" or "HELO" ? "250 test" : "250 ok");
            }
        }

        public void Dispose() => _listener.Stop();
    }

    [Fact]
    public async Task With_an_smtp_host_the_reset_mail_goes_there_and_not_to_the_outbox()
    {
        using var smtp = new OneMailServer();
        await using var b = await TestBackend.StartAsync(configure: o =>
        {
            o.SmtpHost = "127.0.0.1";
            o.SmtpPort = smtp.Port;
            // The server above speaks plain text only and its EHLO answer offers no extensions, so
            // TLS has to be off.
            o.SmtpTls = "none";
            o.SmtpFrom = "accounts@slide.example";
        });
        var c = b.Client();
        await c.SignInAnonymously("mailer.device.of.test");
        await c.Post("api/v1/identities/email/attach", new { email = "player@example.com", password = "pw-123456" });
        Assert.True((await c.Post("api/v1/identities/email/reset", new { email = "player@example.com" })).Ok);

        // The limit turns a mail that never arrives into a TimeoutException instead of a test that
        // hangs.
        await smtp.Served.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains(smtp.Commands, l => l.StartsWith("MAIL FROM:<accounts@slide.example>", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(smtp.Commands, l => l.StartsWith("RCPT TO:<player@example.com>", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("/account/reset?token=", smtp.Data.ToString());
        Assert.False(Directory.Exists(Path.Combine(b.DataDir, "outbox")));
    }

    [Fact]
    public async Task An_unreachable_smtp_host_is_reported_as_a_send_error()
    {
        // Binding a port and releasing it gives a number on which nothing is expected to listen,
        // so the connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        await using var b = await TestBackend.StartAsync(configure: o => { o.SmtpHost = "127.0.0.1"; o.SmtpPort = port; o.SmtpTls = "none"; });
        var c = b.Client();
        await c.SignInAnonymously("mailer.device.of.test");
        await c.Post("api/v1/identities/email/attach", new { email = "player@example.com", password = "pw-123456" });
        var a = await c.Post("api/v1/identities/email/reset", new { email = "player@example.com" });
        Assert.Equal((502, 40361), ((int)a.Status, a.Reason));
    }
}
