using System.Text;
using Kestryn.Engine;
using Kestryn.Rules;

namespace Kestryn.Game;

// The computer's turn. The search runs on a worker so that frames keep coming while the computer
// thinks; its answer is handed back to the frame thread and played after a further 1-2 s of game
// time. A generation number ties each answer to the game set-up that asked for it.
public partial class mainScript
{
    private const float REPLY_DELAY_MIN = 1.0f;
    private const float REPLY_DELAY_MAX = 2.0f;

    /// <summary>Bumped at every game set-up (and whenever a pending answer must be dropped).</summary>
    private int aiGeneration;
    private bool aiSearchRunning;
    /// <summary>A request made while an older search was still running; started when that one returns.</summary>
    private bool aiRequestQueued;
    private bool aiRequestQueuedWithoutBook;
    /// <summary>The current answer was refused once already and was asked again without the book.</summary>
    private bool aiAskedWithoutBook;

    // Answer handed over from the worker; read by the frame thread only after answerReady is seen.
    private volatile bool answerReady;
    private string? workerAnswer;
    private int workerGeneration;

    public bool computerIsThinking => aiSearchRunning;

    /// <summary>Starts the computer's turn.</summary>
    public void sendRequestToAI() => requestComputerMove(withoutBook: false);

    private void requestComputerMove(bool withoutBook)
    {
        showBlinkingText("Thinking...");
        requestStr = chessManager!.getFEN();
        answerStr = "";
        engAnswerForCallback = "";
        if (requestStr == "") return;
        aiAskedWithoutBook = withoutBook;

        if (aiSearchRunning)
        {
            // One search at a time: the running one belongs to an abandoned set-up and is dropped when it returns.
            aiRequestQueued = true;
            aiRequestQueuedWithoutBook = withoutBook;
            return;
        }
        launchSearch(withoutBook);
    }

    private void launchSearch(bool withoutBook)
    {
        string fen = requestStr;
        ChessEngine engine = withoutBook ? (chessAIWithoutBook ??= new ChessEngine(false)) : chessAI;
        int depth = chessDifficulty;
        int generation = aiGeneration;
        Func<string?> work = opponentLevel >= LEVEL_EXPERT ? opponentWork(opponentLevel) : () => engine.GetNextMove(fen, null, depth);
        aiSearchRunning = true;
        startBackgroundSearch(
            work,
            answer =>
            {
                workerAnswer = answer;
                workerGeneration = generation;
                answerReady = true;
            });
    }

    /// <summary>Frame thread: takes over an answer the worker has finished.</summary>
    private void pollComputerAnswer()
    {
        if (!answerReady) return;
        answerReady = false;
        aiSearchRunning = false;
        string? answer = workerAnswer;
        bool current = workerGeneration == aiGeneration;

        if (aiRequestQueued)
        {
            aiRequestQueued = false;
            launchSearch(aiRequestQueuedWithoutBook);
            return;
        }
        if (!current) return;
        onEngineAnswer(answer);
    }

    private void onEngineAnswer(string? answer)
    {
        if (answer == null && reportEngineFault()) return;
        answerStr = answer ?? "";
        if (answerStr.Length >= 1) engAnswerForCallback = toControllerMove(answerStr);
        if (answer == null)
        {
            logLine("answerStr was null");
            logLine(answerStr);
            logLine("FEN:  " + fenBeforeAIMove);
        }
        requestStr = "";
        host.Invoke(nameof(callbackEngineAnswer), computerReplyDelay(opponentReplyDelay(randomRange(REPLY_DELAY_MIN, REPLY_DELAY_MAX))));
    }

    /// <summary>"e2e4" → "e2-e4"; "e7e8q" → "e7-e8=Q".</summary>
    public static string toControllerMove(string engineAnswer)
    {
        if (engineAnswer.Length < 4) return "";
        var sb = new StringBuilder(7);
        sb.Append(engineAnswer, 0, 2).Append('-').Append(engineAnswer, 2, 2);
        if (engineAnswer.Length > 4) sb.Append('=').Append(char.ToUpperInvariant(engineAnswer[4]));
        return sb.ToString();
    }

    /// <summary>Plays the waiting answer (a delayed call, so it follows game time and waits out a pause).</summary>
    public void callbackEngineAnswer()
    {
        if (engAnswerForCallback == "") return;
        var cm = chessManager!;
        string move = engAnswerForCallback;
        engAnswerForCallback = "";
        if (bGameOver || cm.isMoving || cm.curMovingSide == cm.humanPlayerSide) return;

        cm.c0_from_engine_become = move.Length > 5 ? move.Substring(6, 1) : "Q";
        string from = move.Substring(0, 2);
        string to = move.Substring(3, 2);
        if (!cm.dCanBeMoved(from, to))
        {
            // A book move is not checked against the position, so a hash collision can hand back a move
            // that is illegal here. Ask once more with the book out of reach instead of leaving the game stuck.
            if (!aiAskedWithoutBook)
            {
                logLine("refused engine answer " + move + "; asking again without the book");
                requestComputerMove(withoutBook: true);
            }
            else
            {
                logLine("refused engine answer " + move + " also without the book");
            }
            return;
        }
        // The thinking is over once its move is played: the text goes the frame the move starts.
        hideBlinkingText();
        executeMove(from, to);
        startPieceMovement();
    }

    /// <summary>Forgets the running request: its answer, if it still comes, is not played.</summary>
    private void dropComputerRequest()
    {
        // Its threads need not think on for an answer nobody plays; a later search starts unstopped.
        deepSearch?.Stop();
        aiGeneration++;
        aiRequestQueued = false;
        engAnswerForCallback = "";
        requestStr = "";
    }
}
