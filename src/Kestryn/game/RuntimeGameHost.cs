using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;
using Kestryn.UI;

namespace Kestryn.Game;

/// <summary>
/// The controller's host on the runtime: the scene's clocks and calls by name, the pointer and the back
/// key, the interface nodes under "Canvas/AllParent/" (found once and kept), the preference store and
/// the services.
/// </summary>
public sealed class RuntimeGameHost : IGameHost
{
    private readonly mainScript ms;
    private readonly Dictionary<string, Node?> uiNodes = new(StringComparer.Ordinal);
    private readonly PrefStoreAdapter prefStore;
    private notificationScript? notification;
    private AudioSource? effects;
    private AudioSource? music;

    public RuntimeGameHost(mainScript ms)
    {
        this.ms = ms;
        prefStore = new PrefStoreAdapter(ms.Services.Preferences);
    }

    private Component component => ms;
    private Time time => ms.Time;

    public float gameTime => time.GameTime;
    public float frameDeltaTime => time.DeltaTime;
    public float realTimeSinceStartup => time.RealtimeSinceStartup;
    public float timeSinceSceneLoad => time.TimeSinceLevelLoad;
    public void setTimeScale(float scale) => time.TimeScale = scale;

    public void Invoke(string method, float delay) => component.Invoke(method, delay);
    public void InvokeRepeating(string method, float delay, float rate) => component.InvokeRepeating(method, delay, rate);
    public void CancelInvoke(string method) => component.CancelInvoke(method);
    public void CancelInvoke() => component.CancelInvoke();

    public bool pointerPressedThisFrame => ms.Input.GetMouseButtonDown(0);
    public bool pointerReleasedThisFrame => ms.Input.GetMouseButtonUp(0);
    public bool backKeyReleasedThisFrame => ms.Input.BackKeyReleased;
    public bool pointerOverInterface => ms.Runtime.EventSystem.IsPointerOverElement;
    public string typedTextThisFrame => ms.Input.TypedText;
    public bool keyPressedThisFrame(string name) => ms.Input.KeyPressed(name);

    public string squareUnderPointer() => ms.squareAt(ms.Input.MousePosition);

    public Node? uiNode(string path)
    {
        if (!uiNodes.TryGetValue(path, out var node) || node == null || node.IsDestroyed)
        {
            node = ms.Scene.FindAny(ScreenTable.Root + path);
            uiNodes[path] = node;
        }
        return node;
    }

    public void uiSetActive(string path, bool active) => uiNode(path)?.SetActive(active);
    public bool uiIsActive(string path) => uiNode(path)?.ActiveSelf ?? false;

    public void uiSetText(string path, string text)
    {
        var node = uiNode(path);
        if (node == null) return;
        if (node.GetComponent<InputField>() is { } field) { field.SetTextWithoutNotify(text); return; }
        var label = node.GetComponent<Text>() ?? node.FindChild("Text")?.GetComponent<Text>();
        if (label != null) label.Value = text;
    }

