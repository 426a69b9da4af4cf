/*
 * Keeps screen state in plain properties that read back as last written and notify nobody, so code
 * that depends on the size has to read it again.
 */
namespace Kestryn.Platform.Services;

/// <summary>A screen whose size the host or test sets; device settings are only remembered.</summary>
public sealed class SimulatedScreen : IScreen
{
    public SimulatedScreen(int width = 1280, int height = 720) { Width = width; Height = height; }

    public int Width { get; set; }
    public int Height { get; set; }
    public bool FullScreen { get; set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool NeverSleep { get; set; }
    public int TargetFrameRate { get; set; } = -1;
    public float Dpi { get; set; } = 96f;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        // Sizes below 1 are raised to 1 here, so (0, -5, true) gives 1 by 1 in full screen.
        Width = Math.Max(1, width); Height = Math.Max(1, height); FullScreen = fullScreen;
    }
}
