using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Widgets;

/// <summary>
/// Slides an interface element to and fro around where it was placed (±<see cref="distanceVal"/>/2 on
/// x and/or y) on real time, so it keeps moving on the pause screen.
/// </summary>
public class uiPingPongAnim : Component
{
    public bool dirX;
    public bool dirY;
    public bool isFlipped;
    public float speedVal = 30f;
    public float distanceVal = 10f;
    public Vector2 startPos;

    private RectTransform? rect;

    protected override void Start()
    {
        rect = Node.GetComponent<RectTransform>();
        if (rect != null) startPos = rect.AnchoredPosition;
    }

    protected override void Update()
    {
        if (rect == null) return;
        float p = Wave.Tri(Time.RealtimeSinceStartup * speedVal, distanceVal) - distanceVal / 2f;
        var pos = rect.AnchoredPosition;
        if (dirX) pos.X = isFlipped ? startPos.X + p : startPos.X - p;
        if (dirY) pos.Y = isFlipped ? startPos.Y + p : startPos.Y - p;
        rect.AnchoredPosition = pos;
    }
}
