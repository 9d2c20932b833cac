/*
 * Delivers mail either to an SMTP server or to a folder of .eml files, behind one interface.
 * MailSenders.For chooses once, by whether a host is configured, and BackendContext keeps the
 * result. OutboxSender.Read loads the stored messages back in order of sending.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Backend.Mail;

public interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken ct = default);
}

public static class MailSenders
{
    /// <summary>SMTP when a host is configured; otherwise the outbox folder of the data directory.</summary>
    public static IMailSender For(BackendOptions o) =>
        string.IsNullOrWhiteSpace(o.SmtpHost) ? new OutboxSender(OutboxDir(o)) : new SmtpSender(o);

    public static string OutboxDir(BackendOptions o) => Path.Combine(o.DataDir, "outbox");
}

/// <summary>Writes each mail as an .eml file, named by time so a listing is in order.</summary>
public sealed class OutboxSender(string dir) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct = default)
    {
        Directory.CreateDirectory(dir);
        string name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.eml";
        // Written under a name that "*.eml" does not match and then renamed, so Read never meets a
        // half-written mail.
        string tmp = Path.Combine(dir, name + ".tmp");
        await using (var f = File.Create(tmp)) await message.WriteToAsync(f, ct);
        File.Move(tmp, Path.Combine(dir, name));
    }

    /// <summary>
    /// A missing folder yields nothing. Ordinal order is time order because the name starts with
    /// fixed-width UTC digits.
    /// </summary>
    public static IEnumerable<MimeMessage> Read(string dir)
    {
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.GetFiles(dir, "*.eml").Order(StringComparer.Ordinal))
            yield return MimeMessage.Load(f);
    }
}

public sealed class SmtpSender(BackendOptions o) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct = default)
    {
        using var smtp = new SmtpClient();
        // Any other value, even a misspelt one, means STARTTLS, and connecting then fails if the
        // server does not offer it.
        var tls = o.SmtpTls.ToLowerInvariant() switch
        {
            "ssl" => SecureSocketOptions.SslOnConnect,
            "none" => SecureSocketOptions.None,
            _ => SecureSocketOptions.StartTls,
        };
        await smtp.ConnectAsync(o.SmtpHost!, o.SmtpPort, tls, ct);
        // Without a user name the mail goes out unauthenticated.
        if (!string.IsNullOrEmpty(o.SmtpUser)) await smtp.AuthenticateAsync(o.SmtpUser, o.SmtpPassword ?? "", ct);
        await smtp.SendAsync(message, ct);
        await smtp.DisconnectAsync(true, ct);
    }
}
