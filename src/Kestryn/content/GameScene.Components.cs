using Kestryn.Game;
using Kestryn.Platform;

namespace Kestryn.Content;

// The game's components on the built scene: the controller on its node, and the interface parts
// that run on their own panels.
public static partial class GameScene
{
    private const string UI = "Canvas/AllParent/";

    static partial void AttachComponents(Scene scene)
    {
        Node? at(string path) => scene.FindAny(path);

        at(UI + mainScript.PATH_NOTIFICATION)?.AddComponent<notificationScript>();
        at(UI + mainScript.PATH_MSGBOX_TEXT)?.AddComponent<messageBoxScript>();
        at(UI + mainScript.PATH_BLINKING_TEXT)?.AddComponent<blinkingText>();

        // Last, so that the widgets above exist when the controller starts and finds them.
        at("mainScriptObj")?.AddComponent<mainScript>();
    }
}
