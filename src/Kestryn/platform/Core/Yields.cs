namespace Kestryn.Platform;

/// <summary>Yield in a routine to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance: yielding it allocates nothing.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield in a routine to resume after that many seconds of game time (never while game time is stopped).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield in a routine to resume after that many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield in a routine to resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Yield in a routine to resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine
{
    internal Component owner = null!;
    internal System.Collections.IEnumerator routine = null!;
    internal WaitKind kind;
    internal double until;
    internal int resumeFrame;
    internal Func<bool>? condition;
    internal bool conditionNegated;
    internal Coroutine? awaited;
    internal bool done;

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone => done;
}

internal enum WaitKind { NextFrame, EndOfFrame, GameTime, RealTime, Condition, Routine }
