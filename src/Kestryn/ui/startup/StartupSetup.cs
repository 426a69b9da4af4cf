using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Startup;

/// <summary>Puts the splash or the loading controller on a start-up scene and hands it its nodes.</summary>
public static class StartupSetup
{
    /// <summary>The top-level node that carries the splash controller (made when the scene has none).</summary>
    public const string CONTROLLER_NODE = "Splash";
    /// <summary>The top-level node that carries the loading controller (made when the scene has none).</summary>
    public const string LOADING_NODE = "Loading";

    /// <summary>The loading controller with its bar and its three times (seconds).</summary>
    public static Loading AttachLoading(Scene scene, Image? bar, float delayStart, float duration, float delay)
    {
        var node = scene.FindAny("/" + LOADING_NODE) ?? scene.CreateNode(LOADING_NODE);
        var loading = node.GetComponent<Loading>() ?? node.AddComponent<Loading>();
        loading.delayStart = delayStart;
        loading.duration = duration;
        loading.delay = delay;
        loading.image = bar;
        if (bar == null) scene.Runtime.Services.Log.Warning("loading: no bar image; the bar is not shown");
        return loading;
    }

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
