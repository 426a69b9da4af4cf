using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Fixtures.Tiny;

// Stand-ins live in their own namespace so that "using Kestryn.Tests.Fixtures" never clashes with the game's types.

/// <summary>Stand-in for the rules object: the inspector finds it by its type name.</summary>
public sealed class ChessManager
{
    public string fen = "8/8/8/8/8/8/8/8 w - - 0 1 ";
    public string getFEN() => fen;
}

/// <summary>Stand-in controller with the names the scripts read.</summary>
public sealed class mainScript : Component
{
    public string curScreen = "MainMenu";
    public ChessManager chessRules = new();
    public int clicks;
    public float volume = 0.5f;
    public bool bGamePaused;
    public int[] counts = { 3, 4, 5 };
    public string lastSquare = "";
    public string lastArgument = "";
    public List<string> calls = new();
    public int tickCount;

    public void onClickPlay() { clicks++; curScreen = "InGame"; }
    public void setVolume(float v) => volume = v;
    public void setName(string s) => lastArgument = s;
    public void tickInvoke() => tickCount++;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var cam = Scene.FindAny("Camera")!.GetComponent<Camera>()!;
        if (Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, 1000f, 1 << TinyScene.PlacesLayer))
            lastSquare = hit.Node.Name.Substring(6, 2);
    }
}

/// <summary>
/// A small scene shaped like the game's where the runtime needs it: a camera looking down at
/// "BoardPlaces/Place_xx" nodes with colliders on the places layer, and a canvas with a few screens.
/// </summary>
public static class TinyScene
{
    public const int PlacesLayer = 8;

    public static Scene Build(Runtime runtime)
    {
        var scene = new Scene(runtime, "tiny");
        var camNode = scene.CreateNode("Camera");
        camNode.Position = new Vector3(0, 12, -6);
        camNode.EulerAngles = new Vector3(60, 0, 0);
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 50;

        var places = scene.CreateNode("BoardPlaces");
        for (int rank = 1; rank <= 8; rank++)
            for (int file = 0; file < 8; file++)
            {
                string sq = $"{(char)('a' + file)}{rank}";
                var p = scene.CreateNode("Place_" + sq, places);
                p.Layer = PlacesLayer;
                p.LocalPosition = new Vector3(file - 3.5f, 0, rank - 4.5f);
                p.AddComponent<BoxCollider>().Size = new Vector3(1, 0.1f, 1);
            }
        // A big collider on another layer right above the board: the mask must ignore it.
        var lid = scene.CreateNode("Lid");
        lid.Position = new Vector3(0, 1, 0);
        lid.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 20);

        var controllerNode = scene.CreateNode("mainScriptObj");
        controllerNode.AddComponent<mainScript>();

        var canvasNode = scene.CreateNode("Canvas");
        canvasNode.AddComponent<Canvas>();
        var all = UiNode(scene, "AllParent", canvasNode, stretch: true);
        var menu = UiNode(scene, "MainMenu", all, stretch: true);
        var play = UiNode(scene, "PlayBtn", menu, stretch: false);
        play.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 80);
        play.AddComponent<Image>();
        play.AddComponent<Button>().OperationName = "onClickPlay";
        var label = UiNode(scene, "Text", play, stretch: true);
        label.AddComponent<Text>().Value = "PLAY";
        var nameField = UiNode(scene, "NameField", menu, stretch: false);
        var nrt = nameField.GetComponent<RectTransform>()!;
        nrt.SizeDelta = new Vector2(300, 50);
        nrt.AnchoredPosition = new Vector2(0, -200);
        nameField.AddComponent<Image>();
        var field = nameField.AddComponent<InputField>();
        field.CharacterLimit = 12;
        field.EndEditOperationName = "setName";
        var fieldText = UiNode(scene, "Text", nameField, stretch: true);
        field.TextComponent = fieldText.AddComponent<Text>();
        var settings = UiNode(scene, "Settings", all, stretch: true);
        settings.SetActive(false);
        UiNode(scene, "Title", settings, stretch: false).AddComponent<Text>().Value = "SETTINGS";
        return scene;
    }

    public static Node UiNode(Scene scene, string name, Node parent, bool stretch)
    {
        var n = scene.CreateNode(name, parent);
        var rt = n.AddComponent<RectTransform>();
        if (stretch) rt.Stretch();
        return n;
    }
}
