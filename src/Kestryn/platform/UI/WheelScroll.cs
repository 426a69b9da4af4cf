using System.Numerics;

namespace Kestryn.Platform.UI;

/// <summary>An element that scrolls with the mouse wheel itself: over it the wheel does not zoom the camera.</summary>
public sealed class WheelScroll : Component
{
    /// <summary>Whether the topmost element at a screen point is, or lies inside, such an element.</summary>
    public static bool At(Runtime runtime, Vector2 screen) =>
        runtime.Scene is { } scene && runtime.EventSystem.Raycast(scene, screen)?.Node.GetComponentInParent<WheelScroll>() != null;
}
