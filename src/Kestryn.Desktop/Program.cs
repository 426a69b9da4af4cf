using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;

namespace Kestryn.Desktop;

public static class Program
{
    const string Usage = "usage: Kestryn.Desktop --headless --script FILE [--prefs-dir DIR]";

    public static int Main(string[] args)
    {
        bool headless = false;
        string? script = null, prefsDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--script" when i + 1 < args.Length: script = args[++i]; break;
                case "--prefs-dir" when i + 1 < args.Length: prefsDir = args[++i]; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument \"{args[i]}\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (!headless)
        {
            Console.WriteLine("Kestryn: the window is not there yet; run with --headless --script FILE.");
            return 0;
        }
        if (script == null) { Console.Error.WriteLine(Usage); return 2; }
        return RunHeadless(script, prefsDir);
    }

    static int RunHeadless(string scriptPath, string? prefsDir)
    {
        string text;
        try { text = File.ReadAllText(scriptPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read the script {scriptPath}: {ex.Message}");
            return 2;
        }
        var log = new ConsoleLog { ShowInfo = false };
        var services = ServiceSet.Headless(log);
        services.Preferences = new JsonPreferenceStore(prefsDir ?? JsonPreferenceStore.DefaultDirectory(), log);
        services.Application = new RecordingApplication { Version = LibraryInfo.Version };

        var scenes = SceneCatalog.Find();
        if (scenes.Game == null)
        {
            Console.Error.WriteLine("the game scene is not built into this version yet");
            return 2;
        }
        using var host = new Host(new HostOptions { Services = services, Clock = ClockMode.Simulated });
        if (scenes.Startup != null) host.RegisterScene("0", scenes.Startup);
        host.RegisterScene("1", scenes.Game);
        host.Start(scenes.Game);
        var runner = new ScriptRunner(host, Console.Out);
        int failures = runner.Run(text, Path.GetFileName(scriptPath));
        services.Preferences.Save();
        Console.WriteLine(failures == 0 ? "script passed" : $"script failed: {failures} failure(s)");
        return failures == 0 ? 0 : 1;
    }
}

/// <summary>The scene factories of the content (the start-up scene looked up by name until it exists).</summary>
internal sealed record SceneCatalog(Func<Runtime, Scene>? Startup, Func<Runtime, Scene>? Game)
{
    public static SceneCatalog Find() => new(Factory("Kestryn.Content.StartupScene"), Kestryn.Content.GameScene.Build);

    static Func<Runtime, Scene>? Factory(string typeName)
    {
        var type = typeof(LibraryInfo).Assembly.GetType(typeName);
        var build = type?.GetMethod("Build", new[] { typeof(Runtime) });
        if (build == null || build.ReturnType != typeof(Scene)) return null;
        return runtime => (Scene)build.Invoke(null, new object[] { runtime })!;
    }
}
