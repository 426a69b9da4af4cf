/*
 * Checks how a run chooses and builds its scenes. DesktopOptions feeds SceneCatalog.First, which
 * gives a scene name, and SceneCatalog.Factory turns that name into a builder that takes a
 * Runtime. The last two tests cover BackgroundSceneBuild, where Start begins a build on another
 * thread and Take hands over its result or its failure. They use small stand-alone builders, so no
 * game content is needed there.
 */
using Kestryn.Desktop.Hosting;
using Kestryn.Platform;
using Kestryn.Platform.Services;

namespace Kestryn.Desktop.Tests;

/// <summary>Which scene a run opens with, the order both hosts register the scenes in, and the game scene built in the background.</summary>
public sealed class StartupSceneChoiceTests
{
    /// <summary>
    /// Skipping wins over --splash whatever else is given, and a headless script run opens the game
    /// scene directly, even with --splash.
    /// </summary>
    [Theory]
    [InlineData("", "0")]
    [InlineData("--skip-splash", "1")]
    [InlineData("--splash", "splash")]
    [InlineData("--headless --script s.txt", "1")]
    [InlineData("--splash --skip-splash", "1")]
    [InlineData("--headless --script s.txt --splash", "1")]
    public void The_first_scene_follows_the_options(string args, string first)
    {
        // Removing empty entries turns "" into no arguments at all, rather than one empty
        // argument.
        var o = DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Empty(o!.Rest);
        Assert.Equal(first, SceneCatalog.First(o));
    }

    [Fact]
    public void The_loading_scene_is_build_index_0_and_the_game_scene_index_1()
    {
        var rt = new Runtime(ServiceSet.Headless(new MemoryLog()));
        foreach (var (name, build) in SceneCatalog.All) rt.RegisterScene(name, build);
        Assert.Equal(new[] { "0", "1", "splash" }, rt.SceneNames);
        // What each name builds: the loading controller, the game controller, the splash controller.
        var loading = SceneCatalog.Factory(SceneCatalog.First(new DesktopOptions()))(rt);
        // The names alone would not reveal two swapped builders, so each scene is built and
        // identified by its controller.
        Assert.NotNull(loading.FindAny("Loading")!.GetComponent<Kestryn.UI.Startup.Loading>());
        Assert.IsType<Kestryn.Game.mainScript>(SceneCatalog.Factory("1")(rt).Controller);
        Assert.NotNull(SceneCatalog.Factory("splash")(rt).FindAny("Splash")!.GetComponent<Kestryn.UI.Startup.logo>());
    }

    [Fact]
    public void The_scene_built_in_the_background_is_handed_to_the_first_load_only()
    {
        var rt = new Runtime(ServiceSet.Headless(new MemoryLog()));
        int builds = 0, frameThread = Environment.CurrentManagedThreadId, builtOn = -1;
        // Set from inside the builder, so the test knows the build began before Take was called,
        // not because of it.
        using var building = new ManualResetEventSlim();
        var background = new BackgroundSceneBuild(r =>
        {
            // Only the first build records its thread and signals. The thread id is stored before
            // Set, so it is ready once Wait returns.
            if (Interlocked.Increment(ref builds) == 1) { builtOn = Environment.CurrentManagedThreadId; building.Set(); }
            return new Scene(r, "1");
        });
        background.Start(rt);
        // Start returned while the build runs (or is about to) elsewhere: wait until it has begun there.
        Assert.True(building.Wait(TimeSpan.FromMinutes(1)), "the background build never began");
        var first = background.Take(rt);
        Assert.Equal(1, builds);
        Assert.NotEqual(frameThread, builtOn);
        // The prepared scene has already been given away, so this Take has to run the builder
        // again and return a different scene.
        var second = background.Take(rt);
        Assert.NotSame(first, second);
        Assert.Equal(2, builds);
    }

    [Fact]
    public void A_background_build_that_fails_fails_the_load_that_takes_it()
    {
        var rt = new Runtime(ServiceSet.Headless(new MemoryLog()));
        var background = new BackgroundSceneBuild(_ => throw new InvalidOperationException("broken content"));
        background.Start(rt);
        // Start itself does not throw; the failure is kept until Take. Assert.Throws wants the
        // exact type, so the builder's exception must arrive unwrapped, not inside an
        // AggregateException.
        var ex = Assert.Throws<InvalidOperationException>(() => background.Take(rt));
        Assert.Equal("broken content", ex.Message);
    }
}
