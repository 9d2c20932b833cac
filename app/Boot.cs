using Platform.Content;

namespace App;

/// <summary>What every host of the game does before its first scene.</summary>
public static class Boot
{
    public static void RegisterAssemblies()
    {
        TypeRegistry.Register(typeof(Platform.Engine).Assembly);
        TypeRegistry.Register(typeof(Halvek.FrameworkInfo).Assembly);
        TypeRegistry.Register(typeof(GameInfo).Assembly);
        Platform.UI.UiModule.Install();
    }
}
