using Platform;
using Platform.UI;

/// <summary>The menus' back key: Escape on the keyboard, the "Back" action of a pad or remote.</summary>
public static class MenuKeys
{
    public static bool BackPressed()
    {
        var input = Engine.Current?.GetService<InputState>();
        return input != null && (input.GetKeyDown(Key.Escape) || input.GetButtonDown("Back"));
    }

    /// <summary>
    /// Back pressed for the window or card that holds <paramref name="window"/>: only the topmost one on the
    /// screen hears it, so one press closes the coin shop and not the characters window beneath it too.
    /// </summary>
    public static bool BackPressed(SceneObject window) => BackPressed() && UiSystem.IsOnTop(window);
}
