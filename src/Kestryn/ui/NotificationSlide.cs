namespace Kestryn.Game;

/// <summary>
/// The notification's sliding rule, apart from its panel: a value 0 (in place) .. 1 (out of view)
/// smoothed toward its target; when it is on its way out and past 0.96 the notification has gone.
/// A tap dismisses it only once it is essentially in place (value below 0.15).
/// </summary>
public sealed class NotificationSlide
{
    public const float SmoothTime = 0.2f;
    public const float GoneAt = 0.96f;
    public const float TappableBelow = 0.15f;
    /// <summary>Out of view the panel stands 10% past the zero line.</summary>
    public const float Overshoot = 1.1f;

    public float notifAnimValue = 1f;
    public float notifAnimVel;
    public float notifAnimTarget;
    public bool showing;

    public void Show()
    {
        notifAnimTarget = 0f;
        notifAnimValue = 1f;
        notifAnimVel = 0f;
        showing = true;
    }

    public void Hide() => notifAnimTarget = 1f;

    /// <summary>Vertical position of the panel for its designed position.</summary>
    public float PanelY(float targetPosY) => targetPosY - Overshoot * notifAnimValue * targetPosY;

    /// <summary>One frame. Returns true in the frame the notification has gone. A tap cancels the timeout itself.</summary>
    public bool Step(float deltaTime, bool pointerPressedThisFrame, out bool dismissedByTap)
    {
        dismissedByTap = false;
        if (!showing) return false;
        notifAnimValue = Smoothing.SmoothDamp(notifAnimValue, notifAnimTarget, ref notifAnimVel, SmoothTime, deltaTime);
        if (notifAnimTarget == 1f && notifAnimValue > GoneAt)
        {
            notifAnimValue = 1f;
            showing = false;
            return true;
        }
        if (notifAnimValue < TappableBelow && pointerPressedThisFrame && notifAnimTarget == 0f)
        {
            notifAnimTarget = 1f;
            dismissedByTap = true;
        }
        return false;
    }
}
