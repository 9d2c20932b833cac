using Platform;
using Platform.UI;

/// <summary>The coin counter: the balance, formatted, and the way into the coin shop.</summary>
public class UICoins : Behaviour
{
    public bool autoUpdateAmount = true;
    public Text? txtAmount;

    protected override void Update()
    {
        if (autoUpdateAmount) UpdateAmount();
    }

    public void UpdateAmount()
    {
        if (txtAmount != null) txtAmount.text = FormatUtil.FormatNumber(AquaAPI.GetGameState().coins);
    }

    /// <summary>The flag is accepted for the callers' sake; the shop opens the same way.</summary>
    public void OpenShop(bool showInsufficientWarning) =>
        SceneObject.FindObjectOfType<UISlideGameManager>()?.OpenCoinShop(showInsufficientWarning);

    public void OpenShop() => OpenShop(false);
}
