/*
 * Sets the node's scale, its rotation or both from a sine of game time, replacing the node's
 * earlier values on each update instead of adding to them.
 */
using System.Numerics;
using Kestryn.Platform;

namespace Kestryn.UI.Widgets;

/// <summary>An interface element that bobs (scale) and/or rocks (rotation about z) on game time.</summary>
public class uiBobAnim : Component
{
    public bool animScale;
    public bool animRotate;
    public float scaleAmount = 0.2f;
    public float scaleSpeed = 5f;
    public float rotateAmount = 10f;
    public float rotateSpeed = 5f;

    protected override void Update()
    {
        float t = Time.GameTime;
        if (animScale)
        {
            // Swings around 1: the default amount of 0.2 gives 0.8 to 1.2.
            float s = MathF.Sin(t * scaleSpeed) * scaleAmount + 1f;
            Node.LocalScale = new Vector3(s, s, 0f);
        }
        if (animRotate)
        {
            float angle = MathF.Sin(t * rotateSpeed) * rotateAmount;
            Node.LocalRotation = MathUtil.Euler(new Vector3(0f, 0f, angle));
        }
    }
}
