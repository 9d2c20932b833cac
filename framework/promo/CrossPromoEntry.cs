namespace Halvek.Internal;

/// <summary>One promotion entry: an app shown on tiles, with where a click leads and what to report.</summary>
public class CrossPromoEntry
{
    protected string linkURL;
    public string title;
    public string tileURL;
    public string hint;
    public string customer;
    public string appid;
    public bool isRealtime;
    public bool allowVR;
    public List<string> impressionBeacons;
    public List<string> clickBeacons;
    // the addresses before the device's facts were put into their placeholders: they are put in again when
    // the player's consent changes, so an entry never carries an identifier the player has not allowed
    internal string tileSource = "", linkSource = "";

    public CrossPromoEntry(string title, string tile, string link, string hint, string customer, string appid, bool allowVR)
    {
        this.title = title ?? "";
        tileURL = tile ?? "";
        linkURL = link ?? "";
        this.hint = hint ?? "";
        this.customer = customer ?? "";
        this.appid = appid ?? "";
        this.allowVR = allowVR;
        impressionBeacons = new List<string>();
        clickBeacons = new List<string>();
    }

    /// <summary>
    /// The link to open. A notification of one of our own titles is attributed to its own campaign (the
    /// campaign value gets the prefix "n_"); customers' links are never changed.
    /// </summary>
    public string GetLink(bool forNotification) =>
        forNotification && customer.Length == 0 ? linkURL.Replace("utm_campaign%3D", "utm_campaign%3Dn_", StringComparison.Ordinal) : linkURL;

    /// <summary>Fills the placeholders of the entry's addresses again, as the consent stands now (entries built from promotion lines only).</summary>
    internal void RefillPlaceholders()
    {
        if (tileSource.Length > 0) tileURL = CrossPromoData.GetUrlWithParameters(tileSource);
        if (linkSource.Length > 0) linkURL = CrossPromoData.GetUrlWithParameters(linkSource);
    }

    public override string ToString() => $"{title} ({appid})";
}
