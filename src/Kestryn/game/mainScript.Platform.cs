namespace Kestryn.Game;

// The controller's points of contact with the world around it, all through its host.
public partial class mainScript
{
    /// <summary>The runtime's, made at start-up unless a tool or a test has set another.</summary>
    public IGameHost host = null!;

    private IBoardView? boardStandIn;
    /// <summary>The board presentation: the controller's own board partials (board/), unless a world
    /// without a scene has put a stand-in here before start-up.</summary>
    public IBoardView boardView
    {
        get => boardStandIn ?? this;
        set => boardStandIn = value;
    }

    protected override void Start()
    {
        host ??= new RuntimeGameHost(this);
        recordInit();
        startUp();
    }

    protected override void Update()
    {
        frameUpdate();
        recordFrameUpdate();
    }

    private float gameTime => host.GameTime;
    private float frameDeltaTime => host.FrameDeltaTime;
    private float realTimeSinceStartup => host.RealTimeSinceStartup;
    private float timeSinceSceneLoad => host.TimeSinceSceneLoad;
    private void setTimeScale(float scale) => host.SetTimeScale(scale);

    // Calls by name all go through host.Invoke / host.CancelInvoke (on the runtime: the component's own
    // queue), never the component's members directly, so a scene-free host sees every one of them.
    /// <summary>A call by name with no delay: it runs in the next frame, even while game time stands still.</summary>
    private void callByNameNextFrame(string method) => host.Invoke(method, 0f);

    private bool pointerPressedThisFrame => host.PointerPressedThisFrame;
    private bool pointerReleasedThisFrame => host.PointerReleasedThisFrame;
    private bool backKeyReleasedThisFrame => host.BackKeyReleasedThisFrame;
    private string squareUnderPointer() => host.SquareUnderPointer();

    private void uiSetActive(string path, bool active) => host.UiSetActive(path, active);
    private bool uiIsActive(string path) => host.UiIsActive(path);
    private void uiSetText(string path, string text) => host.UiSetText(path, text);
    private void uiSetAlpha(string path, float alpha) => host.UiSetAlpha(path, alpha);
    private void uiSetHeight(string path, float height) => host.UiSetHeight(path, height);
    private void uiSetSlider(string path, float value) => host.UiSetSlider(path, value);
    private string uiGetInput(string path, string fallback) => host.UiGetInput(path, fallback);
    private void uiSetAvatar(string path, int avatar) => host.UiSetAvatar(path, avatar);
    private void uiSetParent(string path, string parentPath, bool asFirstChild = false) => host.UiSetParent(path, parentPath, asFirstChild);
    private void uiSetPicture(string path, string resource) => host.UiSetPicture(path, resource);
    private void uiSetToggle(string path, bool on) => host.UiSetToggle(path, on);

    private IPrefStore prefs => host.Prefs;
    private void logLine(string line) => host.LogLine(line);
    private float randomRange(float min, float max) => host.RandomRange(min, max);
    private void quitApplication() => host.QuitApplication();
    private void startBackgroundSearch(Func<string?> work, Action<string?> onDone) => host.StartBackgroundWork(work, onDone);
    private float screenWidth() => host.ScreenWidth;

    /// <summary>Sound effect by clip name; only while sound effects are on: the source takes the volume, then plays the clip once.</summary>
    public void playSoundFX(string clipName, float volume)
    {
        if (soundEnabled) host.PlaySound(clipName, volume);
    }

    /// <summary>Older name of <see cref="playSoundFX"/>, kept for callers in other files.</summary>
    public void playSound(string clipName, float volume) => playSoundFX(clipName, volume);

    /// <summary>The click of the interface buttons, at full volume.</summary>
    public void playButtonClickSound() => playSoundFX("buttonClick", 1f);

    /// <summary>Music plays at the set volume times 1 in the menus and 0.6 during a game.</summary>
    public void setMenuMusicVol(float factor) => host.SetMusicVolume(musicVol * factor);

    /// <summary>Interface parts the controller keeps; the rest is reached by path through the host.</summary>
    private void findUIObjectsAndComponents()
    {
        messageBox = host.UiComponentInChildren<messageBoxScript>("MessageBox") ?? messageBox;
        uiSetActive(PATH_NOTIFICATION, false);
        uiSetActive(PATH_TURN_SWITCH_FADE, false);
        uiSetActive(PATH_BLINKING_TEXT, false);
        uiSetActive(PATH_SCORE_DISPLAY, false);
        uiSetActive(PATH_HIGHSCORES_BADGE, playerNames[0] != "");
        // The cross-promotion panel lies over every screen; it is opened only on purpose.
        uiSetActive(PATH_MORE_GAMES, false);
    }
}
