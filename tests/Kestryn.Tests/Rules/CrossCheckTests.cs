using Kestryn.Rules;
using Xunit.Abstractions;
using static Kestryn.Tests.Rules.RulesTestKit;

namespace Kestryn.Tests.Rules;

/// <summary>
/// The rules object against the independent reference generator: random games played through
/// dCanBeMoved and doMoveTo, compared position by position, and perft counts from known positions.
/// </summary>
public class CrossCheckTests
{
    private readonly ITestOutputHelper output;

    public CrossCheckTests(ITestOutputHelper output) => this.output = output;

    private const string Kiwipete = "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1";
    private const string EndgameRooks = "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1";
    private const string PromotionsWhite = "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1";
    private const string PromotionsBlack = "r2q1rk1/pP1p2pp/Q4n2/bbp1p3/Np6/1B3NBn/pPPP1PPP/R3K2R b KQ - 0 1";
    private const string CheckedBishop = "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8";
    // Resumed with an en-passant square and no move played yet.
    private const string ResumedEnPassant = "rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w KQkq f6 0 3";
    private const string ResumedEnPassantBlack = "rnbqkbnr/pppp1ppp/8/8/3PpP2/8/PPP1P1PP/RNBQKBNR b KQkq f3 0 3";

    /// <summary>Perft figures of well-known positions, each probing something: castling, promotions, en passant, pins.</summary>
    public static TheoryData<string, string, int, long> KnownPerft => new()
    {
        { "start position", "", 3, 8902 },
        { "kiwipete: castling both sides, pins, en passant", Kiwipete, 2, 2039 },
        { "rook endgame: en passant exposing the king, checks", EndgameRooks, 3, 2812 },
        { "promotions and captures, White to move", PromotionsWhite, 3, 9467 },
        { "the same position colour-mirrored, Black to move", PromotionsBlack, 3, 9467 },
        { "promotion with capture, checking bishop", CheckedBishop, 2, 1486 },
    };

    [Theory]
    [MemberData(nameof(KnownPerft))]
    public void PerftMatchesKnownCounts(string what, string fen, int depth, long expected)
    {
        var reference = ReferenceMoveGenerator.FromFen(fen.Length == 0 ? StartFen : fen);
        Assert.True(expected == reference.Perft(depth), $"reference generator, {what}");
        var cm = NewGame(fen);
        Assert.True(expected == RulesPerft(cm, depth), $"rules object, {what}");
    }

    [Theory]
    [InlineData(ResumedEnPassant, 3)]
    [InlineData(ResumedEnPassantBlack, 3)]
    [InlineData(Kiwipete, 3)]
    public void PerftAgreesWithReference(string fen, int depth)
        => Assert.Equal(ReferenceMoveGenerator.FromFen(fen).Perft(depth), RulesPerft(NewGame(fen), depth));

    private const string StartFen = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    /// <summary>Leaf count through the public operations: dCanBeMoved, doMoveTo, takeBack.</summary>
    private static long RulesPerft(ChessManager cm, int depth)
    {
        char colour = cm.curMovingSide == TURN.PLAYER_1 ? 'w' : 'b';
        long n = 0;
        foreach (var move in LegalMoves(cm, colour))
        {
            string from = move.Substring(0, 2), to = move.Substring(2, 2);
            bool promotes = cm.whatAt(from)[1] == 'p' && (to[1] == '8' || to[1] == '1');
            foreach (string letter in promotes ? new[] { "Q", "R", "B", "N" } : new[] { "Q" })
            {
                if (depth == 1) { n++; continue; }
                cm.c0_from_engine_become = letter;
                cm.doMoveTo(from, to);
                cm.curMovingSide = cm.curMovingSide == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
                cm.movesToDo = "";
                cm.isMoving = false;
                n += RulesPerft(cm, depth - 1);
                cm.takeBack();
            }
        }
        return n;
    }

    /// <summary>What the random games passed through, so that a quiet sample cannot pass unnoticed.</summary>
    private sealed class Coverage
    {
        public int Positions, Games, Checks, DoubleChecks, Mates, Stalemates, EnPassant, TakeBacks;
        public readonly HashSet<string> Castlings = new();
        public readonly HashSet<char> Promotions = new();
        public readonly HashSet<char> CapturePromotions = new();
    }

    private static readonly string[] GameStarts =
        { "", Kiwipete, EndgameRooks, PromotionsWhite, PromotionsBlack, CheckedBishop, ResumedEnPassant, ResumedEnPassantBlack };

