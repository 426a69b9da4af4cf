using Kestryn.Platform;
using Kestryn.UI.Startup;

namespace Kestryn.Content;

public static partial class StartupScene
{
    /// <summary>The splash controller on "Splash", with the splash nodes handed to it.</summary>
    static partial void AttachComponents(Scene scene) => StartupSetup.Attach(scene);
}
