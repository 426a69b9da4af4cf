using Kestryn.Content;
using Kestryn.Platform;

namespace Kestryn.Desktop.Hosting;

/// <summary>
/// The scenes of the game as both hosts register them, and which one opens first. Build index 0 is
/// the loading scene, 1 the game scene (the start-up scenes load it by that index or by its name "1"),
/// then the logo splash.
/// </summary>
internal static class SceneCatalog
{
    public const string Loading = StartupScene.LoadingSceneName;
    public const string Game = GameScene.SceneName;
    public const string Splash = StartupScene.SplashSceneName;

    public static IReadOnlyList<(string Name, Func<Runtime, Scene> Build)> All { get; } = new (string, Func<Runtime, Scene>)[]
    {
        (Loading, StartupScene.BuildLoading),
        (Game, GameScene.Build),
        (Splash, StartupScene.Build),
    };

    /// <summary>
    /// The scene a run opens with: the loading scene, which lets the game scene in after its short bar;
    /// the game scene straight away with --skip-splash and for headless scripts (they start in the menu);
    /// the logo splash with --splash.
    /// </summary>
    public static string First(DesktopOptions o) =>
        o.SkipSplash || o.Headless ? Game
        : o.Splash ? Splash
        : Loading;

    public static Func<Runtime, Scene> Factory(string name)
    {
        foreach (var (n, build) in All) if (n == name) return build;
        throw new ArgumentException($"no scene \"{name}\"", nameof(name));
    }
}
