namespace Kestryn.Game;

// The controller's few points of contact with the runtime, kept in one place so that the game logic
// reads as game logic. Until the runtime branch is merged these forward to nothing.
public partial class mainScript
{
    // ---- time ----
    private float gameTime => 0f;
    private float frameDeltaTime => 0f;
    private float realTimeSinceStartup => 0f;
    private float timeSinceSceneLoad => 0f;
    private void setTimeScale(float scale) { }

    // ---- calls by name ----
    private void Invoke(string method, float delay) { }
    private void InvokeRepeating(string method, float delay, float rate) { }
    private void CancelInvoke(string method) { }
    private void CancelInvoke() { }
    private void callByNameNextFrame(string method) => Invoke(method, 0f);

    // ---- input ----
    private bool pointerPressedThisFrame => false;
    private bool pointerReleasedThisFrame => false;
    private bool backKeyReleasedThisFrame => false;

    /// <summary>Square under the pointer by a ray from the game camera against the square nodes, or "".</summary>
    private string squareUnderPointer() => "";

    // ---- interface nodes by path below the UI root ----
    private void uiSetActive(string path, bool active) { }
    private bool uiIsActive(string path) => false;
    private void uiSetText(string path, string text) { }
    private void uiSetAlpha(string path, float alpha) { }
    private float uiGetAlpha(string path) => 0f;

    // ---- preferences ----
    private IPrefStore prefs => pendingPrefs;
    private static readonly IPrefStore pendingPrefs = new MemoryPrefStore();

    // ---- misc services ----
    private void logLine(string line) { }
    private float randomRange(float min, float max) => min;
    private void quitApplication() { }
    private void startBackgroundSearch(Func<string?> work, Action<string?> onDone) => onDone(work());

    /// <summary>Sound effect by clip name; only while sound effects are on.</summary>
    public void playSound(string clipName, float volume) { }
    public void setMenuMusicVol(float factor) { }
}

public partial class mainScript
{
    private void uiSetHeight(string path, float height) { }
    private void uiSetSlider(string path, float value) { }
    private string uiGetInput(string path, string fallback) => fallback;
    private void uiSetAvatar(string path, int avatar) { }
    private void uiSetParent(string path, string parentPath) { }
    private void uiMoveRulesTabMarker(int tab) { }
    private void findUIObjectsAndComponents() { }
    private void refreshStatsTexts() { }
}
