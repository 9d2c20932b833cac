/*
 * Link, ConfirmRestore and ResetPassword follow the same path: Ready checks the input and hands
 * back the values, Begin sets busy and shows a message, and the request's success callback or
 * Failed clears busy again. While busy is set, Ready refuses, so a second request cannot start.
 * Restoring takes two steps, AskRestore for the warning and ConfirmRestore for the request, and
 * may end in Reload, which loads the scene anew. Status and ShowLinked write the two text lines.
 */
using System.Collections;
using Halvek.Cloud.API;
using Platform;
using Platform.UI;

/// <summary>
/// The account window of the profile screen: protect the progress with an e-mail and password, bring it
/// back on another device (after a confirmation, since the device's own progress is replaced), or ask for a
/// password reset mail. Each failure the server gives is put to the player in plain words.
/// </summary>
public class UIAccount : Behaviour
{
    public const int MIN_PASSWORD = 6;
    /// <summary>Real seconds the "restored" message stays before the race scene reloads with the account's progress.</summary>
    const float RELOAD_DELAY = 1.5f;

    public InputField? email;
    public InputField? password;
    public Text? txtStatus;
    public Text? txtLinked;
    /// <summary>The restore warning with its confirm and cancel controls.</summary>
    public SceneObject? rootConfirmRestore;
    /// <summary>The scene loaded after a restore so every screen shows the account's progress.</summary>
    public string reloadScene = "game";

    [Platform.Content.RuntimeState] public bool busy;

    /// <summary>
    /// Opening the window empties the password and clears busy, but keeps an address already typed;
    /// the linked one is filled in only where the field is empty.
    /// </summary>
    protected override void OnEnable()
    {
        busy = false;
        if (rootConfirmRestore != null) rootConfirmRestore.SetActive(false);
        if (password != null) { password.contentType = InputContentType.Password; password.SetTextWithoutNotify(""); }
        var linked = OrionCloud.Find()?.GetCachedLinkedEmailAccount() ?? "";
        if (email != null && email.text.Length == 0) email.SetTextWithoutNotify(linked);
        ShowLinked(linked);
        Status("");
    }

    protected override void Update()
    {
        if (rootConfirmRestore != null && rootConfirmRestore.ActiveSelf && MenuKeys.BackPressed(rootConfirmRestore)) CancelRestore();
    }

    public void Link()
    {
        if (!Ready(needPassword: true, out var bridge, out var address, out var pw)) return;
        Begin("Protecting your progress…");
        // The callback uses the trimmed address taken before the call, so typing in the field
        // while the request runs does not change what is reported.
        bridge.LinkEmailAccount(address, pw, () =>
        {
            busy = false;
            ShowLinked(address);
            Status("Your progress is now protected by " + address + ".");
        }, Failed);
    }

    /// <summary>Shows the warning first; nothing changes until <see cref="ConfirmRestore"/>.</summary>
    public void AskRestore()
    {
        // Bad input is reported before the warning appears. The values are dropped, because
        // ConfirmRestore reads the fields again, and busy stays off while the warning is up.
        if (!Ready(needPassword: true, out _, out _, out _)) return;
        if (rootConfirmRestore != null) rootConfirmRestore.SetActive(true);
        Status("Restoring replaces the progress on this device with the account's progress.");
    }

    public void CancelRestore()
    {
        if (rootConfirmRestore != null) rootConfirmRestore.SetActive(false);
        Status("");
    }

    public void ConfirmRestore()
    {
        if (rootConfirmRestore != null) rootConfirmRestore.SetActive(false);
        // The fields or the connection may have changed since the warning, so the checks run
        // again. The bridge is not needed here, since AquaAPI makes the request.
        if (!Ready(needPassword: true, out _, out var address, out var pw)) return;
        Begin("Restoring…");
        AquaAPI.RestoreEmailAccount(address, pw, status =>
        {
            busy = false;
            ShowLinked(address);
            // Reaching this callback counts as signed in whatever the status. The two error cases
            // leave the scene as it is, so that their message stays; the others reload it,
            // including the default, which takes any other status as an account without saved
            // progress.
            switch (status)
            {
                case SyncStatus.SyncServerRestore:
                    Status("Your progress is back. Loading it…");
                    StartRoutine(Reload());
                    break;
                case SyncStatus.SyncVersionError:
                    Status("Signed in. This account's progress was saved by a newer version: update the game to sync.");
                    break;
                case SyncStatus.SyncError:
                    Status("Signed in, but the saved progress could not be read. Try again later.");
                    break;
                default:
                    Status("Signed in. This account has no saved progress yet.");
                    StartRoutine(Reload());
                    break;
            }
        }, Failed);
    }

