using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.UI.Screens;
using Kestryn.UI.Widgets;

namespace Kestryn.Content;

// The game's components on the built scene: the controller on its node, the interface parts that run
// on their own panels, then the screens' bindings and the widgets, which look for the controller.
public static partial class GameScene
{
    private const string UI = Kestryn.UI.ScreenTable.Root;

    static partial void AttachComponents(Scene scene)
    {
        Node? at(string path) => scene.FindAny(path);

        at(UI + mainScript.PATH_NOTIFICATION)?.AddComponent<notificationScript>();
        at(UI + mainScript.PATH_MSGBOX_TEXT)?.AddComponent<messageBoxScript>();
        at(UI + mainScript.PATH_BLINKING_TEXT)?.AddComponent<blinkingText>();

        // Each table top mirrors the board; only the selected table is active, so only it renders its mirror.
        for (int i = 1; i <= 5; i++)
            if (at($"table{i}parent/tableTop") is { } top && top.GetComponent<Kestryn.Board.DiffuseReflection>() == null)
                top.AddComponent<Kestryn.Board.DiffuseReflection>();

        // A long press on the camera button resets the camera; the button alone only sees clicks.
        if (at(UI + "InGame/CameraBtn") is { } camBtn && camBtn.GetComponent<cameraButtonHold>() == null)
            camBtn.AddComponent<cameraButtonHold>();

        // The lights, the frame's labels and the table's extras turn to the seat the camera looks from.
        if (at("Directional Light") is { } key && key.GetComponent<Kestryn.Board.SeatFacing>() == null)
        {
            var seat = key.AddComponent<Kestryn.Board.SeatFacing>();
            seat.Turning.Add(key);
            if (at("Fill Light") is { } fill) seat.Turning.Add(fill);
            if (at("TableExtras") is { } extras) seat.Turning.Add(extras);
            seat.Labels = at(Kestryn.Board.Customize.CustomizeChoices.BoardLabelsNode)?.GetComponent<MeshRenderer>();
            seat.WhiteLabels = GameAssets.Mesh(Procedural.SceneMeshes.BoardLabelsMesh(fromBlack: false));
            seat.BlackLabels = GameAssets.Mesh(Procedural.SceneMeshes.BoardLabelsMesh(fromBlack: true));
        }

        var controller = at("mainScriptObj")?.AddComponent<mainScript>();
        if (controller == null) return;
        titleOutWith(at(UI + "MainMenu/ButtonsParent/Contents/StatsBtn"));
        titleOutWith(at(UI + "MainMenu/ButtonsParent/Contents/RulesBtn"));
        ScreensSetup.Attach(scene, controller);
        Kestryn.Online.OnlineSetup.Attach(scene, controller);
        WidgetSetup.Attach(scene);
    }

    /// <summary>
    /// The title belongs to the main menu and the screens one step from it that leave it in place
    /// (mode choice, about); a screen whose back key brings the title in must send it out on the way there.
    /// </summary>
    private static void titleOutWith(Node? button)
    {
        if (button?.GetComponent<Kestryn.Platform.UI.Button>() == null) return;
        var ops = button.GetComponent<ButtonOperations>() ?? button.AddComponent<ButtonOperations>();
        if (!ops.Calls.Exists(c => c.Operation == "gameNameOut")) ops.Calls.Add(("gameNameOut", null));
    }
}
