namespace Kestryn.Game;

/// <summary>
/// The notification's sliding rule, apart from its panel: a value 0 (in place) .. 1 (out of view)
/// smoothed toward its target; when it is on its way out and past 0.96 the notification has gone.
/// A tap dismisses it only once it is essentially in place (value below 0.15).
/// </summary>
public sealed class NotificationSlide
{
    public const float SMOOTH_TIME = 0.2f;
    public const float GONE_AT = 0.96f;
    public const float TAPPABLE_BELOW = 0.15f;
    /// <summary>Out of view the panel stands 10% past the zero line.</summary>
    public const float OVERSHOOT = 1.1f;

    public float notifAnimValue = 1f;
    public float notifAnimVel;
    public float notifAnimTarget;
    public bool showing;

    public void show()
    {
        notifAnimTarget = 0f;
        notifAnimValue = 1f;
        notifAnimVel = 0f;
        showing = true;
    }

    public void hide() => notifAnimTarget = 1f;

    /// <summary>Vertical position of the panel for its designed position.</summary>
    public float panelY(float targetPosY) => targetPosY - OVERSHOOT * notifAnimValue * targetPosY;

    /// <summary>One frame. Returns true in the frame the notification has gone. A tap cancels the timeout itself.</summary>
    public bool step(float deltaTime, bool pointerPressedThisFrame, out bool dismissedByTap)
    {
        dismissedByTap = false;
        if (!showing) return false;
        notifAnimValue = Smoothing.SmoothDamp(notifAnimValue, notifAnimTarget, ref notifAnimVel, SMOOTH_TIME, deltaTime);
        if (notifAnimTarget == 1f && notifAnimValue > GONE_AT)
        {
            notifAnimValue = 1f;
            showing = false;
            return true;
        }
        if (notifAnimValue < TAPPABLE_BELOW && pointerPressedThisFrame && notifAnimTarget == 0f)
        {
            notifAnimTarget = 1f;
            dismissedByTap = true;
        }
        return false;
    }

    /// <summary>Triangle wave: 0 up to length and back to 0 over twice the length, repeating.</summary>
    public static float tri(float x, float length)
    {
        float period = 2f * length;
        float m = x % period;
        if (m < 0f) m += period;
        return m <= length ? m : period - m;
    }
}
