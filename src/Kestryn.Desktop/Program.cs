using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;

namespace Kestryn.Desktop;

public static class Program
{
    const string Usage = "usage: Kestryn.Desktop [--script FILE] [--frames N] [--screenshot FILE] [--prefs-dir DIR] [--size WxH]\n" +
                         "                       [--fullscreen] [--no-audio] [--print-timing] [--uncapped] [--msaa|--no-msaa]\n" +
                         "       Kestryn.Desktop --headless --script FILE [--prefs-dir DIR]";

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(Usage); return 0; }
        var o = Kestryn.Desktop.Hosting.DesktopOptions.Parse(args, out var error);
        if (o == null || o.Rest.Count > 0)
        {
            Console.Error.WriteLine(error ?? $"unknown or incomplete argument \"{o!.Rest[0]}\"");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.Headless)
        {
            if (o.ScriptFile == null) { Console.Error.WriteLine(Usage); return 2; }
            return RunHeadless(o.ScriptFile, o.PrefsDir);
        }
        return RunWindow(o);
    }

    static int RunWindow(Kestryn.Desktop.Hosting.DesktopOptions o)
    {
        var scenes = SceneCatalog.Find();
        var list = new List<(string, Func<Runtime, Scene>)>();
        if (scenes.Startup != null) list.Add(("0", scenes.Startup));
        list.Add(("1", scenes.Game!));
        // The start-up scene (logo, loading) comes first and loads the game scene itself.
        var first = o.SkipSplash || scenes.Startup == null ? scenes.Game! : scenes.Startup;

        // With no score service configured the top-ten board runs on a local service on loopback, so it works
        // out of the box. It starts while the window opens; a service that cannot start leaves the game offline.
        var online = Kestryn.Online.OnlineConfig.Load(new ConsoleLog { ShowInfo = false });
        Task<Kestryn.Services.LocalService>? serviceStart = null;
        if (online.ServiceUrl == null && Kestryn.Desktop.Hosting.DisplayProbe.Check() == null)
        {
            // A run with its own preference directory (tests, benches) keeps its scores there too.
            var db = o.PrefsDir != null ? Path.Combine(o.PrefsDir, "scores.db") : null;
            serviceStart = Task.Run(() => Kestryn.Services.LocalService.StartAsync(db));
        }
        Kestryn.Desktop.Hosting.RuntimeContent CreateContent()
        {
            if (serviceStart != null)
            {
                try
                {
                    if (serviceStart.Wait(TimeSpan.FromSeconds(5)))
                        online = online with { ServiceUrl = serviceStart.Result.BaseUrl, ScoreKey = serviceStart.Result.SubmitKey };
                    else
                        Console.Error.WriteLine("local score service not started in time; playing offline");
                }
                catch (AggregateException ex)
                {
                    Console.Error.WriteLine("local score service not started: " + ex.InnerException?.Message);
                }
            }
            Kestryn.Online.OnlineConfig.Process = online;
            return new Kestryn.Desktop.Hosting.RuntimeContent(list, first);
        }
        try
        {
            return Kestryn.Desktop.Hosting.WindowApp.Run(o, CreateContent);
        }
        finally
        {
            if (serviceStart is { IsCompletedSuccessfully: true })
                serviceStart.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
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
