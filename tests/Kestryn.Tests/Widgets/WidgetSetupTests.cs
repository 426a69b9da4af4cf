/*
 * Checks the widgets that WidgetSetup.Attach puts on the game scene, using headless games. World
 * builds the scene once for WidgetSetupTests, and its tests share the game, the controller and the
 * recorded centres, so a value one test writes stays for the next. A test sets fields on the
 * disabled controller, steps a frame or switches a node off and on, then reads the effect from the
 * components. The window-shape theory and the second class build their own games, since they need
 * other sizes or a scene without the expected nodes.
 */
using System.Numerics;
using Kestryn.Content;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.Tests.Fixtures;
using Kestryn.UI.Startup;
using Kestryn.UI.Widgets;
using Kestryn.UI;

namespace Kestryn.Tests.Widgets;

/// <summary>The widgets on the real game scene, driven by the menu values of a switched-off controller.</summary>
public class WidgetSetupTests : IClassFixture<WidgetSetupTests.World>
{
    public sealed class World : IDisposable
    {
        public readonly HeadlessGame Game;
        public mainScript Menu = null!;
        /// <summary>
        /// Holds screen centres for the children of AllParent and their direct children only; nodes
        /// nested deeper have no entry.
        /// </summary>
        public readonly Dictionary<Node, Vector2> Centres = new();

        public World()
        {
            Game = new HeadlessGame(rt =>
            {
                var s = GameScene.Build(rt);
                // The centres are taken before Attach, so they record where the built scene places
                // its elements, untouched by any widget.
                foreach (var screen in s.FindAny("Canvas/AllParent")!.Children)
                    foreach (var e in screen.Children.Append(screen))
                        if (e.GetComponent<RectTransform>() is { } r) Centres[e] = r.ScreenCenter;
                WidgetSetup.Attach(s);
                WidgetSetup.Attach(s); // a second call (the scene's own and a tool's) changes nothing
                // A scene controller that is not a mainScript, or is missing, is replaced here by
                // one added to mainScriptObj, so the tests have its fields either way.
                Menu = s.Controller as mainScript ?? s.FindAny("mainScriptObj")!.AddComponent<mainScript>();
                Menu.Enabled = false; // only its shared values are used here
                return s;
            });
        }

        public void Dispose() => Game.Dispose();
    }

    readonly World w;
    public WidgetSetupTests(World world) => w = world;

    Scene Scene => w.Game.Scene;
    /// <summary>
    /// Children of AllParent whose names are not in ScreenTable are left out, and the query runs
    /// anew at each use.
    /// </summary>
    IEnumerable<Node> Screens => Scene.FindAny("Canvas/AllParent")!.Children.Where(n => ScreenTable.Names.Contains(n.Name));

    [Fact]
    public void EveryNodeTheSetupLooksForIsThere()
    {
        // Attach logs this text for a path it cannot find, so its absence means that the paths it
        // looked up exist.
        Assert.DoesNotContain(w.Game.Log.Lines, l => l.Contains("widgets: no node"));
        // Single also proves that the second Attach in World added no second animator.
        Assert.Single(Scene.FindAny("Canvas/AllParent/GameName")!.Components.OfType<uiAnimator>());
        Assert.NotNull(Scene.FindAny("music")!.GetComponent<musicPlayer>());
        Assert.NotNull(Scene.FindAny("IndicatorCheckParent/Round1")!.GetComponent<pingPongAnim>());
        Assert.NotNull(Scene.FindAny("Canvas/AllParent/LoadingAd/BG/Round")!.GetComponent<rotateObject>());
        // A missing uiTabAnimate gives null here, which Assert.True rejects just as it rejects
        // false.
        foreach (var page in new[] { "Settings/BG/Group0", "Settings/BG/Group3", "Rules/BG/Group4" })
            Assert.True(Scene.FindAny("Canvas/AllParent/" + page)!.GetComponent<uiTabAnimate>()?.forGroup, page);
    }

