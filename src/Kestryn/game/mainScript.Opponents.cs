using System.Diagnostics;
using Kestryn.Engine;
using Kestryn.Engine.Uci;
using Kestryn.Rules;

namespace Kestryn.Game;

// The opponents above the four depth levels: Expert and Master, which think with the stronger search
// for a time that fits inside the computer's usual 1-2 s wait, and an external UCI engine the player
// has installed or named in the settings file. The four levels keep "chessDifficulty"; the opponent
// chosen now is stored under "opponentLevel", the engine's strength under "engineStrength" and the
// player's engine under "enginePath".
public partial class mainScript
{
    public const int LEVEL_EXPERT = EngineLevels.EXPERT;
    public const int LEVEL_MASTER = EngineLevels.MASTER;
    public const int LEVEL_ENGINE = 7;
    public const string PATH_ENTERNAME_LEVEL_LINE = "EnterName/OptionsGroup/Group/ForSinglePlayer/LevelLine";
    public const string PATH_ENTERNAME_ENGINE_STRENGTH_BTN = "EnterName/OptionsGroup/Group/ForSinglePlayer/EngineStrengthBtn";

    /// <summary>The opponent: 1-4 the depth levels (as <see cref="chessDifficulty"/>), 5 Expert, 6 Master, 7 the engine.</summary>
    public int opponentLevel = 1;
    /// <summary>Index into <see cref="ExternalEngine.StrengthSteps"/>.</summary>
    public int engineStrength = 2;
    /// <summary>A UCI engine the player named in the settings file; empty: look for a known one.</summary>
    public string enginePath = "";
    public FoundEngine? foundEngine;
    /// <summary>Why the engine failed, for the message the frame thread shows (set by the worker).</summary>
    public string engineFaultText = "";

    private DeepSearch? deepSearch;
    private ExternalEngine? externalEngine;
    private volatile string? workerEngineFault;
    // Bumped whenever the game ends its engine, so a failure that ending causes is not reported.
    private int engineGeneration;
    private readonly object engineLock = new();
    private double workerThinkSeconds;

    public static readonly string[] levelLines =
    {
        "",
        "Easy: looks one move ahead.",
        "Normal: looks two moves ahead.",
        "Medium: looks three moves ahead.",
        "Hard: looks four moves ahead; a club player's match.",
        "Expert: searches under a tenth of a second; a strong club player.",
        "Master: searches up to a second; the strongest built-in level.",
        "",
    };

    /// <summary>The highest level the slider offers: the engine only when one is found.</summary>
    public int maxOpponentLevel => foundEngine != null ? LEVEL_ENGINE : LEVEL_MASTER;

    public string opponentName() => opponentLevel switch
    {
        LEVEL_ENGINE => foundEngine?.DisplayName ?? "Engine",
        >= LEVEL_EXPERT => EngineLevels.Name(opponentLevel),
        _ => difficultyNames[chessDifficulty],
    };

    private void loadOpponentChoice()
    {
        enginePath = prefs.GetString("enginePath", enginePath);
        engineStrength = Math.Clamp(prefs.GetInt("engineStrength", engineStrength), 0, ExternalEngine.StrengthSteps.Length - 1);
        locateEngine();
        // Without the new key (an older store), the opponent is the stored depth level.
        opponentLevel = prefs.GetInt("opponentLevel", chessDifficulty);
        opponentLevel = Math.Clamp(opponentLevel, 1, maxOpponentLevel);
        if (opponentLevel <= EngineLevels.HARD) chessDifficulty = opponentLevel;
    }

    private void saveOpponentChoice()
    {
        prefs.SetInt("opponentLevel", opponentLevel);
        prefs.SetInt("engineStrength", engineStrength);
    }

