namespace Kestryn.Platform;

/// <summary>
/// The clocks of one runtime. Game time is scaled by <see cref="TimeScale"/> (pause sets it to 0);
/// unscaled and real time never stop. Frame durations are clamped to <see cref="MaximumDeltaTime"/>
/// so that a stall (a slow load, a debugger) never makes animations jump.
/// </summary>
public sealed class Time : ICallClock
{
    double gameTime, unscaledTime, realtime, levelLoadTime;
    float timeScale = 1f;

    /// <summary>Longest frame duration the game ever sees, in seconds.</summary>
    public const float MaximumDeltaTime = 0.1f;

    /// <summary>Game time in seconds since the runtime started (stops while the time scale is 0).</summary>
    public float GameTime => (float)gameTime;
    public double GameTimeAsDouble => gameTime;

    /// <summary>Duration of the last frame in game time (clamped, scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Duration of the last frame in real time, clamped, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Sum of the clamped unscaled frame durations.</summary>
    public float UnscaledTime => (float)unscaledTime;

    /// <summary>Real seconds since the runtime started (simulated in headless runs); never stops.</summary>
    public float RealtimeSinceStartup => (float)realtime;
    public double RealtimeSinceStartupAsDouble => realtime;

    /// <summary>Game time since the active scene went live.</summary>
    public float TimeSinceLevelLoad => (float)(gameTime - levelLoadTime);

    /// <summary>Number of frames begun so far (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Factor from real to game time; 0 stops game time. Negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    internal void Advance(double realSeconds)
    {
        if (!(realSeconds > 0)) realSeconds = 0;
        FrameCount++;
        realtime += realSeconds;
        UnscaledDeltaTime = (float)Math.Min(realSeconds, MaximumDeltaTime);
        unscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * timeScale;
        gameTime += DeltaTime;
    }

    internal void MarkLevelLoaded() => levelLoadTime = gameTime;
}
