namespace Kestryn.Engine;

/// <summary>
/// The computer's levels as data: the four of the game (their number is the depth the game passes to
/// <see cref="ChessEngine.GetNextMove"/>) and the two above them, which think with
/// <see cref="DeepSearch"/> for a time budget that fits inside the 1–2 s the game waits before playing.
/// </summary>
public static class EngineLevels
{
    public const int HARD = 4;
    public const int EXPERT = 5;
    public const int MASTER = 6;
    public const int STRONGEST = MASTER;

    public static readonly string[] Names = { "Easy", "Normal", "Medium", "Hard", "Expert", "Master" };

    // Thinking time per move of the levels searched by time; measured strength in the match notes.
    static readonly int[] budgetMs = { 0, 0, 0, 0, 75, 1000 };

    public static bool IsDeep(int level) => level >= EXPERT && level <= MASTER;

    public static string Name(int level) => Names[Math.Clamp(level, 1, Names.Length) - 1];

    /// <summary>The thinking time of a level searched by time (0 for the four depth levels).</summary>
    public static int BudgetMs(int level) => budgetMs[Math.Clamp(level, 1, budgetMs.Length) - 1];

    /// <summary>
    /// Search threads of Master: three, or one fewer than the machine's cores where it has fewer, so the
    /// frame thread (and the software renderer's threads) keep a core while the computer thinks. Its
    /// strength was measured with three. Expert keeps one thread: its strength is set by its budget.
    /// </summary>
    public static readonly int MasterThreads = Math.Clamp(Environment.ProcessorCount - 1, 1, 3);

    /// <summary>The search threads of a level searched by time (1 for all but Master).</summary>
    public static int Threads(int level) => level == MASTER ? MasterThreads : 1;

    public static SearchLimits Limits(int level) => SearchLimits.MoveTime(BudgetMs(level)) with { Threads = Threads(level) };
}
