using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Widgets;

/// <summary>
/// A tab page that fades in (<see cref="forGroup"/>) or unfolds horizontally each time it is shown,
/// on the interface frame time so that it also runs on the pause screen.
/// </summary>
public class uiTabAnimate : Component
{
    public bool forGroup;

    private CanvasGroup? group;
    private mainScript? controller;
    private float value, target, velocity, smoothTime;

    protected override void Awake() => group = Node.GetComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        controller ??= MenuState.Controller(Scene);
        target = 1f;
        value = 0f;
        velocity = 0f; // a page shown again mid-way starts over from rest
        if (forGroup)
        {
            if (group != null) group.Alpha = 0f;
            smoothTime = 0.3f;
        }
        else
        {
            var s = Node.LocalScale;
            Node.LocalScale = new Vector3(0f, s.Y, s.Z);
            smoothTime = 0.1f;
        }
    }

    protected override void Update()
    {
        value = Smoothing.SmoothDamp(value, target, ref velocity, smoothTime, MenuState.deltaTimeCustom(controller, Time));
        if (forGroup)
        {
            if (group != null) group.Alpha = value;
        }
        else
        {
            var s = Node.LocalScale;
            Node.LocalScale = new Vector3(value, s.Y, s.Z);
        }
    }
}
