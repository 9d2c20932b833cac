using Halvek.Internal;
using Platform;

namespace Halvek.Cloud.API;

/// <summary>One kind of identity a backend profile can be known by, beside the device's anonymous one.</summary>
public interface IAccountService
{
    string GetServiceId();
    void LinkAccount(Action<CloudResult>? succeeded, Action<CloudResult>? failed);
    void RemoveAccount(Action<CloudResult>? succeeded, Action<CloudResult>? failed);
    void AuthenticateInCloud(Action<CloudResult>? succeeded, Action<CloudResult>? failed);
}

/// <summary>
/// An e-mail and password identity. A short-lived value: set the credentials, hand it to one operation. The
/// password is held in memory only and never logged.
/// </summary>
public class AccountEmailPassword : IAccountService
{
    public const string SERVICE_ID = "email";

    string _email = "";
    string _password = "";

    public void SetCredentials(string email, string password)
    {
        _email = email ?? "";
        _password = password ?? "";
    }

    public string GetServiceId() => SERVICE_ID;

    public void AuthenticateInCloud(Action<CloudResult>? succeeded, Action<CloudResult>? failed)
    {
        if (!halvekCloud.RequireSession(failed)) return;
        halvekCloud.GetBC()!.AuthenticateEmail(_email, _password, halvekCloud.Answer(succeeded), halvekCloud.Fail(failed));
    }

    public void LinkAccount(Action<CloudResult>? succeeded, Action<CloudResult>? failed)
    {
        if (!halvekCloud.RequireSession(failed)) return;
        halvekCloud.GetBC()!.AttachEmail(_email, _password, halvekCloud.Answer(succeeded), halvekCloud.Fail(failed));
    }

    public void RemoveAccount(Action<CloudResult>? succeeded, Action<CloudResult>? failed)
    {
        if (!halvekCloud.RequireSession(failed)) return;
        halvekCloud.GetBC()!.DetachEmail(_email, halvekCloud.Answer(succeeded), halvekCloud.Fail(failed));
    }

    /// <summary>Has the backend mail a password reset to <paramref name="email"/>, which becomes the stored address.</summary>
    public void ResetPassword(string email, Action? succeeded, Action<CloudResult>? failed)
    {
        if (!halvekCloud.RequireSession(failed)) return;
        if (string.IsNullOrEmpty(email))
        {
            failed?.Invoke(new CloudResult(halvekCloud.FRAMEWORK_ERROR, "Must have a email string", null));
            return;
        }
        _email = email;
        halvekCloud.GetBC()!.SendPasswordReset(email, halvekCloud.Answer(succeeded == null ? null : _ => succeeded()), halvekCloud.Fail(failed));
    }
}

/// <summary>What a profile is known by: the ids this device stored and the identity kinds the backend lists.</summary>
public class AccountIdentities
{
    public string profileId = "";
    public string deviceAnonymousId = "";
    public string email = "";
    public List<string> accountServices = new();

    public bool HasAccount(IAccountService service) => HasAccount(service.GetServiceId());

    public bool HasAccount(string accountServiceId) =>
        accountServices.Any(s => string.Equals(s, accountServiceId, StringComparison.OrdinalIgnoreCase));
}

public static partial class halvekCloud
{
    /// <summary>The code of failures the framework makes itself, without asking the backend.</summary>
    public const int FRAMEWORK_ERROR = 1000000;

    public static void LinkAccount(IAccountService account, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        account.LinkAccount(succeeded, failed);

    /// <summary>
    /// Moves the device to the account's profile: signs in with the account, then re-opens the device's own
    /// anonymous session, which now belongs to that profile.
    /// </summary>
    public static void RestoreAccount(IAccountService account, Action<CloudResult>? succeeded, Action<CloudResult>? failed) =>
        account.AuthenticateInCloud(_ =>
        {
            GetBC()!.AuthenticateAnonymous(json =>
            {
                _SetAuthenticationData(json);
                Prefs.Save();
                succeeded?.Invoke(new CloudResult(json, null, 0));
                LogApiCall();
            }, Fail(failed));
        }, failed);

    public static void GetAccountIdentities(Action<AccountIdentities>? identities, Action<CloudResult>? failed) =>
        EnsureClient().GetIdentities(json =>
        {
            if (identities != null)
            {
                var bc = GetBC()!;
                var ids = new AccountIdentities { deviceAnonymousId = bc.StoredAnonymousId ?? "", profileId = bc.StoredProfileId ?? "" };
                try
                {
                    using var doc = System.Text.Json.JsonDocument.Parse(string.IsNullOrEmpty(json) ? "{}" : json);
                    foreach (var p in CloudJson.Members(CloudJson.At(doc.RootElement, "data", "identities")))
                    {
                        ids.accountServices.Add(p.Name);
                        if (p.Name.ToLowerInvariant() == AccountEmailPassword.SERVICE_ID) ids.email = CloudJson.Text(p.Value);
                    }
                }
                catch (System.Text.Json.JsonException ex)
                {
                    failed?.Invoke(new CloudResult(CloudErrorCodes.JSON_PARSING_ERROR, $"the backend's answer is not JSON: {ex.Message}", json));
                    return;
                }
                identities(ids);
            }
            LogApiCall();
        }, Fail(failed));

    /// <summary>False, with "Requires Authentication" reported, when the device has no live session.</summary>
    internal static bool RequireSession(Action<CloudResult>? failed)
    {
        if (IsAuthenticated()) return true;
        failed?.Invoke(new CloudResult(FRAMEWORK_ERROR, "Requires Authentication", null));
        return false;
    }

    /// <summary>The success form of the answer, then the activity count.</summary>
    internal static Platform.Cloud.BackendSuccess Answer(Action<CloudResult>? succeeded) => json =>
    {
        succeeded?.Invoke(new CloudResult(json, null, 0));
        LogApiCall();
    };
}
