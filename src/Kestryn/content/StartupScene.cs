using System.Numerics;
using Kestryn.Content.Procedural;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Content;

/// <summary>
/// The start-up scene: the studio emblem that fades in from black and grows, a loading group with a
/// spinning ring and a progress bar, and a full-screen black layer. Registered first (build index 0),
/// so the game scene is index 1 under the name "1". The splash and loading controllers are added by
/// <see cref="AttachComponents"/> (implemented by the game).
/// </summary>
public static partial class StartupScene
{
    public const string SceneName = "0";

    public static Scene Build(Runtime runtime)
    {
        // Generating the game's assets takes a few tenths of a second: start now, on a worker, so the
        // game scene finds them ready when the splash has done its 2.5 s.
        _ = Task.Run(GameAssets.Warm);

        var scene = new Scene(runtime, SceneName);
        var camNode = scene.CreateNode("Camera");
        var cam = camNode.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = GameAssets.ToColor(Palette.Night);

        scene.CreateNode("Splash");

        var ui = new UiKit(scene);
        var canvasNode = scene.CreateNode("Canvas");
        canvasNode.AddComponent<RectTransform>().Stretch();
        canvasNode.AddComponent<Canvas>();
        var parent = ui.Stretch(canvasNode, "Parent").Node;
        var ground = ui.Stretch(parent, "Background");
        ui.Image(ground.Node, GameAssets.ToColor(Palette.Night));

        var logo = ui.Rect(parent, "Logo", new Vector2(0, 40), new Vector2(420, 420)).Node;
        var emblem = ui.Rect(logo, "Emblem", new Vector2(0, 50), new Vector2(300, 300));
        ui.Image(emblem.Node, Color.White, EmblemTexture());
        ui.Label(logo, "Name", "KESTRYN", new Vector2(0, -150), new Vector2(600, 90), 72, colour: UiKit.AccentColour, bold: true);
        ui.Label(logo, "Tagline", "3D CHESS", new Vector2(0, -205), new Vector2(400, 40), 26, colour: UiKit.DimTextColour, bold: true);

        var loading = ui.Rect(parent, "LoadingGroup", new Vector2(0, 90), new Vector2(520, 80), new Vector2(0.5f, 0)).Node;
        var ring = ui.Rect(loading, "LoadingRound", new Vector2(-290, 0), new Vector2(56, 56));
        ui.Image(ring.Node, UiKit.AccentColour, SpinnerTexture());
        var back = ui.Rect(loading, "LoadingBack", new Vector2(0, 0), new Vector2(460, 16));
        ui.Image(back.Node, UiKit.ButtonColour, corner: 8);
        var progress = ui.Stretch(back.Node, "LoadingProgress");
        var bar = ui.Image(progress.Node, UiKit.AccentColour, corner: 8);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = 0;
        bar.FillAmount = 0;

        var fade = ui.Stretch(parent, "BlackFade");
        ui.Image(fade.Node, Color.Black);
        fade.Node.AddComponent<CanvasGroup>().Alpha = 1;

        AttachComponents(scene);
        return scene;
    }

    /// <summary>Adds the splash (or loading) controller and its widgets to the built nodes.</summary>
    static partial void AttachComponents(Scene scene);

    // The splash shows before the full asset set is ready, so its two pictures are painted on their own.
    private static readonly Lazy<Texture2D> Emblem = new(() => GameAssets.ToTexture(IconPainter.Emblem("Textures/UI/emblem", 256)));
    private static readonly Lazy<Texture2D> Spinner = new(() => GameAssets.ToTexture(IconPainter.Spinner("Textures/UI/spinner", 64)));
    private static Texture2D EmblemTexture() => Emblem.Value;
    private static Texture2D SpinnerTexture() => Spinner.Value;
}