    [Fact]
    public void RandomGamesAgreeWithReferencePositionByPosition()
    {
        const int Games = 400, BaseSeed = 20261223;
        var cov = new Coverage();
        for (int g = 0; g < Games; g++)
            PlayRandomGame(BaseSeed + g, GameStarts[g % GameStarts.Length], cov);

        output.WriteLine($"games {cov.Games}, positions {cov.Positions}, checks {cov.Checks}, double checks {cov.DoubleChecks}, " +
                         $"mates {cov.Mates}, stalemates {cov.Stalemates}, en passant {cov.EnPassant}, take-backs {cov.TakeBacks}, " +
                         $"castlings {string.Join(",", cov.Castlings)}, promotions {string.Join("", cov.Promotions)}, " +
                         $"capturing promotions {string.Join("", cov.CapturePromotions)}");

        // The comparison only means something if the games went through every rule.
        Assert.True(cov.Mates > 0 && cov.Stalemates > 0 && cov.EnPassant > 0 && cov.DoubleChecks > 0 && cov.TakeBacks > 0);
        Assert.Equal(4, cov.Castlings.Count);
        Assert.Equal(4, cov.Promotions.Count);
        Assert.Equal(4, cov.CapturePromotions.Count);
    }

    /// <summary>One replayable game: the seed and the start position fix every move.</summary>
    private static void PlayRandomGame(int seed, string startFen, Coverage cov)
    {
        var rng = new Random(seed);
        var cm = NewGame(startFen);
        var reference = ReferenceMoveGenerator.FromFen(startFen.Length == 0 ? StartFen : startFen);
        var history = new Stack<(ReferenceMoveGenerator pos, string fen, string list)>();
        cov.Games++;

        for (int ply = 0; ply < 160; ply++)
        {
            string movesSoFar = cm.curMovesList;
            string where() => $"seed {seed}, start \"{startFen}\", moves \"{movesSoFar}\"";
            var legal = ComparePosition(cm, reference, where, cov);
            if (legal.Count == 0) return;

            // Now and then take the last move back, as the undo button does, and compare again.
            if (history.Count > 0 && rng.Next(100) < 4)
            {
                var (pos, fen, list) = history.Pop();
                cm.takeBack();
                That(fen == cm.getFEN(), () => $"take-back, {where()}: {cm.getFEN()} instead of {fen}");
                That(list == cm.curPositionList, () => $"position list after take-back, {where()}");
                reference = pos;
                cov.TakeBacks++;
                continue;
            }

            // Captures are preferred half of the time, so that games reach endgames, mates and promotions.
            var captures = legal.Where(m => reference.At(m.To) != '.' || IsEnPassant(reference, m)).ToList();
            var pool = captures.Count > 0 && rng.Next(2) == 0 ? captures : legal;
            var move = pool[rng.Next(pool.Count)];

            history.Push((reference, cm.getFEN(), cm.curPositionList));
            PlayAndCheckTexts(cm, reference, move, where, cov);
            reference = reference.Play(move);

            if (reference.FenFields().Split(' ')[0].Count(char.IsLetter) <= 2) return; // bare kings
        }
    }

    /// <summary>Compares everything the controller asks after a move; returns the reference's legal moves.</summary>
    private static List<RefMove> ComparePosition(ChessManager cm, ReferenceMoveGenerator reference, Func<string> where, Coverage cov)
    {
        cov.Positions++;
        bool whiteToMove = reference.WhiteToMove;
        Assert.Equal(whiteToMove ? TURN.PLAYER_1 : TURN.PLAYER_2, cm.curMovingSide);

        // The position, side, castling rights and en-passant square, through getFEN.
        string fen = cm.getFEN();
        string fields = string.Join(" ", fen.Split(' ').Take(4));
        That(reference.FenFields() == fields, () => $"FEN {fen} vs reference {reference.FenFields()}, {where()}");

        // whatAt on every square, and a list of exactly those pieces.
        string positionList = cm.curPositionList;
        int pieces = 0;
        for (int sq = 0; sq < 64; sq++)
        {
            char p = reference.At(sq);
            string expectedAt = p == '.' ? "" : (char.IsUpper(p) ? "w" : "b") + (char.ToLowerInvariant(p) == 'p' ? "p" : char.ToUpperInvariant(p).ToString());
            That(expectedAt == cm.whatAt(ReferenceMoveGenerator.Name(sq)), () => $"whatAt {ReferenceMoveGenerator.Name(sq)}, {where()}");
            if (p != '.')
            {
                pieces++;
                Assert.Contains(expectedAt + ReferenceMoveGenerator.Name(sq) + ";", positionList);
            }
        }
        Assert.Equal(pieces * 5, positionList.Length);

        // The legal moves of the side to move.
        var legal = reference.LegalMoves();
        var expected = new SortedSet<string>(legal.Select(m => m.FromName + m.ToName), StringComparer.Ordinal);
        var actual = LegalMoves(cm, whiteToMove ? 'w' : 'b');
        if (!expected.SetEquals(actual))
        {
            string missing = string.Join(" ", expected.Except(actual)), extra = string.Join(" ", actual.Except(expected));
            Assert.Fail($"legal moves differ at {fen}: missing [{missing}], extra [{extra}], {where()}");
        }

        // Check for both colours, and the piece named as the checker.
        foreach (bool white in new[] { true, false })
        {
            string colour = white ? "w" : "b";
            bool inCheck = reference.InCheck(white);
            cm.inCheckFromPlace = "";
            That(inCheck == cm.isCheckToKing(colour), () => $"check of {colour} at {fen}, {where()}");
            if (inCheck)
            {
                // The checker named is the attacker whose entry comes first in the position list.
                var checkers = reference.Checkers(white).Select(ReferenceMoveGenerator.Name).ToHashSet();
                string list = cm.curPositionList;
                string first = Enumerable.Range(0, list.Length / 5).Select(k => list.Substring(5 * k + 2, 2)).First(checkers.Contains);
                That(first == cm.inCheckFromPlace, () => $"checker {cm.inCheckFromPlace}, expected {first} at {fen}, {where()}");
                cov.Checks++;
                if (checkers.Count > 1) cov.DoubleChecks++;
            }
        }

        // Mate for both colours, stalemate for the side to move.
        bool stmInCheck = reference.InCheck(whiteToMove);
        bool noMoves = legal.Count == 0;
        string stm = whiteToMove ? "w" : "b", other = whiteToMove ? "b" : "w";
        That((stmInCheck && noMoves) == cm.isMateToKing(stm), () => $"mate of {stm} at {fen}, {where()}");
        That(!(cm.isMateToKing(other)), () => $"mate of {other} (not to move) at {fen}, {where()}");
        That((!stmInCheck && noMoves) == cm.isPateToKing(stm), () => $"stalemate of {stm} at {fen}, {where()}");
        if (noMoves && stmInCheck) cov.Mates++;
        if (noMoves && !stmInCheck) cov.Stalemates++;
        return legal;
    }

