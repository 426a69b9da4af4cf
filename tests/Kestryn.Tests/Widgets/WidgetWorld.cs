using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Widgets;

/// <summary>Small scenes for one widget at a time, run on the headless host at 60 frames per second.</summary>
internal static class WidgetWorld
{
    public const float Frame = 1f / 60f;

    /// <summary>A headless game whose scene is what <paramref name="build"/> puts into it.</summary>
    public static HeadlessGame With(Action<Scene> build) =>
        new(rt =>
        {
            var s = new Scene(rt, "widgets");
            build(s);
            return s;
        });

    public static Node Canvas(Scene s)
    {
        var c = s.CreateNode("Canvas");
        c.AddComponent<RectTransform>().Stretch();
        c.AddComponent<Canvas>();
        return c;
    }

    public static RectTransform Rect(Node parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var n = new Node(name, parent);
        var r = n.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return r;
    }

    /// <summary>
    /// The real controller, switched off: it only holds the shared values the widgets read (menu
    /// transition, settings, statistics), which the tests set by hand.
    /// </summary>
    public static mainScript Controller(Scene s)
    {
        var m = s.CreateNode("mainScriptObj").AddComponent<mainScript>();
        m.Enabled = false;
        return m;
    }

    public static void Pause(this HeadlessGame g, bool paused) => g.Runtime.Time.TimeScale = paused ? 0f : 1f;
}
