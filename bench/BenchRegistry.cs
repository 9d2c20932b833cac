/*
 * Invokes each non-public static parameterless method here whose name starts with Register;
 * RegisterAll is public, so it never calls itself.
 */
namespace Bench;

/// <summary>Each benchmark file adds itself here.</summary>
public static partial class BenchRegistry
{
    public static void RegisterAll()
    {
        foreach (var m in typeof(BenchRegistry).GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic))
            if (m.Name.StartsWith("Register", StringComparison.Ordinal) && m.GetParameters().Length == 0) m.Invoke(null, null);
    }
}
