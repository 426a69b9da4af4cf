namespace Kestryn.Platform.Services;

/// <summary>
/// The services one runtime uses, each behind a small interface with a real implementation and a
/// scripted or in-memory one for tests. Hosts fill it; <see cref="Headless"/> gives a complete set for
/// runs without a window.
/// </summary>
public sealed class ServiceSet
{
    public ILog Log { get; set; } = new ConsoleLog();
    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();
    IWebRequests web = new ScriptedWebRequests();
    IImageDecoder? imageDecoder;

    /// <summary>Web requests; an HTTP client is handed the set's picture decoder (whichever is set first).</summary>
    public IWebRequests Web
    {
        get => web;
        set { web = value; shareDecoder(); }
    }
    public IApplication Application { get; set; } = new RecordingApplication();
    public IScreen Screen { get; set; } = new SimulatedScreen();
    public IAdvertising Advertising { get; set; } = new ScriptedAdvertising();
    public IBackgroundWork Background { get; set; } = new BackgroundWork();
    public ITextMeasurer TextMeasurer { get; set; } = new EstimatingTextMeasurer();
    public IImageDecoder? ImageDecoder
    {
        get => imageDecoder;
        set { imageDecoder = value; shareDecoder(); }
    }

    // Without it every picture request of the web client fails.
    void shareDecoder()
    {
        if (web is HttpWebRequests http && imageDecoder != null) http.ImageDecoder ??= imageDecoder;
    }
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public UserFolders Folders { get; set; } = UserFolders.None;

    /// <summary>Shortest time between two automatic saves of changed preferences (explicit saves are immediate).</summary>
    public int AutoSaveIntervalMs { get; set; } = 1000;
    long lastAutoSave = long.MinValue / 2;

    /// <summary>A full set for headless runs and tests: in-memory preferences, scripted web and advertising, silent audio.</summary>
    public static ServiceSet Headless(ILog? log = null) => new() { Log = log ?? new ConsoleLog() };

    /// <summary>Called by the runtime at the start of each frame: background results and web replies are handed over here.</summary>
    internal void PollFrame()
    {
        Background.PollFrame(Log);
        Web.PollFrame(Log);
        Advertising.PollFrame(Log);
        // Changes are written soon without waiting for an explicit save, but at most once a second:
        // a slider dragged for a while must not cost a disk flush every frame.
        long now = Environment.TickCount64;
        if (Preferences.HasUnsavedChanges && now - lastAutoSave >= AutoSaveIntervalMs)
        {
            lastAutoSave = now;
            Preferences.Save();
        }
    }
}

/// <summary>Diagnostic log lines.</summary>
public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Measures text for layout (preferred sizes). Sizes are in canvas units.</summary>
public interface ITextMeasurer
{
    /// <summary>Size of the text at that font size; wrapWidth &gt; 0 wraps at that width, otherwise one line per '\n'.</summary>
    System.Numerics.Vector2 Measure(string text, float fontSize, float wrapWidth, bool bold, float lineSpacing);
}

/// <summary>Decodes pictures (PNG, JPEG) into textures; the desktop host provides one.</summary>
public interface IImageDecoder
{
    /// <summary>The picture, or null when the bytes are not a picture it can read.</summary>
    Texture2D? Decode(byte[] data, string name);
}

/// <summary>Device and application operations: opening an address, sharing, quitting, identity.</summary>
public interface IApplication
{
    /// <summary>Application version text, e.g. "1.0.0".</summary>
    string Version { get; }
    /// <summary>Application identifier (package name), e.g. "com.studio.chess".</summary>
    string Identifier { get; }
    /// <summary>Platform name, e.g. "Linux".</summary>
    string Platform { get; }
    void OpenUrl(string url);
    /// <summary>Offers a text to share (on a phone: a "text/plain" send request with a chooser titled chooserTitle).</summary>
    void Share(string subject, string text, string chooserTitle);
    /// <summary>Asks the host to end the application after the current frame.</summary>
    void Quit();
    bool QuitRequested { get; }
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The window or screen: size in pixels and the device settings the game changes.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    bool FullScreen { get; set; }
    ScreenOrientation Orientation { get; set; }
    /// <summary>Keep the screen on (the game sets it while playing).</summary>
    bool NeverSleep { get; set; }
    /// <summary>Frames per second the host aims for; -1 for the platform default.</summary>
    int TargetFrameRate { get; set; }
    float Dpi { get; }
    void SetResolution(int width, int height, bool fullScreen);
}

/// <summary>Plays what the runtime's audio sources ask for; the headless runtime uses a silent one.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
}

/// <summary>Audio output that plays nothing (the sources still keep their playing state).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }
}
