using Platform;

/// <summary>
/// The coin shop window. For now it only opens (through the race HUD) and closes; the rewarded video and
/// the coin gifts come with the economy screens.
/// </summary>
public class UICoinShop : Behaviour
{
    public void Close() => SceneObject.SetActive(false);
}
