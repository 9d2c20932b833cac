using System.Collections;
using System.Xml;
using System.Xml.Linq;
using Platform;
using Platform.Content;

namespace Halvek;

public partial class HalvekApi
{
    /// <summary>Answers larger than this are not settings files; the request fails instead of filling memory.</summary>
    public const int ONLINE_SETTINGS_MAX_BYTES = 1 << 20;

    /// <summary>
    /// The request's own time-out, longer than the six one-second polls, so the polls decide in a window run
    /// and the headless host's clock hold ends with them too.
    /// </summary>
    static readonly TimeSpan OnlineSettingsRequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Fetches the online settings file once and merges it (a routine; run by the staged start-up).</summary>
    public IEnumerator GetOnlineSettings()
    {
        var sett = Resources.Load<CoreSettings>(CoreSettings.RESOURCE_PATH);
        var bp = sett?.currentBuildProfile;
        var configured = SettingsUrlOverride ?? bp?.onlineSettingsURL;
        if (sett == null || bp == null || !bp.onlineSettings || string.IsNullOrEmpty(configured))
        {
            yield return Wait.EndOfFrame;
            yield break;
        }
        // a random part makes every request unique, so no cache answers it
        var url = ServerAddress.Resolve(configured.Replace("@@rnd@@", Random.Shared.Next(0, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        string? data;
        if (url == null)
        {
            Log.Info($"[halvek] the online settings address '{configured}' is relative and no backend address is known");
            data = "";
        }
        else
        {
            HttpResult? result = null;
            var request = Http.Get(url, r => result = r, timeout: OnlineSettingsRequestTimeout, maxBytes: ONLINE_SETTINGS_MAX_BYTES);
            float timer = 0;
            while (true)
            {
                if (request.IsDone) { data = result is { Ok: true } ? result.Text : ""; break; }
                if (timer > 5)
                {
                    Log.Warning("[halvek] timeout on online settings!");
                    request.Abandon();
                    data = null;
                    break;
                }
                timer += 1;
                prescribedWaitSeconds += 1;
                yield return Wait.Seconds(1);
            }
            if (result is { Ok: false }) Log.Info($"[halvek] online settings request failed: {result.Error}");
        }
        ApplyOnlineSettings(data, sett);
        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Merges an online settings file into the online variables: the "prop" entries of the first "properties"
    /// element that match this build's profile and platform. A file that is not a settings file changes nothing.
    /// </summary>
    public static void ApplyOnlineSettings(string? dataIfOnline, CoreSettings? sett)
    {
        if (string.IsNullOrEmpty(dataIfOnline))
        {
            Log.Warning("[halvek] online settings not available or time-out on request!");
            return;
        }
        var root = ParseSettingsXml(dataIfOnline);
        if (root == null || root.Name.LocalName != "settings" || root.Name.NamespaceName.Length > 0)
        {
            Log.Warning("[halvek] online settings file was invalid!");
            return;
        }
        var properties = root.Element("properties");
        if (properties == null) return;

        var profile = sett?.currentBuildProfile?.ProfileName.ToLowerInvariant();
        var platform = GetPlatformString();
        foreach (var prop in properties.Elements("prop"))
        {
            var name = (string?)prop.Attribute("name");
            var value = (string?)prop.Attribute("value");
            if (name == null || value == null) continue;
            var forProfile = ((string?)prop.Attribute("profile") ?? "").ToLowerInvariant();
            var forPlatform = ((string?)prop.Attribute("platform") ?? "").ToLowerInvariant();
            if (forProfile.Length > 0 && forProfile != profile) continue;
            if (forPlatform.Length > 0 && forPlatform != platform) continue;
            Halvek.Settings.onlineSettings[name] = value;
        }
        var settings = Settings;
        if (settings != null) Messages.Send(settings.SceneObject, "ApplyToProfile");
    }

    /// <summary>
    /// The document's root element, or null when the text is not well-formed XML. DTDs are refused. A leading
    /// byte-order mark is dropped: editors on some systems write one, and the HTTP layer decodes it as a character.
    /// </summary>
    internal static XElement? ParseSettingsXml(string text)
    {
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var options = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = ONLINE_SETTINGS_MAX_BYTES * 4L,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), options);
            return XDocument.Load(reader).Root;
        }
        catch (XmlException) { return null; }
    }
}
