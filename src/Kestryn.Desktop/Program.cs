using Kestryn.Desktop.Hosting;
using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;

namespace Kestryn.Desktop;

public static class Program
{
    const string Usage = DesktopOptions.Usage;

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(Usage); return 0; }
        // Packaging: the version, and the icons drawn by the game's own content code.
        if (args.Contains("--version")) { Console.WriteLine("kestryn " + LibraryInfo.Version); return 0; }
        if (args.Length > 0 && args[0] == "--write-icons") return WriteIcons(args);
        var o = DesktopOptions.Parse(args, out var error);
        // A careless command gets one line naming the option, never a stack trace or a run that hangs.
        error ??= o!.Rest.Count > 0 ? $"unknown or incomplete argument \"{o.Rest[0]}\"" : o.CheckPaths();
        if (error == null && o!.Headless && o.ScriptFile == null) error = "--headless needs --script FILE";
        if (error != null)
        {
            Console.Error.WriteLine($"Kestryn: {error} (--help lists the options and their limits)");
            return 2;
        }
        if (o.TraceStartup) StartupTrace.Enable();
        StartupTrace.Mark("arguments read");
        if (o.Headless) return RunHeadless(o);
        return RunWindow(o);
    }

    static int RunWindow(DesktopOptions o)
    {
        bool display = DisplayProbe.Check() == null;
        // The font lookup (another program) starts now, so it runs while the window opens.
        if (display) Kestryn.Desktop.Text.FontSet.BeginFindSystemSans();
        // The generated assets are a few tenths of a second of work on every core: started before the window,
        // they slowed its opening by a third; started once it is mapped, the loading scene covers them.
        void WarmAssets() => _ = Task.Run(() =>
        {
            Kestryn.Content.StartupScene.Warm();
            Kestryn.Content.GameAssets.Warm(music: !o.NoAudio);
            StartupTrace.Mark("assets generated (worker)");
        });

        // With no score service configured the top-ten board runs on a local service on loopback, so it works
        // out of the box. Its port is taken now; the service itself starts when the game first talks to it.
        var online = Kestryn.Online.OnlineConfig.Load(new ConsoleLog { ShowInfo = false });
        Kestryn.Services.LocalServiceOnDemand? local = null;
        if (online.ServiceUrl == null && display)
        {
            try
            {
                // A run with its own preference directory (tests, benches) keeps its scores there too.
                local = Kestryn.Services.LocalServiceOnDemand.Reserve(o.PrefsDir != null ? Path.Combine(o.PrefsDir, "scores.db") : null);
                // The local service has no promotions to hand out: the game need not ask it for one.
                online = online with { ServiceUrl = local.BaseUrl, ScoreKey = local.SubmitKey, PromotionFeed = false };
            }
            catch (Exception ex) // a service that cannot be set up leaves the game offline, nothing more
            {
                Console.Error.WriteLine("local score service not available: " + ex.Message + "; playing offline");
            }
        }
        Kestryn.Online.OnlineConfig.Process = online;
        StartupTrace.Mark("configuration read");
        try
        {
            return WindowApp.Run(o, () => new RuntimeContent(SceneCatalog.All, SceneCatalog.First(o), local == null ? null : () => local.CreateHandler()), WarmAssets);
        }
        finally
        {
            local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    static int WriteIcons(string[] args)
    {
        if (args.Length != 2) { Console.Error.WriteLine("--write-icons needs one directory"); return 2; }
        try
        {
            foreach (var file in Kestryn.Desktop.Packaging.IconWriter.Write(args[1])) Console.WriteLine(file);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write the icons to {args[1]}: {ex.Message}");
            return 1;
        }
    }

    static int RunHeadless(DesktopOptions o)
    {
        string text;
        try { text = File.ReadAllText(o.ScriptFile!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read the script {o.ScriptFile}: {ex.Message}");
            return 2;
        }
        var log = new ConsoleLog { ShowInfo = false };
        var services = ServiceSet.Headless(log);
        services.Preferences = new JsonPreferenceStore(o.PrefsDir ?? JsonPreferenceStore.DefaultDirectory(), log);
        services.Application = new RecordingApplication { Version = LibraryInfo.Version };
        services.Folders = UserFolders.FromEnvironment(o.PrefsDir);

        using var host = new Host(new HostOptions { Services = services, Clock = ClockMode.Simulated });
        foreach (var (name, build) in SceneCatalog.All) host.RegisterScene(name, build);
        host.Start(SceneCatalog.Factory(SceneCatalog.First(o)));
        var runner = new ScriptRunner(host, Console.Out, Console.Error);
        int failures = runner.Run(text, Path.GetFileName(o.ScriptFile!));
        services.Preferences.Save();
        if (runner.StoppedOnBadValue) return 2;
        Console.WriteLine(failures == 0 ? "script passed" : $"script failed: {failures} failure(s)");
        return failures == 0 ? 0 : 1;
    }
}
