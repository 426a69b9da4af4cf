/*
 * Checks San in both directions on positions given as FEN strings: a move is written as SAN, and
 * SAN or looser typed text is read back to a move or refused with a kind and a message. The
 * constant positions feed hand-made tables, where the expected result stands beside each input.
 * They also go to chess.js through ReferenceJs, which returns legal moves and SAN for a much
 * larger comparison. Another test calls San repeatedly on one rules object to show that its state
 * survives, and the large comparison relies on this when it reuses one object per position.
 */
using System.Text.Json;
using Kestryn.Rules;

namespace Kestryn.Tests.Record;

/// <summary>Move notation: writing and reading SAN on the rules object, against chess.js and a table of awkward cases.</summary>
public class SanTests
{
    /// <summary>
    /// The queens on a4, h4 and a1 all reach d4. The one on a4 shares its file with a1 and its rank
    /// with h4, so only the full square singles it out.
    /// </summary>
    private const string ThreeQueens = "6k1/8/8/8/Q6Q/8/8/Q3K3 w - - 0 1";
    private const string TwoKnights = "4k3/8/8/8/8/5N2/8/1N2K3 w - - 0 1";
    private const string KnightsOnOneFile = "4k3/8/8/6N1/8/8/8/4K1N1 w - - 0 1";
    /// <summary>
    /// The bishop on d4 pins the c3 knight to the king on a1, which leaves the g1 knight as the
    /// only one that may go to e2.
    /// </summary>
    private const string PinnedKnight = "4k3/8/8/8/3b4/2N5/8/K5N1 w - - 0 1";
    /// <summary>
    /// The d6 field is what makes e5xd6 legal: the target square is empty and the captured pawn
    /// stands on d5.
    /// </summary>
    private const string EnPassant = "4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 2";
    private const string PromoteCaptureCheck = "4k2r/6P1/8/8/8/8/8/4K3 w k - 0 1";
    /// <summary>
    /// A knight on e8 attacks the king on d6, but a queen on e8 does not, so the check sign must
    /// follow the chosen piece.
    /// </summary>
    private const string UnderPromotion = "8/4P3/3k4/8/8/8/8/4K3 w - - 0 1";
    /// <summary>
    /// Castling puts the rook on f1, facing the king on f8. White holds only the short castling
    /// right, so the same position also serves to refuse O-O-O.
    /// </summary>
    private const string CastleCheck = "5k2/8/8/8/8/8/8/4K2R w K - 0 1";
    /// <summary>
    /// The rook lands on d1 and checks d8. Black's own pieces fill c8, e8, c7 and e7, and d7 lies
    /// on the rook's file, so there is no escape.
    /// </summary>
    private const string CastleMate = "2rkr3/2p1p3/8/8/8/8/8/R3K3 w Q - 0 1";
    private const string Scholar = "r1bqkb1r/pppp1ppp/2n2n2/4p2Q/2B1P3/8/PPPP1PPP/RNB1K1NR w KQkq - 4 4";
    private const string TwoPawns = "4k3/8/8/3n4/2P1P3/8/8/4K3 w - - 0 1";
    private const string TwoRooks = "4k3/8/8/8/8/8/8/R4RK1 w - - 0 1";
    private const string BlackPromotes = "4k3/8/8/8/8/8/1p6/R3K3 b - - 0 1";
    private const string Start = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    /// <summary>Position, move, its SAN: each row probes one rule of the notation.</summary>
    public static TheoryData<string, string, string, string> Awkward => new()
    {
        { "three queens: file and rank both needed", ThreeQueens, "a4d4", "Qa4d4" },
        { "three queens: the file is enough", ThreeQueens, "h4d4", "Qhd4" },
        { "three queens: the rank is enough", ThreeQueens, "a1d4", "Q1d4" },
        { "two knights: by file", TwoKnights, "b1d2", "Nbd2" },
        { "two knights: the other one", TwoKnights, "f3d2", "Nfd2" },
        { "knights on one file: by rank", KnightsOnOneFile, "g5f3", "N5f3" },
        { "a pinned knight does not count", PinnedKnight, "g1e2", "Ne2" },
        { "en passant is a pawn capture", EnPassant, "e5d6", "exd6" },
        { "promotion with capture and check", PromoteCaptureCheck, "g7h8Q", "gxh8=Q+" },
        { "under-promotion gives check, the queen would not", UnderPromotion, "e7e8N", "e8=N+" },
        { "queen promotion without check", UnderPromotion, "e7e8Q", "e8=Q" },
        { "castling short with check", CastleCheck, "e1g1", "O-O+" },
        { "castling long with mate", CastleMate, "e1c1", "O-O-O#" },
        { "capture with mate", Scholar, "h5f7", "Qxf7#" },
        { "two pawns capture on one square: c", TwoPawns, "c4d5", "cxd5" },
        { "two pawns capture on one square: e", TwoPawns, "e4d5", "exd5" },
        { "two rooks: by file", TwoRooks, "a1d1", "Rad1" },
        { "black promotes with capture and check", BlackPromotes, "b2a1R", "bxa1=R+" },
        { "first move", Start, "g1f3", "Nf3" },
    };