    public void ResetPassword()
    {
        if (!Ready(needPassword: false, out var bridge, out var address, out _)) return;
        Begin("Sending the mail…");
        bridge.ResetPasswordEmailAccount(address, () =>
        {
            busy = false;
            Status("If an account has that address, a mail to choose a new password is on its way.");
        }, Failed);
    }

    /// <summary>The words for a failure the server (or the missing connection) gave.</summary>
    public static string Describe(CloudResult r)
    {
        if (r.errorMessage == "Busy") return "The game is syncing right now. Try again in a moment.";
        return r.errorCode switch
        {
            CloudErrorCodes.ACCOUNT_ALREADY_EXISTS => "That address already belongs to an account. Use Restore to play it here.",
            CloudErrorCodes.DUPLICATE_IDENTITY_TYPE => "This progress is already protected by an address.",
            CloudErrorCodes.INVALID_PASSWORD => "Wrong password.",
            CloudErrorCodes.PROFILE_NOT_FOUND => "No account has that address.",
            CloudErrorCodes.IP_ADDRESS_BLOCKED or CloudErrorCodes.LOGIN_SECURITY_ERROR => "Too many tries. Wait a while, then try again.",
            CloudErrorCodes.EMAIL_SEND_ERROR => "The mail could not be sent. Try again later.",
            CloudErrorCodes.INVALID_REQUEST => "Check the address and the password (" + MIN_PASSWORD + " characters or more).",
            CloudErrorCodes.CLIENT_NETWORK_ERROR_TIMEOUT or CloudErrorCodes.CLIENT_DISABLED => "You are offline. Try again when the game can reach the server.",
            _ => "That did not work (error " + r.errorCode + "). Try again later.",
        };
    }

    void Failed(CloudResult r)
    {
        busy = false;
        Status(Describe(r));
    }

    /// <summary>
    /// Checks in order and reports the first problem: connection, address, password. A call while
    /// busy fails without a message, which leaves the running request's text in place. bridge is
    /// null until the cloud is found, so callers may use it only after true.
    /// </summary>
    bool Ready(bool needPassword, out OrionCloud bridge, out string address, out string pw)
    {
        bridge = null!;
        address = (email?.text ?? "").Trim();
        pw = password?.text ?? "";
        if (busy) return false;
        var found = OrionCloud.Find();
        if (found == null) { Status("You are offline. Try again when the game can reach the server."); return false; }
        bridge = found;
        if (!LooksLikeAddress(address)) { Status("Enter your e-mail address."); return false; }
        if (needPassword && pw.Length < MIN_PASSWORD) { Status($"The password needs {MIN_PASSWORD} characters or more."); return false; }
        return true;
    }

    static bool LooksLikeAddress(string a)
    {
        int at = a.IndexOf('@');
        return at > 0 && at < a.Length - 1 && a.IndexOf('@', at + 1) < 0 && !a.Any(char.IsWhiteSpace);
    }

    /// <summary>
    /// A request must follow whose two callbacks both clear busy; otherwise Ready keeps refusing
    /// until the window is opened again.
    /// </summary>
    void Begin(string message)
    {
        busy = true;
        Status(message);
    }

    void Status(string message)
    {
        if (txtStatus != null) txtStatus.text = message;
    }

    /// <summary>
    /// An empty address means none is linked; null is not accepted, so OnEnable turns a missing one
    /// into an empty text first.
    /// </summary>
    void ShowLinked(string address)
    {
        if (txtLinked != null)
            txtLinked.text = address.Length > 0 ? "Protected by " + address : "Not protected yet: link an e-mail to keep your progress safe.";
    }

    IEnumerator Reload()
    {
        yield return Wait.RealSeconds(RELOAD_DELAY);
        if (!string.IsNullOrEmpty(reloadScene)) Engine.Require().Scenes.Load(reloadScene);
    }
}
