using Kestryn.Engine;

namespace Kestryn.Uci;

/// <summary>
/// The UCI protocol around Kestryn's levels. Levels 1–4 are the game's own (the game's engine at that
/// depth, given the position as the game writes it); 5 and 6 search with <see cref="DeepSearch"/>. The
/// search runs on a thread of its own so that "stop", "isready" and "quit" are answered while it thinks.
/// </summary>
public sealed class UciServer
{
    const string StartFen = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    readonly TextWriter output;
    readonly object writeLock = new();
    readonly ChessEngine gameEngine = new(true);
    readonly DeepSearch deep = new(new OBookMem());
    Thread? searchThread;
    int level = EngineLevels.STRONGEST;
    int? threads; // the "Threads" option; unset: the level's own count
    string fen = StartFen;
    List<string> moves = new();

    public UciServer(TextWriter output)
    {
        this.output = output;
    }

    public int Level => level;

    /// <summary>The threads a search of a level 5 or 6 uses now.</summary>
    public int Threads => threads ?? EngineLevels.Threads(level);

    /// <summary>Handles one line; false on "quit".</summary>
    public bool Handle(string line)
    {
        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
            return true;
        switch (words[0])
        {
            case "uci":
                Send("id name Kestryn");
                Send("id author the Kestryn team");
                Send($"option name Level type spin default {EngineLevels.STRONGEST} min 1 max {EngineLevels.STRONGEST}");
                Send($"option name Threads type spin default {EngineLevels.Threads(EngineLevels.STRONGEST)} min 1 max {DeepSearch.MAX_THREADS}");
                Send("uciok");
                break;
            case "isready":
                Send("readyok");
                break;
            case "setoption":
                SetOption(words);
                break;
            case "ucinewgame":
                WaitForSearch();
                deep.Clear();
                fen = StartFen;
                moves = new List<string>();
                break;
            case "position":
                WaitForSearch();
                ReadPosition(words);
                break;
            case "go":
                WaitForSearch();
                StartSearch(words);
                break;
            case "stop":
                deep.Stop();
                WaitForSearch();
                break;
            case "quit":
                return false;
        }
        return true;
    }

    public void Quit()
    {
        deep.Stop();
        WaitForSearch();
        deep.Dispose();
    }

    void SetOption(string[] words)
    {
        // setoption name <id> [value <x>]; the name may hold spaces.
        int valueAt = Array.IndexOf(words, "value");
        string name = string.Join(' ', words.Skip(2).Take((valueAt < 0 ? words.Length : valueAt) - 2));
        string value = valueAt < 0 ? "" : string.Join(' ', words.Skip(valueAt + 1));
        if (name.Equals("Level", StringComparison.OrdinalIgnoreCase) && int.TryParse(value, out int l))
            level = Math.Clamp(l, 1, EngineLevels.STRONGEST);
        if (name.Equals("Threads", StringComparison.OrdinalIgnoreCase) && int.TryParse(value, out int t))
            threads = Math.Clamp(t, 1, DeepSearch.MAX_THREADS);
    }

    void ReadPosition(string[] words)
    {
        int movesAt = Array.IndexOf(words, "moves");
        int end = movesAt < 0 ? words.Length : movesAt;
        if (words.Length > 1 && words[1] == "fen")
            fen = string.Join(' ', words.Skip(2).Take(end - 2));
        else
            fen = StartFen;
        moves = movesAt < 0 ? new List<string>() : words.Skip(movesAt + 1).ToList();
    }

    void StartSearch(string[] words)
    {
        var go = GoCommand.Parse(words);
        if (!deep.SetPosition(fen, moves))
            Send($"info string illegal move in position command; searching after the last legal one");
        searchThread = new Thread(() => Search(go)) { IsBackground = true, Name = "search" };
        searchThread.Start();
    }

    void WaitForSearch()
    {
        searchThread?.Join();
        searchThread = null;
    }

