using Platform;

/// <summary>
/// Shows the start screen's menus exactly while the race HUD shows its start screen (not during a new
/// park's preview, not in the race): the menus live on a canvas of their own above the HUD.
/// </summary>
public class UIStartMenus : Behaviour
{
    public SceneObject? menus;

    UISlideGameManager? _hud;

    protected override void Update()
    {
        if (menus == null) return;
        _hud ??= SceneObject.FindObjectOfType<UISlideGameManager>();
        bool show = _hud?.rootStart == null || _hud.rootStart.ActiveInHierarchy;
        if (menus.ActiveSelf != show) menus.SetActive(show);
    }
}
