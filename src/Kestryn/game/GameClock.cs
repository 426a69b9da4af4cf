using System.Globalization;
using Kestryn.Rules;

namespace Kestryn.Game;

/// <summary>
/// A chess clock for the two colours: minutes for the game and seconds added after each move. It counts
/// only what it is told (<see cref="Run"/>), so the controller decides when time passes (never while
/// paused, fading or blocked by a notification) and a test drives it with the simulated clock.
/// </summary>
public sealed class GameClock
{
    /// <summary>The time controls offered on the player screen, in the order its button cycles them.</summary>
    public static readonly string[] CHOICES = { "none", "1+0", "3+2", "5+0", "10+5", "15+10", "30+0" };

    /// <summary>Seconds left for white [0] and black [1].</summary>
    private readonly double[] remaining = new double[2];

    public GameClock(int minutes, int incrementSeconds)
    {
        Minutes = minutes;
        IncrementSeconds = incrementSeconds;
        Reset();
    }

    public int Minutes { get; }
    public int IncrementSeconds { get; }
    /// <summary>The control as the player screen and the saved game write it: "5+0".</summary>
    public string Control => Minutes.ToString(CultureInfo.InvariantCulture) + "+" + IncrementSeconds.ToString(CultureInfo.InvariantCulture);
    public bool FlagFallen => remaining[0] <= 0 || remaining[1] <= 0;

    /// <summary>"none" (or empty) gives null; "M+S" with whole M ≥ 1 (at most 600) and S ≥ 0 (at most 600) a clock.</summary>
    public static bool TryParse(string? text, out GameClock? clock)
    {
        clock = null;
        string t = (text ?? "").Trim();
        if (t == "" || t.Equals("none", StringComparison.OrdinalIgnoreCase)) return true;
        int plus = t.IndexOf('+');
        if (plus <= 0 || plus == t.Length - 1) return false;
        if (!int.TryParse(t.AsSpan(0, plus), NumberStyles.None, CultureInfo.InvariantCulture, out int m) ||
            !int.TryParse(t.AsSpan(plus + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int s))
            return false;
        if (m < 1 || m > 600 || s > 600) return false;
        clock = new GameClock(m, s);
        return true;
    }

    public void Reset()
    {
        remaining[0] = remaining[1] = Minutes * 60.0;
    }

    public double Remaining(TURN colour) => remaining[(int)colour];
    /// <summary>Seconds left for white and for black (for scripts: "print field gameClock.White").</summary>
    public double White => remaining[0];
    public double Black => remaining[1];

    /// <summary>Restores saved times (a resumed game goes on with what it had).</summary>
    public void SetRemaining(double white, double black)
    {
        remaining[0] = Math.Max(0, white);
        remaining[1] = Math.Max(0, black);
    }

    /// <summary>Lets the colour's time run for the given seconds; true when its flag has fallen now.</summary>
    public bool Run(TURN colour, double seconds)
    {
        int i = (int)colour;
        if (remaining[i] <= 0 || seconds <= 0) return false;
        remaining[i] -= seconds;
        if (remaining[i] > 0) return false;
        remaining[i] = 0;
        return true;
    }

    /// <summary>The colour has completed a move: its increment is added (not after a fallen flag).</summary>
    public void MoveMade(TURN colour)
    {
        int i = (int)colour;
        if (remaining[i] > 0) remaining[i] += IncrementSeconds;
    }

    /// <summary>Whole seconds as the clock shows them: a started second counts, so 0 appears only when the flag falls.</summary>
    public int ShownSeconds(TURN colour) => (int)Math.Ceiling(remaining[(int)colour] - 1e-9);

    /// <summary>"m:ss" (and "h:mm:ss" from an hour on) of the shown seconds.</summary>
    public static string Format(int seconds)
    {
        if (seconds < 0) seconds = 0;
        int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}");
    }

    /// <summary>
    /// How long the computer waits before playing its answer when it has a clock: the usual 1-2 s, cut
    /// to a fortieth of its time left plus half its increment, so it never runs its own time out by
    /// waiting. Its search depth is its level's and is not cut.
    /// </summary>
    public double ComputerReplyDelay(TURN colour, double usualDelay) =>
        Math.Min(usualDelay, remaining[(int)colour] / 40.0 + IncrementSeconds / 2.0);
}