    private void locateEngine()
    {
        try
        {
            foundEngine = EngineLocator.Find(enginePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            foundEngine = null;
        }
    }

    /// <summary>Sets the opponent from the level slider; the four depth levels also set <see cref="chessDifficulty"/>.</summary>
    private void setOpponentLevel(int level)
    {
        opponentLevel = Math.Clamp(level, 1, maxOpponentLevel);
        // The key of the four levels keeps its meaning: above them it holds the strongest of the four.
        chessDifficulty = Math.Min(opponentLevel, EngineLevels.HARD);
        showOpponentLine();
    }

    private void showOpponentLine()
    {
        bool engine = opponentLevel == LEVEL_ENGINE;
        uiSetActive(PATH_ENTERNAME_ENGINE_STRENGTH_BTN, engine);
        uiSetActive(PATH_ENTERNAME_LEVEL_LINE, !engine);
        if (engine)
        {
            int elo = ExternalEngine.StrengthSteps[engineStrength];
            uiSetText(PATH_ENTERNAME_ENGINE_STRENGTH_BTN + "/Text",
                $"{(foundEngine?.DisplayName ?? "ENGINE").ToUpperInvariant()}:  STRENGTH {(elo > 0 ? elo + " ELO" : "FULL")}  (CHANGE)");
        }
        else
        {
            uiSetText(PATH_ENTERNAME_LEVEL_LINE, levelLines[opponentLevel]);
        }
    }

    /// <summary>The engine strength button: the next step of the ladder, round to the lowest after full strength.</summary>
    public void onEngineStrengthBtn()
    {
        engineStrength = (engineStrength + 1) % ExternalEngine.StrengthSteps.Length;
        showOpponentLine();
    }

    /// <summary>
    /// The work of a computer turn above the depth levels, run off the frame thread. The position goes
    /// over as the game's start position and its moves, so that repetitions are seen.
    /// </summary>
    private Func<string?> opponentWork(int level)
    {
        var cm = chessManager!;
        string startFen = string.IsNullOrEmpty(cm.startFEN) ? GameRecord.StandardStartFen : cm.startFEN;
        var moves = GameRecord.SplitMovesList(cm.curMovesList).Select(toEngineMove).ToList();
        FoundEngine? engineToUse = foundEngine;
        int elo = ExternalEngine.StrengthSteps[engineStrength];
        workerEngineFault = null;
        int generation = engineGeneration;
        return () =>
        {
            var clock = Stopwatch.StartNew();
            try
            {
                if (level == LEVEL_ENGINE)
                {
                    if (engineToUse == null) throw new UciEngineException(UciFault.Missing, "no chess engine was found");
                    ExternalEngine engine;
                    lock (engineLock)
                        engine = externalEngine ??= ExternalEngine.Start(engineToUse.Path, elo, engineToUse.Arguments);
                    return engine.Move(startFen, moves);
                }
                var search = deepSearch ??= new DeepSearch(new OBookMem());
                if (!search.SetPosition(startFen, moves)) return null;
                Move m = search.Go(EngineLevels.Limits(level));
                return m.IsEmpty ? null : m.ToString();
            }
            catch (UciEngineException e)
            {
                lock (engineLock)
                {
                    externalEngine?.Dispose();
                    externalEngine = null;
                    if (generation == Volatile.Read(ref engineGeneration)) workerEngineFault = e.Message;
                }
                return null;
            }
            finally
            {
                workerThinkSeconds = clock.Elapsed.TotalSeconds;
            }
        };
    }

    // "e7e8[Q]" → "e7e8q"; "e1g1[0]" → "e1g1".
    private static string toEngineMove(string entry)
    {
        string move = entry.Substring(0, 4);
        int bracket = entry.IndexOf('[');
        if (bracket > 0 && bracket + 1 < entry.Length && "QRBN".Contains(entry[bracket + 1]))
            move += char.ToLowerInvariant(entry[bracket + 1]);
        return move;
    }

    /// <summary>
    /// The wait before playing an answer of the levels that think for a time or of the engine: their
    /// thinking already took part of the usual 1-2 s, so the player waits no longer than with the others.
    /// </summary>
    private float opponentReplyDelay(float usual) =>
        opponentLevel >= LEVEL_EXPERT ? Math.Max(0.1f, usual - (float)workerThinkSeconds) : usual;

    /// <summary>Frame thread: an engine that failed is reported; the player picks a built-in level to play on.</summary>
    private bool reportEngineFault()
    {
        string? fault = workerEngineFault;
        workerEngineFault = null;
        if (fault == null) return false;
        engineFaultText = fault;
        logLine("chess engine failed: " + fault);
        messageBoxCancelYes(
            ("THE CHESS ENGINE FAILED: " + fault + ". PLAY ON AGAINST A BUILT-IN LEVEL.").ToUpperInvariant(),
            nameof(callbackEngineFallbackHard), nameof(callbackEngineFallbackMaster), new[] { "HARD", "MASTER" });
        return true;
    }

    public void callbackEngineFallbackHard() => playOnAgainst(EngineLevels.HARD);

    public void callbackEngineFallbackMaster() => playOnAgainst(LEVEL_MASTER);

    private void playOnAgainst(int level)
    {
        setOpponentLevel(level);
        saveOpponentChoice();
        prefs.SetInt("chessDifficulty", chessDifficulty);
        if (!bGameOver && chessManager!.curMovingSide != chessManager.humanPlayerSide) sendRequestToAI();
    }

    /// <summary>Ends the external engine (a game ended or a new one is set up); nothing is left running.</summary>
    public void endExternalEngine()
    {
        ExternalEngine? engine;
        lock (engineLock)
        {
            Interlocked.Increment(ref engineGeneration);
            engine = externalEngine;
            externalEngine = null;
        }
        engine?.Dispose();
    }
}
