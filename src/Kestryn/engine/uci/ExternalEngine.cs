namespace Kestryn.Engine.Uci;

/// <summary>
/// An external engine as an opponent: a <see cref="UciEngine"/> whose answers are checked against the
/// position, and whose strength is set by the best control it offers: UCI_Elo, else Skill Level, else
/// only its thinking time.
/// </summary>
public sealed class ExternalEngine : IDisposable
{
    public const string StartFen = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    /// <summary>The strength a player can ask for, as an Elo figure; the last one is the engine's full strength.</summary>
    public static readonly int[] StrengthSteps = { 1400, 1700, 2000, 2300, 2600, 0 };

    public enum Control { Elo, SkillLevel, MoveTime }

    readonly UciEngine engine;
    readonly DeepSearch referee = new(null, 4);

    public Control StrengthControl { get; }
    public int MoveTimeMs { get; }
    public string Name => engine.Name;
    public UciEngine Process => engine;

    ExternalEngine(UciEngine engine, int elo)
    {
        this.engine = engine;
        int? min = null, max = null;
        if (elo > 0 && engine.Options.TryGetValue("UCI_Elo", out UciOption? eloOption) && engine.HasOption("UCI_LimitStrength"))
        {
            StrengthControl = Control.Elo;
            min = eloOption.Min;
            max = eloOption.Max;
            engine.SetOption("UCI_LimitStrength", "true");
            engine.SetOption("UCI_Elo", Math.Clamp(elo, min ?? elo, max ?? elo).ToString(System.Globalization.CultureInfo.InvariantCulture));
            MoveTimeMs = 1000;
        }
        else if (elo > 0 && engine.Options.TryGetValue("Skill Level", out UciOption? skill))
        {
            StrengthControl = Control.SkillLevel;
            int lo = skill.Min ?? 0, hi = skill.Max ?? 20;
            int level = lo + (int)Math.Round((hi - lo) * Math.Clamp((elo - 1400) / 1400.0, 0, 1));
            engine.SetOption("Skill Level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            MoveTimeMs = 1000;
        }
        else
        {
            // Only the time is left to weaken it: from a twentieth of a second at the lowest step to a full second.
            StrengthControl = Control.MoveTime;
            MoveTimeMs = elo <= 0 ? 1000 : (int)Math.Round(50 + 950 * Math.Clamp((elo - 1400) / 1200.0, 0, 1));
        }
        engine.NewGame();
    }

    /// <summary>Starts the engine at the path and sets its strength (0: full strength).</summary>
    public static ExternalEngine Start(string path, int elo, IEnumerable<string>? arguments = null)
    {
        UciEngine engine = UciEngine.Start(path, arguments);
        try
        {
            return new ExternalEngine(engine, elo);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The engine's legal move for the position <paramref name="fen"/> (null: the start position) after
    /// <paramref name="moves"/>; null only when the position has no legal move and the engine agrees. A
    /// move the position does not allow, or no move where one exists, ends the engine with
    /// <see cref="UciFault.Illegal"/>.
    /// </summary>
    public string? Move(string? fen, IReadOnlyList<string> moves)
    {
        if (!referee.SetPosition(fen ?? StartFen, moves))
            throw new ArgumentException("the moves are not legal in the position", nameof(moves));
        string? answer = engine.BestMove(fen, moves, MoveTimeMs);
        if (answer == null)
        {
            if (referee.LegalMoves().Count == 0)
                return null;
            engine.Dispose();
            throw new UciEngineException(UciFault.Illegal, $"{Name} gave no move in a position that has one");
        }
        if (!referee.TryParseLegal(answer, out Move legal))
        {
            engine.Dispose();
            throw new UciEngineException(UciFault.Illegal, $"{Name} played {answer}, which is not legal here");
        }
        return legal.ToString();
    }

    public void NewGame() => engine.NewGame();

    public void Dispose() => engine.Dispose();
}