    public void uiSetAlpha(string path, float alpha)
    {
        if (uiNode(path)?.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
    }

    public void uiSetHeight(string path, float height)
    {
        var node = uiNode(path);
        if (node?.GetComponent<LayoutElement>() is { } layout) layout.PreferredHeight = height;
        if (node?.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = rect.SizeDelta with { Y = height };
    }

    public void uiSetSlider(string path, float value) => uiNode(path)?.GetComponent<Slider>()?.SetValueWithoutNotify(value);

    public string uiGetInput(string path, string fallback) => uiNode(path)?.GetComponent<InputField>()?.Text ?? fallback;

    public void uiSetAvatar(string path, int avatar) => uiSetPicture(path, "Avatars/" + avatar);

    public void uiSetPicture(string path, string resource)
    {
        var node = uiNode(path);
        var image = node?.GetComponent<Image>() ?? node?.GetComponentInChildren<Image>(true);
        var picture = loadIfPresent<Texture>(resource);
        if (image != null && picture != null) image.Texture = picture;
    }

    public void uiSetToggle(string path, bool on) => uiNode(path)?.GetComponent<Toggle>()?.SetIsOnWithoutNotify(on);

    public void uiSetParent(string path, string parentPath, bool asFirstChild = false)
    {
        var node = uiNode(path);
        var parent = uiNode(parentPath);
        if (node == null || parent == null) return;
        node.SetParent(parent, false);
        if (asFirstChild) node.SetAsFirstSibling();
    }

    public void uiPlaceOnTopOf(string path, string parentPath)
    {
        var node = uiNode(path);
        var parent = uiNode(parentPath);
        if (node == null || parent == null) return;
        node.SetParent(parent, false);
        if (node.GetComponent<RectTransform>() is not { } r) return;
        // Its authored offset belongs to its old parent; here it sits on the top edge, raised by a quarter of itself.
        r.AnchorMin = r.AnchorMax = new System.Numerics.Vector2(0.5f, 1f);
        r.AnchoredPosition = new System.Numerics.Vector2(0f, r.SizeDelta.Y * 0.25f);
    }

    public T? uiComponentInChildren<T>(string path) where T : class => uiNode(path)?.GetComponentInChildren<T>(true);

    public void setFrameRateDisplay(string path, bool on)
    {
        var node = uiNode(path);
        if (node == null) return;
        if (node.GetComponent<Kestryn.UI.Widgets.fps>() is { } counter) counter.Enabled = on;
        if (node.GetComponent<Text>() is { } text) text.Enabled = on;
    }

    public void showNotification(string msg, float timeout) => findNotification()?.showNotification(msg, timeout);
    public void hideNotificationNow() => findNotification()?.hideNow();
    private notificationScript? findNotification() =>
        notification ??= uiNode(mainScript.PATH_NOTIFICATION)?.GetComponent<notificationScript>();

    public IPrefStore prefs => prefStore;
    public Kestryn.Platform.Services.IClipboard? clipboard => ms.Services.Clipboard;
    public Kestryn.Platform.Services.UserFolders folders => ms.Services.Folders;
    public void logLine(string line) => ms.Log.Info(line);
    public float randomRange(float min, float max) => ms.Runtime.Random.Range(min, max);
    public void quitApplication() => ms.Services.Application.Quit();

    public void startBackgroundWork(Func<string?> work, Action<string?> onDone) =>
        ms.Services.Background.Run(work, onDone, ex =>
        {
            ms.Log.Error("computer search failed: " + ex.Message);
            onDone(null);
        });

    public void playSound(string clipName, float volume)
    {
        effects ??= ms.Node.GetComponent<AudioSource>();
        var clip = loadIfPresent<AudioClip>("Sounds/" + clipName);
        if (effects != null && clip != null) effects.PlayOneShot(clip, volume);
    }

    public void setMusicVolume(float volume)
    {
        music ??= ms.Scene.FindAny("music")?.GetComponent<AudioSource>();
        if (music != null) music.Volume = volume;
    }

    public float screenWidth => ms.Services.Screen.Width;
    public void attachScreens() => Kestryn.UI.Screens.ScreensSetup.Attach(ms.Scene, ms);
    public void startRoutine(System.Collections.IEnumerator routine) => ms.StartCoroutine(routine);

    private T? loadIfPresent<T>(string name) where T : class =>
        ms.Resources.Contains(name) ? ms.Resources.Load<T>(name) : null;

    /// <summary>The runtime's store seen through the few operations the saved data uses.</summary>
    private sealed class PrefStoreAdapter : IPrefStore
    {
        private readonly IPreferenceStore store;
        public PrefStoreAdapter(IPreferenceStore store) => this.store = store;
        public bool HasKey(string key) => store.HasKey(key);
        public string GetString(string key, string defaultValue) => store.GetString(key, defaultValue);
        public void SetString(string key, string value) => store.SetString(key, value);
        public int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => store.SetInt(key, value);
        public float GetFloat(string key, float defaultValue) => store.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => store.SetFloat(key, value);
        public void DeleteAll() => store.DeleteAll();
        public string? KeepAside(string label, IReadOnlyList<string> keys, string reason) => store.KeepAside(label, keys, reason);
    }
}
