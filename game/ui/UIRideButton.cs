using Platform.UI;

/// <summary>A ride in the ride picker, with its speed and boost ratings (0–1) shown as bars.</summary>
public class UIRideButton : UIItemButton
{
    public float speed = 0.15f;
    public float boost = 0.15f;
    public Image? imgFillSpeed;
    public Image? imgFillBoost;

    protected override string? CurrentSelection(GAME_STATE s) => s.ride;

    public override void UpdateActivation()
    {
        base.UpdateActivation();
        if (imgFillSpeed != null) imgFillSpeed.fillAmount = speed;
        if (imgFillBoost != null) imgFillBoost.fillAmount = boost;
    }

    protected override void Select()
    {
        AquaAPI.SelectRide(id, (int)(speed * 100), (int)(boost * 100));
        PlayerRider()?.ReloadSelectedPlayerRide();
    }
}
