using System.Numerics;
using System.Reflection;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;
using Kestryn.UI.Startup;
using Kestryn.UI;

namespace Kestryn.UI.Widgets;

/// <summary>
/// Puts the interface widgets on the game scene's nodes: the screen elements fly in and out with the
/// screen transitions, tab pages fade in, toggles and statistics texts show the controller's fields,
/// spinners turn, the check rings pulse, the music plays and the frame-rate display waits for the
/// console. Nodes that are missing are skipped with a log line.
/// </summary>
public static class WidgetSetup
{
    public const string CONTROLLER_NODE = "mainScriptObj";

    /// <summary>Toggle operation → the controller's field it shows.</summary>
    public static readonly IReadOnlyDictionary<string, string> ToggleFields = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["onSoundEnabledToggle"] = "soundEnabled",
        ["onShowLegalMovesToggle"] = "showLegalMovesEnabled",
        ["onShowLastMoveToggle"] = "showLastMoveEnabled",
        ["onCameraLockToggle"] = "cameraLockEnabled",
        ["onTurnOrientationToggle"] = "turnOrientationEnabled",
        ["onFullscreenToggle"] = "fullscreenEnabled",
        ["onUndoEnabledToggle"] = "undoOptionEnabled",
        ["onHintsAllowedToggle"] = "hintsAllowed",
        ["onRoomEnabledToggle"] = "roomEnabled",
        ["onTableExtrasEnabledToggle"] = "tableExtrasEnabled",
        ["onBoardNumberingToggle"] = "boardNumberingEnabled",
    };

    /// <summary>Panels that own their own motion or opacity (their components set them).</summary>
    static readonly HashSet<string> SelfAnimated = new(StringComparer.Ordinal) { "NotificationParent", "TurnSwitchFade", "BlinkingText" };

    static readonly string[] Spinners =
    {
        ScreenTable.Root + "LoadingAd/BG/Round",
        ScreenTable.Root + "HighScores/HighScoresParent/Panel/LoadingRound",
        ScreenTable.Root + "MoreGames/Loading/Round",
        ScreenTable.Root + "AdLoad/Round",
    };

    /// <summary>Degrees per second of a spinner, clockwise.</summary>
    public const float SPINNER_SPEED = 350f;

    /// <summary>Attaches the widgets once; a second call on the same scene does nothing.</summary>
    public static void Attach(Scene scene)
    {
        var log = scene.Runtime.Services.Log;
        if (scene.FindComponent<musicPlayer>(includeInactive: true) != null || scene.FindComponent<uiAnimator>(includeInactive: true) != null)
        {
            log.Info("widgets: already attached");
            return;
        }
        var controllerNode = scene.FindAny(CONTROLLER_NODE);
        if (controllerNode == null) log.Warning($"widgets: no \"{CONTROLLER_NODE}\"; toggles and texts read the scene's controller when shown");

        var all = scene.FindAny(ScreenTable.Root.TrimEnd('/'));
        if (all == null)
        {
            log.Warning($"widgets: no \"{ScreenTable.Root}\"; no interface widgets attached");
        }
        else
        {
            foreach (var screen in all.Children)
                if (IsScreen(screen.Name)) ScreenElements(screen);
            Title(scene, log);
            TabPages(scene, log);
            Toggles(all, controllerNode, log);
            StatisticsTexts(scene, controllerNode, log);
            SwitchGroups(all, log);
            Decorations(scene, log);
            FrameRate(scene, log);
        }
        Markers(scene, log);
        Music(scene, log);
    }

    static bool IsScreen(string name) => ScreenTable.IsScreen(name);

    // ---- screen transitions ----

    /// <summary>
    /// Every element directly on a screen moves with the transition: one at a screen edge flies out over
    /// that edge (its pivot is moved to its far side, keeping its place, so that it leaves the view
    /// entirely); one in the middle shrinks and fades; one spread over the screen fades.
    /// </summary>
    static void ScreenElements(Node screen)
    {
        foreach (var element in screen.Children)
        {
            if (SelfAnimated.Contains(element.Name) || element.GetComponent<CanvasGroup>() != null) continue;
            var r = element.GetComponent<RectTransform>();
            if (r == null || element.GetComponent<uiAnimator>() != null) continue;
            var a = element.AddComponent<uiAnimator>();
            if (r.AnchorMin != r.AnchorMax)
            {
                Fade(element, a);
                continue;
            }
            var anchor = r.AnchorMin;
            var pos = r.AnchoredPosition;
            if (anchor.X == 0f && pos.X > 0f) { MovePivot(r, new Vector2(1f, r.Pivot.Y)); a.animX = true; }
            else if (anchor.X == 1f && pos.X < 0f) { MovePivot(r, new Vector2(0f, r.Pivot.Y)); a.animX = true; }
            else if (anchor.Y == 1f && pos.Y < 0f) { MovePivot(r, new Vector2(r.Pivot.X, 0f)); a.animY = true; }
            else if (anchor.Y == 0f && pos.Y > 0f) { MovePivot(r, new Vector2(r.Pivot.X, 1f)); a.animY = true; }
            else
            {
                a.animScaleX = a.animScaleY = true;
                Fade(element, a);
            }
        }
    }

    static void Fade(Node element, uiAnimator a)
    {
        element.AddComponent<CanvasGroup>();
        a.animAlpha = true;
    }

    /// <summary>Moves the pivot and compensates the anchored position, so the element stays where it is.</summary>
    public static void MovePivot(RectTransform r, Vector2 pivot)
    {
        r.AnchoredPosition += (pivot - r.Pivot) * r.SizeDelta;
        r.Pivot = pivot;
    }

    /// <summary>
    /// The title flies out sideways to the left. The transition moves it toward its anchor and 10% past,
    /// which for a centred title is no way at all; so its pivot is put far to its right (its place and
    /// anchor unchanged) such that, fully out, its right edge lies a reference width left of the anchor:
    /// out of view on any window shape up to twice the reference width, and still centred at rest.
    /// </summary>
    static void Title(Scene scene, ILog log)
    {
        var title = Find(scene, ScreenTable.Root + "GameName", log);
        var r = title?.GetComponent<RectTransform>();
        if (title == null || r == null) return;
        float width = r.SizeDelta.X;
        if (r.AnchorMin.X == r.AnchorMax.X && width > 0f)
        {
            float reference = scene.FindAny("Canvas")?.GetComponent<Canvas>()?.ReferenceResolution.X ?? 1280f;
            // Out: x = -0.1 a with a = a0 + (P - P0) w; right edge = x + (1 - P) w <= -reference.
            float a0 = r.AnchoredPosition.X, p0 = r.Pivot.X;
            float pivot = (reference + width - 0.1f * a0 + 0.1f * p0 * width) / (uiAnimator.OVERSHOOT * width);
            if (pivot > p0) MovePivot(r, new Vector2(pivot, r.Pivot.Y));
        }
        title.AddComponent<uiAnimator>().isGameName = true;
    }

    // ---- tabs ----

    static void TabPages(Scene scene, ILog log)
    {
        (string screen, int pages)[] tabs = { ("Settings", 4), ("Rules", 5) };
        foreach (var (screen, pages) in tabs)
        {
            for (int i = 0; i < pages; i++)
            {
                var page = Find(scene, $"{ScreenTable.Root}{screen}/BG/Group{i}", log);
                if (page == null) continue;
                if (page.GetComponent<CanvasGroup>() == null) page.AddComponent<CanvasGroup>();
                page.AddComponent<uiTabAnimate>().forGroup = true;
            }
            // The selected-tab marker unfolds each time it is moved under another tab.
            var marker = Find(scene, $"{ScreenTable.Root}{screen}/BG/TabGroup/TabBtn0/SelectedArrow", log);
            marker?.AddComponent<uiTabAnimate>();
        }
    }

    // ---- settings shown by name ----

    static void Toggles(Node all, Node? controllerNode, ILog log)
    {
        foreach (var toggle in all.GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            if (toggle.OperationName == null || !ToggleFields.TryGetValue(toggle.OperationName, out var field)) continue;
            if (!ControllerHas(field, typeof(bool)))
            {
                log.Warning($"widgets: the controller has no boolean \"{field}\" for \"{toggle.Node.GetPath()}\"; skipped");
                continue;
            }
            var w = toggle.Node.AddComponent<toggleOnEnabled>();
            w.target = controllerNode;
            w.targetScript = nameof(mainScript);
            w.targetVariable = field;
        }
    }

    /// <summary>Texts on the statistics screen named after a field of the controller show that field.</summary>
    static void StatisticsTexts(Scene scene, Node? controllerNode, ILog log)
    {
        var stats = Find(scene, ScreenTable.Root + "Stats", log);
        if (stats == null) return;
        int count = 0;
        foreach (var text in stats.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (!ControllerHas(text.Node.Name, null)) continue;
            var w = text.Node.AddComponent<setTextFromVariable>();
            w.target = controllerNode;
            w.targetScript = nameof(mainScript);
            w.targetVariable = text.Node.Name;
            count++;
        }
        if (count == 0) log.Warning("widgets: no statistics texts named after the controller's fields under \"Stats\"");
    }

    static bool ControllerHas(string name, Type? type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var f = typeof(mainScript).GetField(name, flags);
        if (f != null) return type == null || f.FieldType == type;
        var p = typeof(mainScript).GetProperty(name, flags);
        return p?.GetMethod != null && (type == null || p.PropertyType == type);
    }

    /// <summary>A panel with pages "Group1"/"Group2" and arrows "ArrowLeft"/"ArrowRight" slides between its pages.</summary>
    static void SwitchGroups(Node all, ILog log)
    {
        int count = 0;
        foreach (var rect in all.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            var n = rect.Node;
            if (n.FindChild("Group1") == null || n.FindChild("Group2") == null) continue;
            var left = n.FindChild("ArrowLeft");
            var right = n.FindChild("ArrowRight");
            if (left == null || right == null) continue;
            var group = n.AddComponent<settingsSwitchGroup>();
            Wire(left, group, nameof(settingsSwitchGroup.showGroup1));
            Wire(right, group, nameof(settingsSwitchGroup.showGroup2));
            count++;
        }
        if (count == 0) log.Info("widgets: no two-page panel in the interface");
    }

    static void Wire(Node arrow, Component target, string operation)
    {
        var b = arrow.GetComponent<Button>() ?? arrow.AddComponent<Button>();
        b.OperationTarget = target;
        b.OperationName = operation;
    }

    // ---- decorations ----

    static void Decorations(Scene scene, ILog log)
    {
        foreach (var path in Spinners)
        {
            var n = Find(scene, path, log);
            if (n != null) n.AddComponent<rotateObject>().rotationDir = new Vector3(0f, 0f, -SPINNER_SPEED / 7f);
        }
        // The badge on the high-scores button calls for attention.
        var badge = Find(scene, ScreenTable.Root + "MainMenu/HighScoresBtn/Badge", log);
        if (badge != null) badge.AddComponent<uiBobAnim>().animScale = true;
        // The winner's crown rocks.
        var crown = Find(scene, ScreenTable.Root + "GameOver/BG/Group/WinnerParent", log);
        if (crown != null) crown.AddComponent<uiBobAnim>().animRotate = true;
        // "Tap anywhere" bobs up and down, also while the game is paused.
        var tap = Find(scene, ScreenTable.Root + "Help/BG/TapText", log);
        if (tap != null) tap.AddComponent<uiPingPongAnim>().dirY = true;
    }

    /// <summary>The frame-rate display sits switched off until the console switches its text and counter on.</summary>
    static void FrameRate(Scene scene, ILog log)
    {
        var n = Find(scene, ScreenTable.Root + "fps", log);
        if (n == null) return;
        var counter = n.AddComponent<fps>();
        counter.Enabled = false;
        var text = n.GetComponent<Text>();
        if (text != null) text.Enabled = false;
    }

    /// <summary>The check rings pulse.</summary>
    static void Markers(Scene scene, ILog log)
    {
        foreach (var ring in new[] { "IndicatorCheckParent/Round1", "IndicatorCheckParent/Round2" })
        {
            var n = Find(scene, ring, log);
            n?.AddComponent<pingPongAnim>();
        }
    }

    static void Music(Scene scene, ILog log)
    {
        var n = Find(scene, "/music", log);
        if (n == null) return;
        if (n.GetComponent<AudioSource>() == null) n.AddComponent<AudioSource>();
        n.AddComponent<musicPlayer>();
    }

    static Node? Find(Scene scene, string path, ILog log)
    {
        var n = scene.FindAny(path);
        if (n == null) log.Warning($"widgets: no node \"{path}\"; skipped");
        return n;
    }
}
