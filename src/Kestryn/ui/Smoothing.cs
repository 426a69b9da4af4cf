using System.Numerics;

namespace Kestryn.Game;

/// <summary>
/// Critically damped smoothing of a value toward a target, with no speed limit. The velocity state is
/// the caller's; a result that would pass the target lands on it and stops, and so does one that comes to
/// within a few float steps of it with a velocity of the same order.
/// </summary>
public static class Smoothing
{
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        float t = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / t;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float d = current - target;
        float k = (velocity + omega * d) * deltaTime;
        velocity = (velocity - omega * k) * e;
        float result = target + (d + k) * e;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        else if (MathF.Abs(result - target) <= Settled(target) && MathF.Abs(velocity) * t <= Settled(target))
        {
            // A few float steps short of the target the step rounds away and the value stalls there with a
            // velocity that never dies; a longer frame then moves it by one step, long after it came to rest
            // (a camera at rest crept by 2e-6 now and then, redrawing a still window). It has arrived.
            result = target;
            velocity = 0f;
        }
        return result;
    }

    // About eight float steps of the target (and no less than 1e-6 near zero): far below anything shown.
    private static float Settled(float target) => MathF.Max(1f, MathF.Abs(target)) * (1f / (1 << 20));

    /// <summary>The angle form: the target is first moved next to the current value (shortest way round).</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref velocity, smoothTime, deltaTime);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>Signed shortest difference from a to b in degrees, -180..180.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
