using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Startup;

/// <summary>Puts the splash controller on the start-up scene and hands it the splash nodes.</summary>
public static class StartupSetup
{
    /// <summary>The top-level node that carries the splash controller (made when the scene has none).</summary>
    public const string CONTROLLER_NODE = "Splash";

    public static logo Attach(Scene scene)
    {
        var log = scene.Runtime.Services.Log;
        var node = scene.FindAny("/" + CONTROLLER_NODE) ?? scene.CreateNode(CONTROLLER_NODE);
        var splash = node.GetComponent<logo>() ?? node.AddComponent<logo>();
        splash.loadingGroup = Find(scene, logo.PATH_LOADING_GROUP, log);
        splash.loadingRound = Find(scene, logo.PATH_LOADING_ROUND, log);
        splash.loadingProgress = Find(scene, logo.PATH_LOADING_PROGRESS, log)?.GetComponent<Image>();
        splash.logoNode = Find(scene, logo.PATH_LOGO, log);
        splash.blackFade = Find(scene, logo.PATH_BLACK_FADE, log)?.GetComponent<CanvasGroup>();
        if (splash.loadingProgress == null) log.Warning("splash: no progress bar image; the bar is not shown");
        if (splash.blackFade == null) log.Warning("splash: no black layer with a group opacity; the logo does not fade");
        return splash;
    }

    static Node? Find(Scene scene, string path, Platform.Services.ILog log)
    {
        var n = scene.FindAny(path);
        if (n == null) log.Warning($"splash: no node \"{path}\"");
        return n;
    }
}