    /// <summary>
    /// The position list after a move, worked out on the text itself: entries are cut out or change
    /// their square or type in place, so the order of the list is checked too.
    /// </summary>
    private static string ExpectedPositionList(string list, RefMove move, char piece, bool capture, string rookMove, bool enPassant)
    {
        string from = move.FromName, to = move.ToName;
        string Cut(string text, string square)
        {
            int at = text.IndexOf(square + ";", StringComparison.Ordinal);
            return at < 0 ? text : text.Remove(at - 2, 5);
        }
        if (capture) list = Cut(list, to);
        if (enPassant) list = Cut(list, $"{to[0]}{from[1]}");
        if (rookMove.Length == 4) list = list.Replace(rookMove.Substring(0, 2) + ";", rookMove.Substring(2, 2) + ";");
        if (move.Promotion != '\0')
        {
            int at = list.IndexOf(from + ";", StringComparison.Ordinal);
            list = list.Remove(at - 1, 1).Insert(at - 1, move.Promotion.ToString());
        }
        return list.Replace(from + ";", to + ";");
    }

    /// <summary>An assertion whose message is only built when it fails; the games make millions of them.</summary>
    private static void That(bool ok, Func<string> message)
    {
        if (!ok) Assert.Fail(message());
    }

    private static bool IsEnPassant(ReferenceMoveGenerator reference, RefMove m)
        => char.ToLowerInvariant(reference.At(m.From)) == 'p' && m.To == reference.EnPassant && m.From % 8 != m.To % 8;

    /// <summary>Plays the move as the controller does and checks what the moves list and the animation queue gain.</summary>
    private static void PlayAndCheckTexts(ChessManager cm, ReferenceMoveGenerator reference, RefMove move, Func<string> where, Coverage cov)
    {
        string from = move.FromName, to = move.ToName;
        char piece = char.ToLowerInvariant(reference.At(move.From));
        bool capture = reference.At(move.To) != '.';
        string marker = "", rookMove = "";
        if (piece == 'k' && Math.Abs(move.To - move.From) == 2)
        {
            marker = "[0]";
            bool shortSide = move.To > move.From;
            rookMove = ReferenceMoveGenerator.Name(shortSide ? move.From + 3 : move.From - 4)
                     + ReferenceMoveGenerator.Name(shortSide ? move.From + 1 : move.From - 1);
            cov.Castlings.Add(from + to);
        }
        if (move.Promotion != '\0')
        {
            marker = $"[{move.Promotion}]";
            (capture ? cov.CapturePromotions : cov.Promotions).Add(move.Promotion);
        }
        if (IsEnPassant(reference, move)) cov.EnPassant++;

        string expectedList = ExpectedPositionList(cm.curPositionList, move, piece, capture, rookMove, IsEnPassant(reference, move));
        string listBefore = cm.curMovesList;
        cm.c0_from_engine_become = move.Promotion == '\0' ? "Q" : move.Promotion.ToString();
        cm.doMoveTo(from, to);
        That(listBefore + from + to + marker == cm.curMovesList, () => $"moves list after {move}, {where()}");
        That(from + to + rookMove + marker == cm.movesToDo, () => $"animation queue \"{cm.movesToDo}\" after {move}, {where()}");
        Assert.True(cm.isMoving);
        That(expectedList == cm.curPositionList, () => $"position list \"{cm.curPositionList}\" after {move}, expected \"{expectedList}\", {where()}");

        // The controller flips the side and empties the queue once it has been animated.
        cm.curMovingSide = cm.curMovingSide == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
        cm.movesToDo = "";
        cm.isMoving = false;
    }
}