    /// <summary>
    /// Each row goes full circle: coordinates to move, move to SAN, SAN back to an equal move. A
    /// wrong SAN therefore fails at the writing step, before reading is tried.
    /// </summary>
    [Theory]
    [MemberData(nameof(Awkward))]
    public void WritesAndReadsAwkwardCases(string what, string fen, string coords, string san)
    {
        Assert.True(ChessMove.TryParseCoordinates(coords, out var move), what);
        Assert.Equal(san, San.ToSan(fen, move));
        // The message text is built even when the parse succeeds, so error.Message must be
        // readable in both outcomes.
        Assert.True(San.TryParse(fen, san, out var back, out var error), $"{what}: {error.Message}");
        Assert.Equal(move, back);
    }

    /// <summary>What players type, and what they mean by it.</summary>
    [Theory]
    [InlineData(Start, "e2-e4", "e2e4")]
    [InlineData(Start, "Ng1f3", "g1f3")]
    [InlineData(Start, "Ng1-f3", "g1f3")]
    [InlineData(Start, "Nf3+", "g1f3")]
    [InlineData(Start, "e4!?", "e2e4")]
    [InlineData(Start, "Pe4", "e2e4")]
    [InlineData(CastleCheck, "0-0", "e1g1")]
    [InlineData(CastleCheck, "O-O", "e1g1")]
    [InlineData(CastleMate, "0-0-0", "e1c1")]
    [InlineData(UnderPromotion, "e8Q", "e7e8q")]
    [InlineData(UnderPromotion, "e8=n", "e7e8n")]
    [InlineData(EnPassant, "ed6", "e5d6")]
    [InlineData(EnPassant, "exd6 e.p.", "e5d6")]
    [InlineData(TwoKnights, "Nbd2", "b1d2")]
    [InlineData(TwoKnights, "N1d2", "b1d2")]
    [InlineData(Scholar, "Qf7", "h5f7")]
    public void ReadsWhatPlayersType(string fen, string text, string coords)
    {
        // Reading is more lenient than writing: a missing capture sign, an unearned check sign or
        // a needless origin square is accepted. The result is compared as coordinates, where the
        // promotion letter is lower case, as in e7e8q.
        Assert.True(San.TryParse(fen, text, out var move, out var error), $"{text}: {error.Message}");
        Assert.Equal(coords, move.ToString());
    }

    /// <summary>
    /// Malformed text cannot be a move in any position, while Illegal text is well formed but does
    /// not fit this one. So Ne4=Q is Malformed, since a knight never promotes, but e4=Q is Illegal,
    /// since that pawn has not reached the last rank. Ambiguous messages must name the rival
    /// squares: Qad4 leaves a1 and a4 after the file rules out h4.
    /// </summary>
    [Theory]
    [InlineData(TwoKnights, "Nd2", SanErrorKind.Ambiguous, "b1 and f3")]
    [InlineData(ThreeQueens, "Qad4", SanErrorKind.Ambiguous, "a1 and a4")]
    [InlineData(Start, "Nf9", SanErrorKind.Malformed, "Nf9")]
    [InlineData(Start, "hello", SanErrorKind.Malformed, "hello")]
    [InlineData(Start, "", SanErrorKind.Malformed, "no move")]
    [InlineData(Start, "Kxx", SanErrorKind.Malformed, "Kxx")]
    [InlineData(Start, "Ne4=Q", SanErrorKind.Malformed, "Ne4=Q")]
    [InlineData(Start, "e5", SanErrorKind.Illegal, "e5")]
    [InlineData(Start, "Ke2", SanErrorKind.Illegal, "king")]
    [InlineData(Start, "O-O", SanErrorKind.Illegal, "castling short")]
    [InlineData(Start, "Nxf3", SanErrorKind.Illegal, "nothing to capture")]
    [InlineData(Start, "e4=Q", SanErrorKind.Illegal, "promotes")]
    [InlineData(UnderPromotion, "e8", SanErrorKind.Illegal, "must promote")]
    [InlineData(PinnedKnight, "Nce2", SanErrorKind.Illegal, "knight")]
    [InlineData(CastleCheck, "O-O-O", SanErrorKind.Illegal, "castling long")]
    public void RefusesWithItsReason(string fen, string text, SanErrorKind kind, string inMessage)
    {
        // Only a fragment of the message is required, so its wording may change as long as the
        // telling part stays.
        Assert.False(San.TryParse(fen, text, out _, out var error));
        Assert.Equal(kind, error.Kind);
        Assert.Contains(inMessage, error.Message);
    }

