using Kestryn.Game;
using Kestryn.Platform;

namespace Kestryn.UI.Widgets;

/// <summary>
/// The menu system's transition values as the widgets read them: whether the screen transition runs,
/// where the screen's elements and the title are (0 in place, 1 out) and the interface frame time.
/// They belong to the controller. With no controller in the scene the elements count as in place,
/// nothing animates and the interface frame time is the real time between frames.
/// </summary>
public static class MenuState
{
    /// <summary>The scene's controller, or null.</summary>
    public static mainScript? Controller(Scene scene) => scene.Controller as mainScript;

    public static float btnAnimValue(mainScript? c) => c?.btnAnimValue ?? 0f;
    public static float gameNamePos(mainScript? c) => c?.gameNamePos ?? 0f;
    public static bool bAnimateGui(mainScript? c) => c?.bAnimateGui ?? false;

    /// <summary>Real time between the last two frames as the menu measured it (the runtime's when there is no menu).</summary>
    public static float deltaTimeCustom(mainScript? c, Time time) => c == null ? time.UnscaledDeltaTime : c.deltaTimeCustom;
}
