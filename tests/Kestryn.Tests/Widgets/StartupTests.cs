/*
 * Checks the way from program start into the game: the splash controller, the loading controller,
 * and the music player that keeps a track going. Most tests build a small scene inside the With
 * callback, while three start from the scenes in Kestryn.Content. Scene changes are seen by
 * registering builders under the names "0" and "1", stepping one frame at a time, and noting the
 * first frame at which something happened. Times in seconds are those frame counts divided by 60.
 */
using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.UI.Startup;
using static Kestryn.Tests.Widgets.WidgetWorld;

namespace Kestryn.Tests.Widgets;

public class StartupTests
{
    /// <summary>The splash scene's nodes as the splash controller looks them up.</summary>
    static void SplashNodes(Scene s)
    {
        // Names and nesting matter here: the splash test finds these nodes again by paths such as
        // Canvas/Parent/LoadingGroup/LoadingBack/LoadingProgress.
        var parent = Rect(Canvas(s), "Parent", Vector2.Zero, new Vector2(1280, 720)).Node;
        var group = Rect(parent, "LoadingGroup", new Vector2(0, -200), new Vector2(500, 80)).Node;
        Rect(group, "LoadingRound", new Vector2(-280, 0), new Vector2(50, 50)).Node.AddComponent<Image>();
        var back = Rect(group, "LoadingBack", Vector2.Zero, new Vector2(460, 16)).Node;
        var bar = Rect(back, "LoadingProgress", Vector2.Zero, new Vector2(460, 16)).Node.AddComponent<Image>();
        bar.Type = ImageType.Filled;
        Rect(parent, "Logo", new Vector2(0, 40), new Vector2(400, 400));
        // The black cover starts opaque, so the logo counts as shown only once this alpha has
        // dropped.
        Rect(parent, "BlackFade", Vector2.Zero, new Vector2(1280, 720)).Node.AddComponent<CanvasGroup>().Alpha = 1f;
    }

    /// <summary>
    /// Builds the smallest scene that can be switched to; its name "1" is what the tests compare
    /// after the switch.
    /// </summary>
    static Scene GameStandIn(Runtime rt)
    {
        var s = new Scene(rt, "1");
        s.CreateNode("GameWorld");
        return s;
    }

    /// <summary>
    /// Follows the splash frame by frame and keeps two marks: passedAt, when the loading group is
    /// hidden, and switchedAt, when the current scene is no longer the splash. The gap between them
    /// is the fade to black.
    /// </summary>
    [Fact]
    public void Splash_LetsTheGameSceneInOnlyAfterTheFadeOutThatFollowsAFullBar()
    {
        logo splash = null!;
        using var game = With(s =>
        {
            SplashNodes(s);
            splash = StartupSetup.Attach(s);
        });
        // A builder that throws turns any reload of scene "0" into a test failure.
        game.Host.RegisterScene("0", _ => throw new InvalidOperationException("not loaded again"));
        game.Host.RegisterScene("1", GameStandIn);
        var splashScene = game.Scene;
        var group = splashScene.FindAny("Canvas/Parent/LoadingGroup")!;
        var bar = splashScene.FindAny("Canvas/Parent/LoadingGroup/LoadingBack/LoadingProgress")!.GetComponent<Image>()!;
        var black = splashScene.FindAny("Canvas/Parent/BlackFade")!.GetComponent<CanvasGroup>()!;
        var logoNode = splashScene.FindAny("Canvas/Parent/Logo")!;

        int frame = 0, passedAt = -1, switchedAt = -1;
        float lowestBlack = 1f, barAtPass = 0f, blackBeforeSwitch = 0f;
        // Gives up after 720 frames, which is 12 s, so a stuck splash fails the asserts below
        // instead of hanging the run.
        while (frame < 60 * 12 && switchedAt < 0)
        {
            game.Frames(1);
            frame++;
            // Leaves before the cover is read again, so blackBeforeSwitch keeps its alpha from the
            // last frame in which the splash was still the current scene.
            if (game.Scene != splashScene) { switchedAt = frame; break; }
            lowestBlack = MathF.Min(lowestBlack, black.Alpha);
            blackBeforeSwitch = black.Alpha;
            // Hiding the loading group is the visible sign that the progress test passed. The bar
            // is read in that same frame, and only the first time.
            if (passedAt < 0 && !group.ActiveSelf) { passedAt = frame; barAtPass = bar.FillAmount; }
            if (frame == 60) Assert.InRange(logoNode.LocalScale.X, 0.9f, 1.0f); // grown in about a second
        }

        Assert.True(passedAt > 0, "the progress test never passed");
        Assert.True(switchedAt > 0, "the game scene never came");
        Assert.Equal("1", game.Scene.Name);
        // Allows frames 150 to 360, that is 2.5 s to 6 s.
        Assert.InRange(passedAt, (int)(2.5f * 60), 6 * 60); // not before loading began, and not stuck
        // The same product of smoothed value and scale that is held against the threshold, read
        // from the controller after its scene has been replaced.
        Assert.True(splash.loadingSmoothValue * logo.BAR_SCALE >= logo.LOADED_AT);
        Assert.InRange(barAtPass, 0.99f, 1f);
        // The fade back to black takes 0.7 s after the test passed: never earlier.
        Assert.InRange(switchedAt - passedAt, 42, 45);
        Assert.True(lowestBlack < 0.02f, "the logo was never fully shown");
        Assert.True(blackBeforeSwitch > 0.95f, "the game scene came before the logo faded to black");
        Assert.False(splash.loading);
    }

