using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>
/// One character or ride in a picker. Its face is worked out every frame from the game state: the current
/// selection, owned (or free), locked behind the first unmet lifetime goal (wins, then races, then smashes),
/// or buyable at its price. Buying goes through the game state, which refuses a second charge for an owned
/// item and a purchase the player cannot pay.
/// </summary>
public abstract class UIItemButton : Behaviour
{
    public string id = "";
    public int price;
    public int wins;
    public int races;
    public int kills;
    public SceneObject? rootSelected;
    public SceneObject? rootUnSelected;
    public SceneObject? rootBuy;
    public SceneObject? rootLocked;
    public Text? txtLocked;
    public Text? txtLockedDone;
    public Image? imgFillLocked;
    public Text? txtPrice;

    /// <summary>The face shown after the last refresh.</summary>
    public enum Face { Selected = 0, Owned = 10, Buy = 20, Locked = 30 }

    [Platform.Content.RuntimeState] public Face face;

    /// <summary>The item currently selected in the game state (the character or the ride).</summary>
    protected abstract string? CurrentSelection(GAME_STATE s);

    protected abstract void Select();

    // the face is right from the first frame the picker shows, so the keyboard selection lands on a control that stays
    protected override void OnEnable() => UpdateActivation();

    protected override void Update() => UpdateActivation();

    public virtual void UpdateActivation()
    {
        var s = AquaAPI.GetGameState();
        if (id == CurrentSelection(s)) face = Face.Selected;
        else if (AquaAPI.CheckLicense(id) || price <= 0) face = Face.Owned;
        else if (s.wins < wins) Lock(wins, s.wins, " WINS TO UNLOCK");
        else if (s.races < races) Lock(races, s.races, " RACES COMPLETED TO UNLOCK");
        else if (s.smash < kills) Lock(kills, s.smash, " SMASHES TO UNLOCK");
        else
        {
            face = Face.Buy;
            if (txtPrice != null) txtPrice.text = price.ToString(CultureInfo.InvariantCulture);
        }
        // each face is switched once: hiding the shown face and showing it again in one frame would drop the
        // keyboard selection that rests on it
        Show(rootSelected, face == Face.Selected);
        Show(rootUnSelected, face == Face.Owned);
        Show(rootBuy, face == Face.Buy);
        Show(rootLocked, face == Face.Locked);
    }

    void Lock(int required, int current, string caption)
    {
        face = Face.Locked;
        if (txtLocked != null) txtLocked.text = required.ToString(CultureInfo.InvariantCulture) + caption;
        if (imgFillLocked != null) imgFillLocked.fillAmount = (float)current / required;
        if (txtLockedDone != null) txtLockedDone.text = current.ToString(CultureInfo.InvariantCulture);
    }

    public void OnSelect() => Select();

    /// <summary>Every lifetime goal of the item is met.</summary>
    public bool IsUnlocked()
    {
        var s = AquaAPI.GetGameState();
        return s.wins >= wins && s.races >= races && s.smash >= kills;
    }

    public void OnBuy()
    {
        // the buy control shows only once the goals are met; a stray call for a locked item buys nothing
        if (!IsUnlocked() && !AquaAPI.CheckLicense(id)) return;
        if (AquaAPI.PurchaseLicense(id, price)) OnSelect();
        else SceneObject.FindObjectOfType<UISlideGameManager>()?.OpenCoinShop(true);
    }

    /// <summary>The player's rider of the race in this scene, if there is one.</summary>
    protected static SlideRiderPhysics? PlayerRider() => SceneObject.FindObjectOfType<SlideGameManager>()?.GetPlayer();

    static void Show(SceneObject? node, bool visible)
    {
        if (node != null && node.ActiveSelf != visible) node.SetActive(visible);
    }
}
