namespace App;

/// <summary>Plays in a window. Until the window host exists this says so and fails.</summary>
public static class WindowRunner
{
    public static int Run(Options opts)
    {
        Console.Error.WriteLine("app: the window host is not built yet; use --headless");
        return 1;
    }
}