    /// <summary>
    /// Uses the real startup scene, so it also shows that its node names match what the controller
    /// looks up: the three references must be filled before any frame is stepped here.
    /// </summary>
    [Fact]
    public void TheStartupSceneHandsOverToTheGameScene()
    {
        using var game = new TestSupport.HeadlessGame(Kestryn.Content.StartupScene.Build);
        game.Host.RegisterScene("0", Kestryn.Content.StartupScene.Build);
        game.Host.RegisterScene("1", Kestryn.Content.GameScene.Build);
        var splash = Assert.IsType<logo>(game.Scene.FindAny("Splash")!.GetComponent<logo>());
        Assert.NotNull(splash.loadingProgress);
        Assert.NotNull(splash.blackFade);
        Assert.NotNull(splash.loadingRound);
        game.WaitUntil(() => game.Scene.Name == "1", 10, "the game scene");
        // The wait ends when the scene name changes, so the level clock must have started again
        // for the new scene; the splash alone takes seconds.
        Assert.True(game.Runtime.Time.TimeSinceLevelLoad < 0.1f);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("splash:"));
    }

    /// <summary>
    /// Same frame counting as for the splash, on the real loading scene. The component's times are
    /// first compared with the scene's constants, so the ranges below measure what the scene sets.
    /// </summary>
    [Fact]
    public void TheLoadingSceneLetsTheGameSceneInAfterItsOwnTimes()
    {
        using var game = new TestSupport.HeadlessGame(Kestryn.Content.StartupScene.BuildLoading);
        game.Host.RegisterScene("0", _ => throw new InvalidOperationException("not loaded again"));
        game.Host.RegisterScene("1", Kestryn.Content.GameScene.Build);
        var loadingScene = game.Scene;
        var loading = Assert.IsType<Loading>(loadingScene.FindAny("Loading")!.GetComponent<Loading>());
        var bar = loadingScene.FindAny(Kestryn.Content.StartupScene.PATH_LOADING_BAR)!.GetComponent<Image>()!;
        Assert.Same(bar, loading.image);
        Assert.Equal((Kestryn.Content.StartupScene.LoadingDelayStart, Kestryn.Content.StartupScene.LoadingDuration, Kestryn.Content.StartupScene.LoadingDelay),
            (loading.delayStart, loading.duration, loading.delay));
        Assert.True(loading.duration > 0.1f, "the bar would only flash by");

        int frame = 0, fullAt = -1, switchedAt = -1;
        float lastFill = 0f;
        while (frame < 60 * 5)
        {
            game.Frames(1);
            frame++;
            if (game.Scene != loadingScene) { switchedAt = frame; break; }
            // The fill may stand still, as it does during the start delay, but it must not drop
            // from one frame to the next.
            Assert.True(bar.FillAmount >= lastFill, "the bar went back");
            lastFill = bar.FillAmount;
            if (fullAt < 0 && bar.FillAmount >= 1f) fullAt = frame;
        }
        Assert.True(switchedAt > 0, "the game scene never came");
        // If the bar never filled, fullAt is still -1 and the first range check fails.
        float full = fullAt / 60f, shown = switchedAt / 60f;
        Assert.InRange(full, loading.delayStart + loading.duration - Frame, loading.delayStart + loading.duration + 2.5f * Frame);
        Assert.InRange(shown - full, loading.delay, loading.delay + 2.5f * Frame);
        Assert.Equal("1", game.Scene.Name);
        // Goes on into the game scene until its main menu is up, so the log check below covers the
        // start of the game as well as the loading.
        game.WaitForScreen("MainMenu", 2);
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("warning") || l.StartsWith("error"));
    }

    /// <summary>
    /// Only the splash exists here and no scene "1" is registered. Eight seconds is longer than the
    /// 6 s within which the bar must fill in the normal case, so a group that is still active means
    /// the progress is being held back, not merely slow.
    /// </summary>
    [Fact]
    public void Splash_WithoutAGameSceneWaitsAndSaysSo()
    {
        using var game = With(s =>
        {
            SplashNodes(s);
            StartupSetup.Attach(s);
        });
        var splashScene = game.Scene;
        game.Wait(8);
        Assert.Same(splashScene, game.Scene);
        Assert.True(game.Log.Contains("no scene \"1\""), string.Join("\n", game.Log.Lines));
        Assert.True(splashScene.FindAny("Canvas/Parent/LoadingGroup")!.ActiveSelf); // the bar never claims to be full
    }

    /// <summary>
    /// Attaches to a scene that is already built and holds only the visual nodes; the controller
    /// must come with a node of its own and with its references found.
    /// </summary>
    [Fact]
    public void Splash_AttachMakesItsControllerNodeWhenTheSceneHasNone()
    {
        using var game = With(SplashNodes);
        var splash = StartupSetup.Attach(game.Scene);
        Assert.Equal("Splash", splash.Node.Name);
        Assert.NotNull(splash.loadingProgress);
        Assert.NotNull(splash.blackFade);
    }

    /// <summary>
    /// The first row expects a full bar at 0.5 + 1 = 1.5 s and the new scene 0.5 s after that. The
    /// other rows set one of the delays to zero: no wait before filling, or no wait after it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0f, 2f, 1f)]
    [InlineData(1f, 0.5f, 0f)]
    public void Loading_BarFullAfterDelayStartPlusDuration_SceneShownDelayLater(float delayStart, float duration, float delay)
    {
        Image bar = null!;
        using var game = With(s =>
        {
            bar = Rect(Canvas(s), "Bar", Vector2.Zero, new Vector2(400, 20)).Node.AddComponent<Image>();
            bar.Type = ImageType.Filled;
            var l = s.CreateNode("Loading").AddComponent<Loading>();
            l.delayStart = delayStart;
            l.duration = duration;
            l.delay = delay;
            l.image = bar;
        });
        game.Host.RegisterScene("0", _ => throw new InvalidOperationException("not loaded again"));
        game.Host.RegisterScene("1", GameStandIn);
        var first = game.Scene;
        int frame = 0, fullAt = -1, switchedAt = -1;
        while (frame < 60 * 8)
        {
            game.Frames(1);
            frame++;
            if (game.Scene != first) { switchedAt = frame; break; }
            // Checked after the scene test, so a switch in the same frame in which the bar fills
            // would leave fullAt at -1.
            if (fullAt < 0 && bar.FillAmount >= 1f) fullAt = frame;
            if (fullAt < 0) Assert.True(bar.FillAmount < 1f);
        }
        // Read after the switch, so the setting has to outlast the scene that was loading.
        Assert.True(game.Services().Screen.NeverSleep);
        float full = fullAt / 60f, shown = switchedAt / 60f;
        // One frame early is accepted for rounding and two and a half late, because a change shows
        // only at the end of a whole frame.
        Assert.InRange(full, delayStart + duration - Frame, delayStart + duration + 2.5f * Frame);
        Assert.InRange(shown - full, delay, delay + 2.5f * Frame);
        Assert.Equal("1", game.Scene.Name);
    }

    /// <summary>
    /// Assert.Single returns the one opened address, so this also fails when a click opens none or
    /// two. The component has no image here, and the click must work without it.
    /// </summary>
    [Fact]
    public void Loading_RateClickOpensThisApplicationsStorePage()
    {
        Loading l = null!;
        using var game = With(s => l = s.CreateNode("Loading").AddComponent<Loading>());
        l.RateClick();
        var opened = Assert.Single(game.Application.OpenedUrls);
        Assert.EndsWith("id=" + game.Application.Identifier, opened);
        Assert.StartsWith("https://", opened);
    }

    // ---- music ----

    static AudioClip Track(float seconds) => new("chess001", new float[(int)(seconds * 8000)], 8000, 1);

    /// <summary>
    /// PlaySerial goes up by one with each start, which tells a restarted track from one that is
    /// still playing; IsPlaying alone could not. The 0.5 s track lasts 30 frames, so each run of 40
    /// frames is sure to pass its end.
    /// </summary>
    [Fact]
    public void Music_StopsAfterTheTrackAtVolumeZero_AndStartsAgainOnTheNextFrameWhenRaised()
    {
        mainScript menu = null!;
        AudioSource source = null!;
        using var game = With(s =>
        {
            // The key must be the path the player asks for; the clip's own name, checked below, is
            // only "chess001".
            s.Runtime.Resources.Register("Musics/chess001", Track(0.5f));
            menu = Controller(s);
            var n = s.CreateNode("music");
            source = n.AddComponent<AudioSource>();
            n.AddComponent<musicPlayer>();
        });
        game.Frames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal("chess001", source.Clip!.Name);
        int serial = source.PlaySerial;

        game.Frames(40); // past the end of the 0.5 s track: the next one started by itself
        Assert.True(source.IsPlaying);
        Assert.True(source.PlaySerial > serial);

        menu.musicVol = 0f;
        game.Frames(40);
        Assert.False(source.IsPlaying); // the playing track ran to its end; none started after it
        serial = source.PlaySerial;
        // A full second of silence: the unchanged serial shows that no start was tried and cut
        // short in between.
        game.Frames(60);
        Assert.Equal(serial, source.PlaySerial);

        menu.musicVol = 0.4f;
        game.Frames(1);
        Assert.True(source.IsPlaying);
        Assert.Equal(serial + 1, source.PlaySerial);
    }

    /// <summary>
    /// The volume is zero before the first frame, so the serial must stay at 0 from the beginning.
    /// </summary>
    [Fact]
    public void Music_AtVolumeZeroNothingStarts_AndAMissingTrackIsReportedOnce()
    {
        mainScript menu = null!;
        AudioSource source = null!;
        using var game = With(s =>
        {
            menu = Controller(s);
            menu.musicVol = 0f;
            var n = s.CreateNode("music");
            source = n.AddComponent<AudioSource>();
            n.AddComponent<musicPlayer>();
        });
        game.Frames(30);
        Assert.Equal(0, source.PlaySerial);
        // The track is missing already, yet nothing is logged while the volume is zero.
        Assert.Empty(game.Log.Lines);

        menu.musicVol = 1f; // no track among the resources
        // Thirty frames with the volume up and still one line: the player must remember that it
        // has reported the track, or the log would grow with every frame.
        game.Frames(30);
        Assert.Equal(0, source.PlaySerial);
        Assert.Single(game.Log.Lines, l => l.Contains("Musics/chess001"));
    }
}

/// <summary>
/// Shortens the way to the runtime's services for the tests, as in game.Services().Screen.
/// </summary>
internal static class GameServices
{
    public static Kestryn.Platform.Services.ServiceSet Services(this TestSupport.HeadlessGame g) => g.Runtime.Services;
}