    /// <summary>
    /// San works on the caller's own rules object here, so whatever it tries out must be undone,
    /// also when the text is refused, as the ambiguous Nd2 is.
    /// </summary>
    [Fact]
    public void LeavesTheGamesRulesObjectUntouched()
    {
        var cm = San.FromFen(TwoKnights);
        // No board square is called x9, so any recalculation that writes this field would show up.
        cm.inCheckFromPlace = "x9";
        string before = cm.curPositionList + cm.curMovesList + cm.getFEN();
        San.ToSan(cm, new ChessMove("b1", "d2"));
        San.TryParse(cm, "Nd2", out _, out SanError _);
        San.LegalMoves(cm);
        Assert.Equal(before, cm.curPositionList + cm.curMovesList + cm.getFEN());
        Assert.Equal("x9", cm.inCheckFromPlace);
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException; a derived type would fail too.
    /// </summary>
    [Fact]
    public void RefusesToWriteAnIllegalMove()
        => Assert.Throws<ArgumentException>(() => San.ToSan(Start, new ChessMove("e2", "e5")));

    /// <summary>
    /// Positions of seeded random games of chess.js, and the awkward ones above: the legal moves are
    /// the same, each is written as chess.js writes it, and each SAN is read back to its move.
    /// </summary>
    [SkippableFact]
    public void AgreesWithChessJsOnRandomGames()
    {
        // Without node or the installed library the test is reported as skipped, not failed.
        Skip.If(ReferenceJs.SkipReason != null, ReferenceJs.SkipReason);
        var fens = new[] { ThreeQueens, TwoKnights, KnightsOnOneFile, PinnedKnight, EnPassant, PromoteCaptureCheck,
            UnderPromotion, CastleCheck, CastleMate, Scholar, TwoPawns, TwoRooks, BlackPromotes };
        var lines = ReferenceJs.Run("san-cases.mjs", new[] { "8", "20261225" }.Concat(fens).ToArray());
        // With few or no lines the loop below would find no disagreement and the test would pass
        // while checking almost nothing.
        Assert.True(lines.Count > 500, $"only {lines.Count} positions came back");
        int moves = 0;
        var failures = new List<string>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            string fen = doc.RootElement.GetProperty("fen").GetString()!;
            var cm = San.FromFen(fen);
            // Both move lists become ordinal sets of coordinate text, so the order in which each
            // side generates moves does not matter.
            var expected = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.GetProperty("moves").EnumerateArray())
            {
                // The script must send this property for every move, as an empty string when
                // nothing is promoted. A letter is raised to upper case, so q gives 'Q', and no
                // promotion gives '\0'.
                string p = m.GetProperty("promotion").GetString()!;
                var move = new ChessMove(m.GetProperty("from").GetString()!, m.GetProperty("to").GetString()!,
                    p.Length > 0 ? char.ToUpperInvariant(p[0]) : '\0');
                string san = m.GetProperty("san").GetString()!;
                expected.Add(move.ToString());
                moves++;
                string ours = San.ToSan(cm, move);
                // Disagreements are collected instead of asserted, so one run shows them across
                // all positions.
                if (ours != san) failures.Add($"{fen}: {move} is {san}, we wrote {ours}");
                if (!San.TryParse(cm, san, out var back, out SanError error) || back != move)
                    failures.Add($"{fen}: {san} read as {back} ({error.Message})");
            }
            // This catches moves that San allows and chess.js does not, which the loop over the
            // chess.js moves cannot see.
            var ourMoves = new SortedSet<string>(San.LegalMoves(cm).Select(m => m.ToString()), StringComparer.Ordinal);
            if (!ourMoves.SetEquals(expected))
                failures.Add($"{fen}: legal moves differ: ours only {string.Join(",", ourMoves.Except(expected))}, theirs only {string.Join(",", expected.Except(ourMoves))}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {moves} moves disagree:\n" + string.Join("\n", failures.Take(20)));
    }
}
