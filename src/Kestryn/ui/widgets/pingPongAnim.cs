using System.Numerics;
using Kestryn.Platform;

namespace Kestryn.UI.Widgets;

/// <summary>A flat disc pulsing between 0.7 and 0.86 on game time (it stands still while paused).</summary>
public class pingPongAnim : Component
{
    public float scaleVal;

    protected override void Update()
    {
        float s = (MathF.Sin(7f * Time.GameTime) + 1f) * 0.08f + 0.7f;
        scaleVal = s;
        Node.LocalScale = new Vector3(s, 0.01f, s);
    }
}
