using Halvek;
using Platform;

namespace App;

/// <summary>
/// "--settings-dump": runs the first scene headless until the framework's ready broadcast, then prints every
/// merged settings variable as name=value, sorted by name, so a person can see what a deployed settings file
/// does. Log lines go to the error stream (warnings and errors only), so the output is only the variables.
/// </summary>
public static class SettingsDump
{
    public static int Run(Options opts, TextWriter? output = null)
    {
        output ??= Console.Out;
        var level = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Warning;
        try
        {
            bool? ready = null;
            HalvekApi.OnInitComplete += ok => ready = ok;
            using var host = new HeadlessHost();
            string scene = opts.Scene ?? host.Engine.Scenes.NameAt(0) ?? "";
            if (!host.LoadScene(scene)) return 1;
            // start-up ends within its own budget (about 30 s at most); the cap only stops a scene without a root
            if (!host.RunUntil(() => ready != null, 120) || ready != true)
            {
                Console.Error.WriteLine($"app: the framework did not start in scene '{scene}'");
                return 1;
            }
            foreach (var (name, value) in Settings.MergedVariables())
                output.WriteLine($"{name}={value.Replace("\n", "\\n")}");
            return 0;
        }
        finally { Log.ConsoleLevel = level; }
    }
}
