namespace Kestryn.Game;

/// <summary>
/// Everything the game controller asks of the world around it: clocks, calls by name, input, the
/// interface panels, the preference store, services, and the board presentation. The game logic talks
/// only to this, so it reads as game logic and runs the same on the runtime and in a test.
/// </summary>
public interface IGameHost
{
    // clocks
    float GameTime { get; }
    float FrameDeltaTime { get; }
    float RealTimeSinceStartup { get; }
    float TimeSinceSceneLoad { get; }
    void SetTimeScale(float scale);

    // calls of controller methods by name
    void Invoke(string method, float delay);
    void InvokeRepeating(string method, float delay, float rate);
    void CancelInvoke(string method);
    void CancelInvoke();

    // input
    bool PointerPressedThisFrame { get; }
    bool PointerReleasedThisFrame { get; }
    bool BackKeyReleasedThisFrame { get; }
    /// <summary>The pointer is over an interface element (a button over the board), which takes the press.</summary>
    bool PointerOverInterface { get; }
    /// <summary>The square under the pointer by a ray from the game camera against the square nodes, or "".</summary>
    string SquareUnderPointer();
    /// <summary>Characters typed this frame ('\b' backspace, '\n' Enter).</summary>
    string TypedTextThisFrame => "";
    /// <summary>A key without a character ("Tab", "F2") went down this frame.</summary>
    bool KeyPressedThisFrame(string name) => false;

    // interface, by path below "Canvas/AllParent/"
    void UiSetActive(string path, bool active);
    bool UiIsActive(string path);
    void UiSetText(string path, string text);
    void UiSetAlpha(string path, float alpha);
    void UiSetHeight(string path, float height);
    void UiSetSlider(string path, float value);
    string UiGetInput(string path, string fallback);
    void UiSetAvatar(string path, int avatar);
    /// <summary>Shows the named picture resource in the image at the path (or its first image below).</summary>
    void UiSetPicture(string path, string resource);
    void UiSetToggle(string path, bool on);
    /// <summary>Moves the node at the path under another (local placement kept), as its last or first child.</summary>
    void UiSetParent(string path, string parentPath, bool asFirstChild = false);
    /// <summary>Moves a marker (the winner's crown) under another element, centred on that element's top edge.</summary>
    void UiPlaceOnTopOf(string path, string parentPath);
    /// <summary>A component of the given type on the node at the path or below it (inactive ones too), or null.</summary>
    T? UiComponentInChildren<T>(string path) where T : class;
    /// <summary>Switches the frame-rate display at the path: its counter and its text together.</summary>
    void SetFrameRateDisplay(string path, bool on);
    void ShowNotification(string msg, float timeout);
    void HideNotificationNow();

    // services
    IPrefStore Prefs { get; }
    void LogLine(string line);
    float RandomRange(float min, float max);
    void QuitApplication();
    /// <summary>Runs the work off the frame thread; onDone may be called on any thread.</summary>
    void StartBackgroundWork(Func<string?> work, Action<string?> onDone);
    void PlaySound(string clipName, float volume);
    void SetMusicVolume(float volume);
    float ScreenWidth { get; }

    // the game record's needs; a world without them has no keys, no clipboard and keeps no files
    Kestryn.Platform.Services.IClipboard? Clipboard => null;
    Kestryn.Platform.Services.UserFolders Folders => Kestryn.Platform.Services.UserFolders.None;

    // the scene, where there is one
    /// <summary>Wires the setup screens' name fields to the controller (a world without a scene has none).</summary>
    void AttachScreens();
    /// <summary>Runs a routine of the controller frame by frame (a world without a scene has no screen to resize and drops it).</summary>
    void StartRoutine(System.Collections.IEnumerator routine);
}

