using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.UI.Startup;

namespace Kestryn.Content;

public static partial class StartupScene
{
    /// <summary>The splash controller on "Splash", with the splash nodes handed to it.</summary>
    static partial void AttachComponents(Scene scene) => StartupSetup.Attach(scene);

    /// <summary>The loading controller on "Loading", with the bar and the scene's times.</summary>
    static partial void AttachLoading(Scene scene, Image bar) =>
        StartupSetup.AttachLoading(scene, bar, LoadingDelayStart, LoadingDuration, LoadingDelay);
}
