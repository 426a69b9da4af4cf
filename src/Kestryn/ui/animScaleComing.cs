using System.Numerics;
using Kestryn.Platform;

namespace Kestryn.Game;

/// <summary>
/// Grows a piece's model in from nothing, or (with <see cref="scaleDown"/>) thins it away after a short
/// pause, with its shadow. Removes itself two seconds after starting; the node stays.
/// </summary>
public class animScaleComing : Component
{
    public bool scaleDown;

    private float value, target, velocity;
    private Node? shadow;

    protected override void Start()
    {
        shadow = Node.Parent?.FindChild("piecesShadow");
        if (scaleDown)
        {
            target = 0f;
            value = 2f;
            Node.LocalScale = Vector3.One;
            if (shadow != null) shadow.LocalScale = Vector3.One;
        }
        else
        {
            target = 1f;
            value = 0f;
            Node.LocalScale = Vector3.Zero;
            if (shadow != null) shadow.LocalScale = Vector3.Zero;
        }
        Scene.Destroy(this, 2f);
    }

    protected override void Update()
    {
        value = Smoothing.SmoothDamp(value, target, ref velocity, scaleDown ? 0.4f : 0.2f, Time.DeltaTime);
        if (float.IsNaN(value)) return;
        if (!scaleDown)
        {
            Node.LocalScale = new Vector3(value);
            if (shadow != null) shadow.LocalScale = new Vector3(value);
        }
        else if (value <= 1f)
        {
            Node.LocalScale = new Vector3(value, 1f, value);
            if (shadow != null) shadow.LocalScale = new Vector3(value);
        }
    }
}