    [Fact]
    public void FrameRateDisplayWaitsForTheConsole()
    {
        var n = Scene.FindAny("Canvas/AllParent/fps")!;
        Assert.False(n.GetComponent<fps>()!.Enabled);
        Assert.False(n.GetComponent<Text>()!.Enabled);
    }

    [Fact]
    public void SettingTogglesAndStatisticsShowTheControllersFields()
    {
        var m = w.Menu;
        m.soundEnabled = false; m.showLegalMovesEnabled = true; m.showLastMoveEnabled = false; m.cameraLockEnabled = true;
        m.turnOrientationEnabled = false; m.fullscreenEnabled = true; m.undoOptionEnabled = false;
        m.tableExtrasEnabled = true; m.boardNumberingEnabled = false;
        m.totalDraws = 4; m.totalGamesWonVsCPU = 11; m.totalTimeFormated = "2h 03m";

        // Inactive nodes are included so that toggles on screens now switched off are found too;
        // the filter drops toggles that are not tied to a setting.
        var toggles = Scene.FindAny("Canvas/AllParent")!.GetComponentsInChildren<Toggle>(includeInactive: true)
            .Where(t => t.GetComponent<toggleOnEnabled>() != null).ToList();
        Assert.True(toggles.Count >= 9, $"only {toggles.Count} setting toggles found");
        foreach (var t in toggles)
        {
            // The widget names its controller field as text, so the expected value is read by
            // reflection; a name without a public field on mainScript ends the test with an
            // exception.
            var field = t.GetComponent<toggleOnEnabled>()!.targetVariable;
            bool want = (bool)typeof(mainScript).GetField(field)!.GetValue(m)!;
            // The fields changed after the scene was built, and re-enabling the node makes the
            // widget read its field again.
            t.Node.SetActive(false);
            t.Node.SetActive(true);
            Assert.True(want == t.IsOn, $"{t.Node.GetPath()} shows {t.IsOn}, {field} is {want}");
        }

        var stats = Scene.FindAny("Canvas/AllParent/Stats")!;
        stats.SetActive(false);
        stats.SetActive(true);
        Assert.Equal("4", Scene.FindAny("Canvas/AllParent/Stats/BG/Values/totalDraws")!.GetComponent<Text>()!.Value);
        Assert.Equal("11", Scene.FindAny("Canvas/AllParent/Stats/BG/Values/totalGamesWonVsCPU")!.GetComponent<Text>()!.Value);
        Assert.Equal("2h 03m", Scene.FindAny("Canvas/AllParent/Stats/BG/Values/totalTimeFormated")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ScreenElementsLeaveTheViewWhenOut_AndComeBackToTheirPlace()
    {
        // The search below skips inactive nodes, so the screens must be on before their animators
        // can be collected.
        foreach (var s in Screens) s.SetActive(true);
        var animators = Scene.FindAny("Canvas/AllParent")!.GetComponentsInChildren<uiAnimator>();
        // Back buttons, the main menu's column, corner buttons, titles: a good many fly over an edge.
        Assert.True(animators.Count(a => a.animX || a.animY) >= 20, $"{animators.Count(a => a.animX || a.animY)} flying elements");
        Assert.Contains(animators, a => a.animScaleX && a.animAlpha);

        // For both transition values 1 means fully out and 0 means at rest. They are set by hand
        // because the controller is disabled, and one frame lets the animators apply them.
        w.Menu.bAnimateGui = true;
        w.Menu.btnAnimValue = 1f;
        w.Menu.gameNamePos = 1f;
        w.Game.Frames(1);
        var screen = new Rect(0, 0, 1280, 720);
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var a in animators)
        {
            var r = a.GetComponent<RectTransform>()!;
            var g = a.GetComponent<CanvasGroup>();
            // Elements that move must end wholly outside the view. The rest must be invisible
            // through alpha 0 or a horizontal scale of 0; without a CanvasGroup only the scale can
            // satisfy this.
            if (a.animX || a.animY || a.isGameName)
            {
                r.GetScreenCorners(corners);
                // Corners 0 and 2 are opposite, so min and max give the bounding box whichever of
                // them lies left or top.
                float minX = MathF.Min(corners[0].X, corners[2].X), maxX = MathF.Max(corners[0].X, corners[2].X);
                float minY = MathF.Min(corners[0].Y, corners[2].Y), maxY = MathF.Max(corners[0].Y, corners[2].Y);
                // Touching an edge counts as outside: a box from x = -200 to 0 passes.
                bool outside = maxX <= screen.X || minX >= screen.X + screen.Width || maxY <= screen.Y || minY >= screen.Y + screen.Height;
                Assert.True(outside, $"{a.Node.GetPath()} is still in view when out: x {minX}..{maxX}, y {minY}..{maxY}");
            }
            else Assert.True(g?.Alpha == 0f || a.Node.LocalScale.X == 0f, $"{a.Node.GetPath()} is still seen when out");
        }

        w.Menu.btnAnimValue = 0f;
        w.Menu.gameNamePos = 0f;
        w.Game.Frames(1);
        foreach (var a in animators)
        {
            // Animators on nodes without a recorded centre are skipped, so neither their position
            // nor their alpha is checked.
            if (!w.Centres.TryGetValue(a.Node, out var was)) continue;
            var now = a.GetComponent<RectTransform>()!.ScreenCenter;
            Assert.True(Vector2.Distance(was, now) < 0.01f, $"{a.Node.GetPath()} came back at {now}, was at {was}");
            // An element without a CanvasGroup counts as fully opaque.
            Assert.Equal(1f, a.GetComponent<CanvasGroup>()?.Alpha ?? 1f);
        }
        // The controller is shared with the other tests, so the animation is switched off again.
        w.Menu.bAnimateGui = false;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void TheTitleStaysCentredAtRestAndLeavesTheViewWhenOut_OnAnyWindowShape(int width, int height)
    {
        mainScript menu = null!;
        // Each window size needs a game of its own, as the shared World has a single one.
        using var game = new HeadlessGame(rt =>
        {
            var s = GameScene.Build(rt);
            WidgetSetup.Attach(s);
            menu = s.Controller as mainScript ?? s.FindAny("mainScriptObj")!.AddComponent<mainScript>();
            menu.Enabled = false;
            return s;
        }, width: width, height: height);
        var title = game.Scene.FindAny("Canvas/AllParent/GameName")!.GetComponent<RectTransform>()!;
        Span<Vector2> c = stackalloc Vector2[4];

        menu.bAnimateGui = true;
        menu.gameNamePos = 1f;
        game.Frames(1);
        title.GetScreenCorners(c);
        // Corners 2 and 3 bound the right edge; if even the larger x is at most 0, the whole title
        // is left of the window.
        Assert.True(MathF.Max(c[2].X, c[3].X) <= 0f, $"the title's right edge is at {c[2].X} when out");

        menu.gameNamePos = 0f;
        game.Frames(1);
        // The comparison rounds to one decimal place; a width of 1280 expects 640.
        Assert.Equal(width / 2f, title.ScreenCenter.X, 1);
    }
}

public class WidgetSetupOnOtherScenesTests
{
    [Fact]
    public void ASceneWithoutTheGamesNodesGetsLogLinesNotACrash()
    {
        using var game = WidgetWorld.With(s =>
        {
            // Only AllParent and music exist here, so the other lookups fail, while music must
            // still get its components: one missing node must not stop the rest of the setup.
            new Node("AllParent", WidgetWorld.Canvas(s)).AddComponent<RectTransform>();
            s.CreateNode("music");
            WidgetSetup.Attach(s);
        });
        // A few frames run the attached widgets too, so an exception in their updates would also
        // fail the test.
        game.Frames(5);
        Assert.Contains(game.Log.Lines, l => l.Contains("widgets: no node \"Canvas/AllParent/GameName\""));
        Assert.Contains(game.Log.Lines, l => l.Contains("widgets: no node \"IndicatorCheckParent/Round1\""));
        Assert.NotNull(game.Scene.FindAny("music")!.GetComponent<musicPlayer>());
        Assert.NotNull(game.Scene.FindAny("music")!.GetComponent<AudioSource>());
    }
}
