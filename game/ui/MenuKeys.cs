using Platform;

/// <summary>The menus' back key: Escape on the keyboard, the "Back" action of a pad or remote.</summary>
public static class MenuKeys
{
    public static bool BackPressed()
    {
        var input = Engine.Current?.GetService<InputState>();
        return input != null && (input.GetKeyDown(Key.Escape) || input.GetButtonDown("Back"));
    }
}
