using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.UI;

namespace Kestryn.UI.Screens;

/// <summary>
/// Wiring of the setup and settings controls that the scene cannot express by an operation name: the
/// name fields report every edit (the error markers follow the text as it is typed). Safe to call more
/// than once; the controller calls it itself at start-up when the scene's attach code has not.
/// </summary>
public static class ScreensSetup
{
    /// <summary>Name field (below "Canvas/AllParent/") → the controller's handler called with each new text.</summary>
    private static readonly (string Path, Func<mainScript, Action<string>> Handler)[] NameFields =
    {
        (mainScript.PATH_ENTERNAME_NAME1, c => c.onPlayerNameInputChange1),
        (mainScript.PATH_ENTERNAME_NAME2, c => c.onPlayerNameInputChange2),
        (mainScript.PATH_ENTERNAMESOLO_NAME, c => c.onPlayerNameInputChangeSolo),
    };

    public static void Attach(Scene scene, mainScript ctrl)
    {
        if (ctrl.screensAttached) return;
        ctrl.screensAttached = true;
        var log = scene.Runtime.Services.Log;
        scene.ButtonClicked += _ => ctrl.playButtonClickSound();
        foreach (var (path, handler) in NameFields)
        {
            var field = scene.FindAny(ScreenTable.Root + path)?.GetComponent<InputField>();
            if (field == null)
            {
                log.Warning($"screens: no name field \"{ScreenTable.Root}{path}\"; its error marker does not follow typing");
                continue;
            }
            field.OnValueChanged.AddListener(handler(ctrl));
        }
    }
}
