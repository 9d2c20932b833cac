namespace Halvek;

/// <summary>Facts about the framework build.</summary>
public static class FrameworkInfo
{
    public const string Name = "Halvek";
}
