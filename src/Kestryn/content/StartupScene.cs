using System.Numerics;
using Kestryn.Content.Procedural;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Content;

/// <summary>
/// The two start-up scenes. Both show the Kestryn emblem and name on the night-blue ground of the game
/// scene and let the game scene (build index 1, name "1") in when their own animation is done:
/// <list type="bullet">
/// <item>the loading scene (<see cref="BuildLoading"/>, opened first, build index 0): a bar fills in a
/// short fixed time while the game scene is built in the background;</item>
/// <item>the logo splash (<see cref="Build"/>): the emblem fades in from black and grows, a loading
/// group with a spinning ring and a progress bar, and a full-screen black layer it fades back into.</item>
/// </list>
/// The controllers are added by <see cref="AttachComponents"/> and <see cref="AttachLoading"/> (implemented by the game).
/// </summary>
public static partial class StartupScene
{
    /// <summary>Name (and build index) of the loading scene.</summary>
    public const string LoadingSceneName = "0";
    /// <summary>Name of the logo splash.</summary>
    public const string SplashSceneName = "splash";

    /// <summary>The loading scene's times (seconds): the bar waits, then fills, then the game scene comes.</summary>
    /// <remarks>
    /// The short wait lets the first frames, which are slow while the window's drawing warms up, pass
    /// before the bar moves, so it fills evenly; the fill is long enough to read as an intro, not a flash.
    /// </remarks>
    public const float LoadingDelayStart = 0.1f, LoadingDuration = 0.3f, LoadingDelay = 0.05f;

    public const string PATH_LOADING_BAR = "Canvas/Parent/LoadingBack/LoadingProgress";

    /// <summary>The logo splash.</summary>
    public static Scene Build(Runtime runtime)
    {
        // The splash waits 2.5 s before it loads: generate the game's assets on a worker meanwhile, so
        // the game scene finds them ready.
        _ = Task.Run(() => GameAssets.Warm());

        var scene = Ground(runtime, SplashSceneName, out var ui, out var parent);
        scene.CreateNode("Splash");
        Logo(ui, parent);

        var loading = ui.Rect(parent, "LoadingGroup", new Vector2(0, 90), new Vector2(520, 80), new Vector2(0.5f, 0)).Node;
        var ring = ui.Rect(loading, "LoadingRound", new Vector2(-290, 0), new Vector2(56, 56));
        ui.Image(ring.Node, UiKit.AccentColour, Picture(SpinnerPicture.Value));
        var back = ui.Rect(loading, "LoadingBack", new Vector2(0, 0), new Vector2(460, 16));
        ui.Image(back.Node, UiKit.ButtonColour, corner: 8);
        Bar(ui, back.Node);

        var fade = ui.Stretch(parent, "BlackFade");
        ui.Image(fade.Node, Color.Black);
        fade.Node.AddComponent<CanvasGroup>().Alpha = 1;

        AttachComponents(scene);
        return scene;
    }

    /// <summary>The loading scene: the emblem and name with a thin bar under them.</summary>
    public static Scene BuildLoading(Runtime runtime)
    {
        var scene = Ground(runtime, LoadingSceneName, out var ui, out var parent);
        Logo(ui, parent);
        var back = ui.Rect(parent, "LoadingBack", new Vector2(0, 112), new Vector2(360, 8), new Vector2(0.5f, 0));
        ui.Image(back.Node, UiKit.ButtonColour, corner: 4);
        Bar(ui, back.Node).CornerRadius = 4;
        AttachLoading(scene, scene.FindAny(PATH_LOADING_BAR)!.GetComponent<Image>()!);
        return scene;
    }

    /// <summary>Adds the splash controller and its widgets to the built nodes.</summary>
    static partial void AttachComponents(Scene scene);

    /// <summary>Adds the loading controller with its bar and the times above.</summary>
    static partial void AttachLoading(Scene scene, Image bar);

    /// <summary>A camera clearing to the game's night blue and a canvas with "Parent" and its "Background".</summary>
    private static Scene Ground(Runtime runtime, string name, out UiKit ui, out Node parent)
    {
        var scene = new Scene(runtime, name);
        var camNode = scene.CreateNode("Camera");
        var cam = camNode.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = GameAssets.ToColor(Palette.Night);

        ui = new UiKit(scene);
        var canvasNode = scene.CreateNode("Canvas");
        canvasNode.AddComponent<RectTransform>().Stretch();
        canvasNode.AddComponent<Canvas>();
        parent = ui.Stretch(canvasNode, "Parent").Node;
        var ground = ui.Stretch(parent, "Background");
        ui.Image(ground.Node, GameAssets.ToColor(Palette.Night));
        return scene;
    }

    /// <summary>"Logo": the emblem, the name and the tag line.</summary>
    private static void Logo(UiKit ui, Node parent)
    {
        var logo = ui.Rect(parent, "Logo", new Vector2(0, 40), new Vector2(420, 420)).Node;
        var emblem = ui.Rect(logo, "Emblem", new Vector2(0, 50), new Vector2(300, 300));
        ui.Image(emblem.Node, Color.White, Picture(EmblemPicture.Value));
        // The sizes of the main menu's title and button captions: the font is rasterised once per size,
        // so these cost nothing more and the menu's first frame finds them ready.
        ui.Label(logo, "Name", "KESTRYN", new Vector2(0, -150), new Vector2(640, 100), 84, colour: UiKit.AccentColour, bold: true);
        ui.Label(logo, "Tagline", "3D CHESS", new Vector2(0, -212), new Vector2(400, 40), 24, colour: UiKit.DimTextColour, bold: true);
    }

    /// <summary>"LoadingProgress": the horizontal fill image over its back.</summary>
    private static Image Bar(UiKit ui, Node back)
    {
        var progress = ui.Stretch(back, "LoadingProgress");
        var bar = ui.Image(progress.Node, UiKit.AccentColour, corner: 8);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = 0;
        bar.FillAmount = 0;
        return bar;
    }

    // The start-up scenes show before the full asset set is ready, so their two pictures are painted on
    // their own (once per process: they are small). Each scene gets its own texture, so the one of a
    // scene left behind can be freed with it.
    private static readonly Lazy<TextureData> EmblemPicture = new(() => IconPainter.Emblem("Textures/UI/emblem", 256));
    private static readonly Lazy<TextureData> SpinnerPicture = new(() => IconPainter.Spinner("Textures/UI/spinner", 64));

    /// <summary>Paints the start-up pictures now (a host may call this on a worker while its window opens).</summary>
    public static void Warm()
    {
        _ = EmblemPicture.Value;
        _ = SpinnerPicture.Value;
    }

    private static Texture2D Picture(TextureData d)
    {
        var t = GameAssets.ToTexture(d);
        // Shown at about their own size, never much smaller: a chain of smaller copies would only cost
        // time before the first frame (the first one made on software GL takes a noticeable pause).
        t.MipMaps = false;
        return t;
    }
}