    void Search(GoCommand go)
    {
        string? best;
        if (EngineLevels.IsDeep(level))
        {
            SearchLimits limits = go.LimitsFor(level, deep.Board.side) with { Threads = threads ?? EngineLevels.Threads(level) };
            Move m = deep.Go(limits, info => Send(InfoLine(info)));
            best = m.ToString();
        }
        else
        {
            best = GameLevelMove();
        }
        Send("bestmove " + (best ?? "0000"));
    }

    // The game hands its engine the position as the rules object writes it: halfmove clock 0, the
    // full-move number of the game. A book answer the position does not allow (the book is read by hash
    // alone) would be dropped by the game; here the level then searches instead of answering nothing.
    string? GameLevelMove()
    {
        ChessEngine b = deep.Board;
        string gameFen = FenWriter.Write(b, 0, b.moves);
        string? answer = gameEngine.GetNextMove(gameFen, null, level);
        if (answer != null && !deep.TryParseLegal(answer, out _))
            answer = gameEngine.GetNextMove(FenWriter.Write(b, 0, ChessEngine.Settings_Default_OpeningBookMaxMoveNo + 1), null, level);
        Send($"info depth {level}");
        return answer;
    }

    static string InfoLine(SearchInfo info)
    {
        string score = Math.Abs(info.Score) >= DeepSearch.MATE_BOUND
            ? "mate " + (info.Score > 0 ? (DeepSearch.MATE - info.Score + 1) / 2 : -(DeepSearch.MATE + info.Score) / 2)
            : "cp " + info.Score;
        long nps = info.Milliseconds > 0 ? info.Nodes * 1000 / info.Milliseconds : 0;
        return $"info depth {info.Depth} score {score} nodes {info.Nodes} nps {nps} time {info.Milliseconds} pv {info.Best}";
    }

    void Send(string line)
    {
        lock (writeLock)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }
}

/// <summary>The limits of a "go" command.</summary>
public sealed record GoCommand(int? Depth, int? MoveTime, int? WTime, int? BTime, int WInc, int BInc, bool Infinite, long? Nodes)
{
    public static GoCommand Parse(string[] words)
    {
        int? depth = null, moveTime = null, wtime = null, btime = null;
        int winc = 0, binc = 0;
        long? nodes = null;
        bool infinite = false;
        for (int i = 1; i < words.Length; i++)
        {
            string next = i + 1 < words.Length ? words[i + 1] : "";
            int.TryParse(next, out int n);
            switch (words[i])
            {
                case "depth": depth = n; i++; break;
                case "movetime": moveTime = n; i++; break;
                case "wtime": wtime = n; i++; break;
                case "btime": btime = n; i++; break;
                case "winc": winc = n; i++; break;
                case "binc": binc = n; i++; break;
                case "nodes": nodes = long.TryParse(next, out long l) ? l : null; i++; break;
                case "infinite": infinite = true; break;
            }
        }
        return new GoCommand(depth, moveTime, wtime, btime, winc, binc, infinite, nodes);
    }

    /// <summary>
    /// The limits for a level searched by time: a depth, a node count or "infinite" as asked; a move time
    /// or a clock caps the level's own budget (never more than a twentieth of the clock plus most of the
    /// increment, so the engine does not lose on time); with no limit, the level's budget.
    /// </summary>
    public SearchLimits LimitsFor(int level, int side)
    {
        if (Infinite)
            return new SearchLimits();
        if (Depth is int d)
            return SearchLimits.Depth(Math.Max(1, d));
        if (Nodes is long n)
            return new SearchLimits(MaxNodes: Math.Max(1, n));
        int budget = EngineLevels.BudgetMs(level);
        if (MoveTime is int mt)
            return SearchLimits.MoveTime(Math.Max(1, mt - 20));
        int? clock = side == ChessEngine.LIGHT ? WTime : BTime;
        if (clock is int c)
        {
            int inc = side == ChessEngine.LIGHT ? WInc : BInc;
            int share = Math.Max(1, c / 20 + inc * 3 / 4 - 20);
            budget = Math.Min(budget, share);
        }
        return SearchLimits.MoveTime(budget);
    }
}
