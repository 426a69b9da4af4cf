/*
 * Turns the controller's requests into calls on the runtime objects reached through one
 * mainScript: its time, input, scene, services and resources. Interface requests go through
 * UiNode, which resolves a path to a scene node and keeps it, and then act on a component of that
 * node. A node, component or resource that isn't found makes the request do nothing or return a
 * fallback, so game logic can run with parts of the interface absent. Preferences go through a
 * nested adapter, and background work reports its outcome through a callback.
 */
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
    /// <summary>
    /// Keyed by the path without the root prefix. A null entry records a failed search but doesn't
    /// count as a hit, so the next request for that path searches again.
    /// </summary>
    private readonly Dictionary<string, Node?> uiNodes = new(StringComparer.Ordinal);
    private readonly PrefStoreAdapter prefStore;
    /// <summary>
    /// This and the two audio sources below are looked up on first use. A failed lookup leaves the
    /// field null and is tried again at the next call.
    /// </summary>
    private notificationScript? notification;
    private AudioSource? effects;
    private AudioSource? music;

    /// <summary>
    /// The preference store is taken here, once, so ms.Services must be usable before the host is
    /// built. The other members read from ms when they are called.
    /// </summary>
    public RuntimeGameHost(mainScript ms)
    {
        this.ms = ms;
        prefStore = new PrefStoreAdapter(ms.Services.Preferences);
    }

    /// <summary>
    /// Typed as the base class so that the timed calls below bind to the methods Component offers,
    /// even if mainScript declares its own members with the same names.
    /// </summary>
    private Component component => ms;
    private Time time => ms.Time;

    public float GameTime => time.GameTime;
    public float FrameDeltaTime => time.DeltaTime;
    public float RealTimeSinceStartup => time.RealtimeSinceStartup;
    public float TimeSinceSceneLoad => time.TimeSinceLevelLoad;
    public void SetTimeScale(float scale) => time.TimeScale = scale;

    public void Invoke(string method, float delay) => component.Invoke(method, delay);
    public void InvokeRepeating(string method, float delay, float rate) => component.InvokeRepeating(method, delay, rate);
    public void CancelInvoke(string method) => component.CancelInvoke(method);
    public void CancelInvoke() => component.CancelInvoke();

    public bool PointerPressedThisFrame => ms.Input.GetMouseButtonDown(0);
    public bool PointerReleasedThisFrame => ms.Input.GetMouseButtonUp(0);
    public bool BackKeyReleasedThisFrame => ms.Input.BackKeyReleased;
    public bool PointerOverInterface => ms.Runtime.EventSystem.IsPointerOverElement;
    /// <summary>
    /// This and KeyPressedThisFrame replace interface defaults that report no typing at all, so
    /// removing them would still compile but would silence keyboard input.
    /// </summary>
    public string TypedTextThisFrame => ms.Input.TypedText;
    public bool KeyPressedThisFrame(string name) => ms.Input.KeyPressed(name);

    public string SquareUnderPointer() => ms.squareAt(ms.Input.MousePosition);

    /// <summary>
    /// Returns the kept node while it is alive, and otherwise searches the scene again and
    /// overwrites the entry. The IsDestroyed test matters because a kept reference outlives its
    /// node, for example when an interface element is rebuilt under the same path.
    /// </summary>
    public Node? UiNode(string path)
    {
        if (!uiNodes.TryGetValue(path, out var node) || node == null || node.IsDestroyed)
        {
            node = ms.Scene.FindAny(ScreenTable.Root + path);
            uiNodes[path] = node;
        }
        return node;
    }

    public void UiSetActive(string path, bool active) => UiNode(path)?.SetActive(active);
    /// <summary>
    /// A missing node counts as inactive. ActiveSelf is the node's own switch, so a node under an
    /// inactive parent can still answer true.
    /// </summary>
    public bool UiIsActive(string path) => UiNode(path)?.ActiveSelf ?? false;

    public void UiSetText(string path, string text)
    {
        var node = UiNode(path);
        if (node == null) return;
        // An input field is tested first and ends the method, so its text is changed through the
        // field and not through a label. Setting it without notification keeps the field's change
        // handlers from treating this write as typing.
        if (node.GetComponent<InputField>() is { } field) { field.SetTextWithoutNotify(text); return; }
        // The label may sit on the node itself or, as with a button, on its child "Text"; the
        // node's own comes first.
        var label = node.GetComponent<Text>() ?? node.FindChild("Text")?.GetComponent<Text>();
        if (label != null) label.Value = text;
    }

    public void UiSetAlpha(string path, float alpha)
    {
        if (UiNode(path)?.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
    }

    /// <summary>
    /// Sets the height in both places that may decide it: the preferred height read by a layout,
    /// and the rectangle's own size, whose X is kept. Either component may be missing.
    /// </summary>
    public void UiSetHeight(string path, float height)
    {
        var node = UiNode(path);
        if (node?.GetComponent<LayoutElement>() is { } layout) layout.PreferredHeight = height;
        if (node?.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = rect.SizeDelta with { Y = height };
    }

    /// <summary>
    /// Set without notification, so showing a stored value doesn't run the handler meant for the
    /// player's own change. UiSetToggle does the same.
    /// </summary>
    public void UiSetSlider(string path, float value) => UiNode(path)?.GetComponent<Slider>()?.SetValueWithoutNotify(value);

    /// <summary>
    /// The fallback stands in for a missing node or field only; a field the player left empty
    /// returns its empty text.
    /// </summary>
    public string UiGetInput(string path, string fallback) => UiNode(path)?.GetComponent<InputField>()?.Text ?? fallback;

    /// <summary>
    /// Avatar 3 is the picture resource "Avatars/3".
    /// </summary>
    public void UiSetAvatar(string path, int avatar) => UiSetPicture(path, "Avatars/" + avatar);

    public void UiSetPicture(string path, string resource)
    {
        var node = UiNode(path);
        // An image on the node wins over one below it, and the search below includes inactive
        // nodes, so a hidden panel can be prepared before it is shown. If the picture resource is
        // absent, the image keeps its present texture.
        var image = node?.GetComponent<Image>() ?? node?.GetComponentInChildren<Image>(true);
        var picture = loadIfPresent<Texture>(resource);
        if (image != null && picture != null) image.Texture = picture;
    }

    public void UiSetToggle(string path, bool on) => UiNode(path)?.GetComponent<Toggle>()?.SetIsOnWithoutNotify(on);

    public void UiSetParent(string path, string parentPath, bool asFirstChild = false)
    {
        var node = UiNode(path);
        var parent = UiNode(parentPath);
        if (node == null || parent == null) return;
        // The false argument keeps the local placement, so the node takes up the same offset
        // within its new parent instead of staying where it was on screen.
        node.SetParent(parent, false);
        if (asFirstChild) node.SetAsFirstSibling();
    }

    public void UiPlaceOnTopOf(string path, string parentPath)
    {
        var node = UiNode(path);
        var parent = UiNode(parentPath);
        if (node == null || parent == null) return;
        node.SetParent(parent, false);
        if (node.GetComponent<RectTransform>() is not { } r) return;
        // Its authored offset belongs to its old parent; here it sits on the top edge, raised by a quarter of itself.
        r.AnchorMin = r.AnchorMax = new System.Numerics.Vector2(0.5f, 1f);
        // With a SizeDelta.Y of 40 the offset is 10 above the parent's top edge. The offset is
        // measured from the anchors, which is why they are set first.
        r.AnchoredPosition = new System.Numerics.Vector2(0f, r.SizeDelta.Y * 0.25f);
    }

    public T? UiComponentInChildren<T>(string path) where T : class => UiNode(path)?.GetComponentInChildren<T>(true);

    /// <summary>
    /// The counter and the text are switched independently, so a node with only one of them still
    /// works.
    /// </summary>
    public void SetFrameRateDisplay(string path, bool on)
    {
        var node = UiNode(path);
        if (node == null) return;
        if (node.GetComponent<Kestryn.UI.Widgets.fps>() is { } counter) counter.Enabled = on;
        if (node.GetComponent<Text>() is { } text) text.Enabled = on;
    }

    public void ShowNotification(string msg, float timeout) => findNotification()?.showNotification(msg, timeout);
    public void HideNotificationNow() => findNotification()?.hideNow();
    private notificationScript? findNotification() =>
        notification ??= UiNode(mainScript.PATH_NOTIFICATION)?.GetComponent<notificationScript>();

    public IPrefStore Prefs => prefStore;
    public Kestryn.Platform.Services.IClipboard? Clipboard => ms.Services.Clipboard;
    public Kestryn.Platform.Services.UserFolders Folders => ms.Services.Folders;
    public void LogLine(string line) => ms.Log.Info(line);
    public float RandomRange(float min, float max) => ms.Runtime.Random.Range(min, max);
    public void QuitApplication() => ms.Services.Application.Quit();

    /// <summary>
    /// A failure in the work is logged and then reported as onDone(null), so the caller is not left
    /// waiting for an answer. It can't tell that null from one the work returned itself.
    /// </summary>
    public void StartBackgroundWork(Func<string?> work, Action<string?> onDone) =>
        ms.Services.Background.Run(work, onDone, ex =>
        {
            ms.Log.Error("computer search failed: " + ex.Message);
            onDone(null);
        });

    /// <summary>
    /// The effects source is the one on the controller's own node. Its volume is set before each
    /// shot, so the level belongs to the shared source and stays until the next sound changes it.
    /// </summary>
    public void PlaySound(string clipName, float volume)
    {
        effects ??= ms.Node.GetComponent<AudioSource>();
        var clip = loadIfPresent<AudioClip>("Sounds/" + clipName);
        if (effects == null || clip == null) return;
        effects.Volume = volume;
        effects.PlayOneShot(clip);
    }

    public void SetMusicVolume(float volume)
    {
        // Searched by bare name in the whole scene, not below the interface root, so UiNode can't
        // be used for it.
        music ??= ms.Scene.FindAny("music")?.GetComponent<AudioSource>();
        if (music != null) music.Volume = volume;
    }

    public float ScreenWidth => ms.Services.Screen.Width;
    public void AttachScreens() => Kestryn.UI.Screens.ScreensSetup.Attach(ms.Scene, ms);
    public void StartRoutine(System.Collections.IEnumerator routine) => ms.StartCoroutine(routine);

    /// <summary>
    /// Asks whether the resource exists before loading, so an absent name gives null and callers
    /// can skip the picture or sound.
    /// </summary>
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
        /// <summary>
        /// Forwarded explicitly because the interface has a default that returns null; without this
        /// line the class would still compile, but no copy would be kept.
        /// </summary>
        public string? KeepAside(string label, IReadOnlyList<string> keys, string reason) => store.KeepAside(label, keys, reason);
    }
}
