namespace Kestryn.Game;

/// <summary>
/// Everything the game controller asks of the world around it: clocks, calls by name, input, the
/// interface panels, the preference store, services, and the board presentation. The game logic talks
/// only to this, so it reads as game logic and runs the same on the runtime and in a test.
/// </summary>
public interface IGameHost
{
    // clocks
    float gameTime { get; }
    float frameDeltaTime { get; }
    float realTimeSinceStartup { get; }
    float timeSinceSceneLoad { get; }
    void setTimeScale(float scale);

    // calls of controller methods by name
    void Invoke(string method, float delay);
    void InvokeRepeating(string method, float delay, float rate);
    void CancelInvoke(string method);
    void CancelInvoke();

    // input
    bool pointerPressedThisFrame { get; }
    bool pointerReleasedThisFrame { get; }
    bool backKeyReleasedThisFrame { get; }
    /// <summary>The pointer is over an interface element (a button over the board), which takes the press.</summary>
    bool pointerOverInterface { get; }
    /// <summary>The square under the pointer by a ray from the game camera against the square nodes, or "".</summary>
    string squareUnderPointer();
    /// <summary>Characters typed this frame ('\b' backspace, '\n' Enter).</summary>
    string typedTextThisFrame => "";
    /// <summary>A key without a character ("Tab", "F2") went down this frame.</summary>
    bool keyPressedThisFrame(string name) => false;

    // interface, by path below "Canvas/AllParent/"
    void uiSetActive(string path, bool active);
    bool uiIsActive(string path);
    void uiSetText(string path, string text);
    void uiSetAlpha(string path, float alpha);
    void uiSetHeight(string path, float height);
    void uiSetSlider(string path, float value);
    string uiGetInput(string path, string fallback);
    void uiSetAvatar(string path, int avatar);
    /// <summary>Shows the named picture resource in the image at the path (or its first image below).</summary>
    void uiSetPicture(string path, string resource);
    void uiSetToggle(string path, bool on);
    /// <summary>Moves the node at the path under another (local placement kept), as its last or first child.</summary>
    void uiSetParent(string path, string parentPath, bool asFirstChild = false);
    /// <summary>Moves a marker (the winner's crown) under another element, centred on that element's top edge.</summary>
    void uiPlaceOnTopOf(string path, string parentPath);
    /// <summary>A component of the given type on the node at the path or below it (inactive ones too), or null.</summary>
    T? uiComponentInChildren<T>(string path) where T : class;
    /// <summary>Switches the frame-rate display at the path: its counter and its text together.</summary>
    void setFrameRateDisplay(string path, bool on);
    void showNotification(string msg, float timeout);
    void hideNotificationNow();

    // services
    IPrefStore prefs { get; }
    void logLine(string line);
    float randomRange(float min, float max);
    void quitApplication();
    /// <summary>Runs the work off the frame thread; onDone may be called on any thread.</summary>
    void startBackgroundWork(Func<string?> work, Action<string?> onDone);
    void playSound(string clipName, float volume);
    void setMusicVolume(float volume);
    float screenWidth { get; }

    // the game record's needs; a world without them has no keys, no clipboard and keeps no files
    Kestryn.Platform.Services.IClipboard? clipboard => null;
    Kestryn.Platform.Services.UserFolders folders => Kestryn.Platform.Services.UserFolders.None;

    // the scene, where there is one
    /// <summary>Wires the setup screens' name fields to the controller (a world without a scene has none).</summary>
    void attachScreens();
    /// <summary>Runs a routine of the controller frame by frame (a world without a scene has no screen to resize and drops it).</summary>
    void startRoutine(System.Collections.IEnumerator routine);
}

