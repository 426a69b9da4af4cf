using System.Numerics;
using Kestryn.Platform;

namespace Kestryn.UI.Widgets;

/// <summary>
/// Turns its node about its own axes by <see cref="rotationDir"/> × 7 degrees per second of game time;
/// with <see cref="scaleAnim"/> it also breathes between 0.8 and 1.2 (x and y) on real time.
/// </summary>
public class rotateObject : Component
{
    public Vector3 rotationDir;
    public bool scaleAnim;

    protected override void Update()
    {
        Node.Rotate(rotationDir * (7f * Time.DeltaTime), true);
        if (scaleAnim)
        {
            float s = Wave.Tri(Time.RealtimeSinceStartup / 3f, 0.4f) + 0.8f;
            Node.LocalScale = new Vector3(s, s, Node.LocalScale.Z);
        }
    }
}
