/*
 * Checks how ChessManager reads a FEN with setFEN and writes one with getFEN, including odd or
 * broken input. The written form has its own conventions: castling letters in the order Q, K, q,
 * k, a halfmove clock of 0 and a trailing space. Castling rights pass through the moved and
 * castled flags, and the en-passant square through a remembered pawn file, so several tests set or
 * read these fields directly. Others play moves first, or resume a second game from the written
 * text and compare the two.
 */
using Kestryn.Rules;
using static Kestryn.Tests.Rules.RulesTestKit;

namespace Kestryn.Tests.Rules;

public class FenTests
{
    /// <summary>
    /// The move number is 1 plus half the number of plies, rounded down, when counting from the
    /// normal start. Seven plies up to e1g1 give 1 + 3 = 4, with Black to move.
    /// </summary>
    [Theory]
    [InlineData("", "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ")]
    [InlineData("e2e4", "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b QKqk e3 0 1 ")]
    [InlineData("e2e4 e7e5", "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w QKqk e6 0 2 ")]
    [InlineData("e2e4 e7e5 g1f3", "rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b QKqk - 0 2 ")]
    [InlineData("e2e4 e7e5 g1f3 b8c6 f1c4 f8c5 e1g1", "r1bqk1nr/pppp1ppp/2n5/2b1p3/2B1P3/5N2/PPPP1PPP/RNBQ1RK1 b qk - 0 4 ")]
    // Only the h1 rook unmoved for White, both rooks for Black.
    [InlineData("a2a4 a7a6 a1a3", "rnbqkbnr/1ppppppp/p7/8/P7/R7/1PPPPPPP/1NBQKBNR b Kqk - 0 2 ")]
    // A king that moved and came back.
    [InlineData("e2e4 e7e5 e1e2 e8e7 e2e1 e7e8", "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w - - 0 4 ")]
    // A two-square step with no pawn beside it still writes the square.
    [InlineData("h2h4", "rnbqkbnr/pppppppp/8/8/7P/8/PPPPPPP1/RNBQKBNR b QKqk h3 0 1 ")]
    // A one-square pawn step writes none.
    [InlineData("e2e3", "rnbqkbnr/pppppppp/8/8/8/4P3/PPPP1PPP/RNBQKBNR b QKqk - 0 1 ")]
    public void GetFenAfterMoves(string moves, string fen)
        => Assert.Equal(fen, NewGame().Play(moves).getFEN());

    [Fact]
    public void FullmoveNumberCountsTheMovesListOnly()
    {
        var cm = NewGame();
        var numbers = new List<string>();
        foreach (var m in new[] { "", "e2e4", "e7e5", "g1f3", "b8c6" })
        {
            // The game goes on from one round to the next, so the numbers are read after 0, 1, 2,
            // 3 and 4 plies. The empty first text plays nothing.
            cm.Play(m);
            numbers.Add(cm.getFEN().Split(' ')[5]);
        }
        Assert.Equal(new[] { "1", "1", "2", "2", "3" }, numbers);

        // A game resumed from a FEN counts on from that FEN's number, whichever side moves first.
        var resumed = NewGame(cm.getFEN());
        // The FEN just written carries number 3, and a white and a black move bring it to 4.
        Assert.EndsWith(" 0 3 ", resumed.getFEN());
        Assert.EndsWith(" 0 4 ", resumed.Play("d2d4 d7d5").getFEN());
        var blackFirst = NewGame("4k3/8/8/8/8/8/8/4K3 b - - 0 40 ");
        Assert.EndsWith(" 0 40 ", blackFirst.getFEN());
        // The number rises after Black's move, even when that is the first one: 40 becomes 41
        // after e8d8 and stays 41 after White's e1d1.
        Assert.EndsWith(" 0 41 ", blackFirst.Play("e8d8").getFEN());
        Assert.EndsWith(" 0 41 ", blackFirst.Play("e1d1").getFEN());
        // A move number that cannot be read counts as 1.
        Assert.EndsWith(" 0 1 ", NewGame("4k3/8/8/8/8/8/8/4K3 w - - 0 x").getFEN());
    }

    /// <summary>The castling field from the eight flags: (king moved, a-rook moved, h-rook moved, castled) per side.</summary>
    [Theory]
    [InlineData(false, false, false, false, false, false, false, false, "QKqk")]
    [InlineData(false, true, false, false, false, false, false, false, "Kqk")]
    [InlineData(false, false, true, false, false, false, false, false, "Qqk")]
    [InlineData(false, false, false, true, false, false, false, false, "qk")]   // castled, rook flags still false
    [InlineData(true, false, false, false, false, false, false, false, "qk")]   // king moved
    [InlineData(false, false, false, false, false, true, false, false, "QKk")]
    [InlineData(false, false, false, false, false, false, true, false, "QKq")]
    [InlineData(false, false, false, false, true, false, false, false, "QK")]
    [InlineData(false, false, false, false, false, false, false, true, "QK")]
    [InlineData(true, false, false, false, true, false, false, false, "-")]
    [InlineData(false, true, true, false, false, true, true, false, "-")]
    public void CastlingFieldFromFlags(bool wK, bool wL, bool wR, bool w00, bool bK, bool bL, bool bR, bool b00, string field)
    {
        var cm = new ChessManager();
        // Kings and rooks all stand at home, so only the flags decide the field. A letter needs
        // its rook flag clear and also the king and castled flags of that side; with w00 set, both
        // white letters vanish although neither rook is marked as moved.
        cm.setBoardSituation("wKe1;wRa1;wRh1;bKe8;bRa8;bRh8;", wK, wL, wR, w00, bK, bL, bR, b00, 0, "", TURN.PLAYER_1);
        Assert.Equal($"r3k2r/8/8/8/8/8/8/R3K2R w {field} - 0 1 ", cm.getFEN());
    }

    [Theory]
    [InlineData("-", true, true, true, true, true)]
    [InlineData("Kq", false, true, false, false, true)]
    [InlineData("QKqk", false, false, false, false, false)]
    [InlineData("kqKQ", false, false, false, false, false)]
    [InlineData("Q", false, false, true, true, true)]
    [InlineData("K-", true, true, false, true, true)]
    public void SetFenReadsTheCastlingField(string field, bool kings, bool wL, bool wR, bool bL, bool bR)
    {
        var cm = new ChessManager();
        // Set beforehand so that the last assertion proves setFEN clears both castled flags.
        cm.c0_w00 = cm.c0_b00 = true;
        cm.setFEN($"r3k2r/8/8/8/8/8/8/R3K2R w {field} - 0 1");
        // A missing letter marks its own rook as moved. The kings depend on a dash instead, and
        // both together: "Q" leaves Black's king unmoved though Black has no letters, while "K-"
        // marks both kings as moved despite the K.
        Assert.Equal((kings, kings), (cm.c0_wKingmoved, cm.c0_bKingmoved));
        Assert.Equal((wL, wR, bL, bR), (cm.c0_wLRockmoved, cm.c0_wRRockmoved, cm.c0_bLRockmoved, cm.c0_bRRockmoved));
        Assert.False(cm.c0_w00 || cm.c0_b00);
    }

    /// <summary>
    /// The pieces allow castling on both wings, so the refusals come from the field alone. With Kq
    /// only White's short and Black's long castling remain.
    /// </summary>
    [Fact]
    public void CastlingFieldDashMeansNoCastling()
    {
        var cm = RulesTestKit.NewGame("r3k2r/8/8/8/8/8/8/R3K2R w - - 0 1");
        Assert.False(cm.dCanBeMoved("e1", "g1"));
        Assert.False(cm.dCanBeMoved("e1", "c1"));
        Assert.False(cm.dCanBeMoved("e8", "g8"));
        var kq = RulesTestKit.NewGame("r3k2r/8/8/8/8/8/8/R3K2R w Kq - 0 1");
        Assert.True(kq.dCanBeMoved("e1", "g1"));
        Assert.False(kq.dCanBeMoved("e1", "c1"));
        Assert.True(kq.dCanBeMoved("e8", "c8"));
        Assert.False(kq.dCanBeMoved("e8", "g8"));
    }

    [Theory]
    [InlineData("e3", 5)]
    [InlineData("a6", 1)]
    [InlineData("h3", 8)]
    [InlineData("-", 0)]
    [InlineData("", 0)]
    public void SetFenReadsTheEnPassantFile(string field, int file)
    {
        var cm = new ChessManager();
        // Starting from 7 shows that a dash or an empty field really resets the value to 0.
        cm.c0_lastmovepawn = 7;
        cm.setFEN("4k3/8/8/8/8/8/8/4K3 w - " + field);
        // Only the file is kept, counted from 1 for a. The e3 row gives 5 even though White is to
        // move, so the rank is not held against the side.
        Assert.Equal(file, cm.c0_lastmovepawn);
    }

    /// <summary>Missing or odd fields take the defaults; odd placement characters only advance the file.</summary>
    [Theory]
    [InlineData("4k3/8/8/8/8/8/8/4K3", "bKe8;wKe1;", TURN.PLAYER_1)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 b", "bKe8;wKe1;", TURN.PLAYER_2)]
    [InlineData("4k3/8/8/8/8/8/8/4K3   b   -   -", "bKe8;wKe1;", TURN.PLAYER_2)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 x", "bKe8;wKe1;", TURN.PLAYER_1)]
    [InlineData("4k/8/8/8/8/8/8/K", "bKe8;wKa1;", TURN.PLAYER_1)]
    [InlineData("xxxxk3/8/8/8/8/8/8/4K3 w", "bKe8;wKe1;", TURN.PLAYER_1)]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1",
        "bRa8;bNb8;bBc8;bQd8;bKe8;bBf8;bNg8;bRh8;bpa7;bpb7;bpc7;bpd7;bpe7;bpf7;bpg7;bph7;" +
        "wpa2;wpb2;wpc2;wpd2;wpe2;wpf2;wpg2;wph2;wRa1;wNb1;wBc1;wQd1;wKe1;wBf1;wNg1;wRh1;", TURN.PLAYER_1)]
    [InlineData("", "", TURN.PLAYER_1)]
    public void SetFenBuildsThePositionListInReadingOrder(string fen, string list, TURN side)
    {
        var cm = new ChessManager();
        // Starting from Black shows that a missing or unknown side letter is actively set to
        // White, not just left as it was.
        cm.curMovingSide = TURN.PLAYER_2;
        cm.setFEN(fen);
        // Reading order runs from a8 to h1, so Black's pieces come first here, unlike in the list
        // of a new game. In the row starting with xxxx, the four unknown characters use up files a
        // to d and the king still lands on e8.
        Assert.Equal(list, cm.curPositionList);
        Assert.Equal(side, cm.curMovingSide);
    }

    /// <summary>
    /// setFEN replaces the position but not the moves played. The two plies still in the list
    /// therefore count on top of the FEN's number 1, which gives 2.
    /// </summary>
    [Fact]
    public void SetFenKeepsTheMovesList()
    {
        var cm = RulesTestKit.NewGame().Play("e2e4 e7e5");
        cm.setFEN("4k3/8/8/8/8/8/8/4K3 w - - 0 1");
        Assert.Equal("e2e4e7e5", cm.curMovesList);
        Assert.Equal("4k3/8/8/8/8/8/8/4K3 w - - 0 2 ", cm.getFEN());
    }

    /// <summary>Read then written, a FEN comes back with the castling letters in Q, K, q, k order, halfmove clock 0 and its own move number.</summary>
    [Theory]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ")]
    [InlineData("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w QKqk - 0 1 ")]
    [InlineData("8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1 ")]
    [InlineData("r2q1rk1/pP1p2pp/Q4n2/bbp1p3/Np6/1B3NBn/pPPP1PPP/R3K2R b KQ - 0 1", "r2q1rk1/pP1p2pp/Q4n2/bbp1p3/Np6/1B3NBn/pPPP1PPP/R3K2R b QK - 0 1 ")]
    [InlineData("rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8", "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w QK - 0 8 ")]
    [InlineData("4k3/8/8/8/8/8/8/R3K2R w Kk - 5 40", "4k3/8/8/8/8/8/8/R3K2R w Kk - 0 40 ")]
    [InlineData("rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w KQkq f6 0 3", "rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w QKqk f6 0 3 ")]
    [InlineData("rnbqkbnr/pppp1ppp/8/8/3PpP2/8/PPP1P1PP/RNBQKBNR b KQkq f3 0 3", "rnbqkbnr/pppp1ppp/8/8/3PpP2/8/PPP1P1PP/RNBQKBNR b QKqk f3 0 3 ")]
    public void FenRoundTrip(string fen, string written)
    {
        var cm = RulesTestKit.NewGame(fen);
        Assert.Equal(written, cm.getFEN());
        // The first pass may change the text, for example KQkq to QKqk or a clock of 5 to 0. From
        // then on it must be stable, so reading the written form gives the same text and the same
        // list.
        var again = RulesTestKit.NewGame(written);
        Assert.Equal(written, again.getFEN());
        Assert.Equal(cm.curPositionList, again.curPositionList);
    }

    /// <summary>
    /// Eight plies give move number 1 + 4 = 5, and d7d5 gives the square d6.
    /// </summary>
    [Fact]
    public void RoundTripAfterPlayKeepsRightsAndEnPassant()
    {
        var played = RulesTestKit.NewGame().Play("e2e4 e7e5 g1f3 b8c6 f1c4 g8f6 e1g1 d7d5");
        string fen = played.getFEN();
        Assert.Equal("r1bqkb1r/ppp2ppp/2n2n2/3pp3/2B1P3/5N2/PPPP1PPP/RNBQ1RK1 w qk d6 0 5 ", fen);
        var resumed = RulesTestKit.NewGame(fen);
        Assert.Equal(fen, resumed.getFEN());
        // The played game knows that White has castled, while the resumed one only sees the
        // letters K and Q missing. Both must lead to the same legal moves, for the side to move
        // and for the other.
        Assert.Equal(RulesTestKit.LegalMoves(played, 'w'), RulesTestKit.LegalMoves(resumed, 'w'));
        Assert.Equal(RulesTestKit.LegalMoves(played, 'b'), RulesTestKit.LegalMoves(resumed, 'b'));
    }

    /// <summary>
    /// A game resumed from a FEN with an en-passant square, before its first move, has no last move to
    /// look at: the square is written from the en-passant file and the side to move while the pawn that
    /// stepped stands there, and "-" otherwise.
    /// </summary>
    [Theory]
    [InlineData("rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w KQkq f6 0 3", "f6")]
    [InlineData("rnbqkbnr/pppp1ppp/8/8/3PpP2/8/PPP1P1PP/RNBQKBNR b KQkq f3 0 3", "f3")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - e6 0 1", "-")]        // no pawn on e5
    [InlineData("4k3/8/8/4N3/8/8/8/4K3 w - e6 0 1", "-")]      // not a pawn on e5
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - z6 0 1", "-")]        // a file that is not on the board
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - A6 0 1", "-")]
    public void EnPassantFieldBeforeTheFirstMove(string fen, string field)
    {
        var cm = RulesTestKit.NewGame(fen);
        // Index 3 is the en-passant field. With White to move the pawn that stepped must be black
        // and stand on rank 5; for e6 that is e5, and an empty square or a knight there gives a
        // dash.
        Assert.Equal(field, cm.getFEN().Split(' ')[3]);
    }

    [Fact]
    public void ResumedEnPassantCanBeTakenAndIsForgottenAfterAMove()
    {
        var cm = RulesTestKit.NewGame("rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w KQkq f6 0 3");
        Assert.True(cm.dCanBeMoved("e5", "f6"));
        // Black also has a pawn on d5 beside the e5 pawn, but the FEN names only f6, so d6 stays
        // closed.
        Assert.False(cm.dCanBeMoved("e5", "d6"));
        cm.Play("g1f3");
        Assert.Equal("-", cm.getFEN().Split(' ')[3]);
        // Taking back the only move must bring back the right that came with the FEN, although no
        // move in the list accounts for it.
        cm.takeBack();
        Assert.Equal("f6", cm.getFEN().Split(' ')[3]);
    }

    /// <summary>
    /// The first rows give a pawn file off the board, the others a moves list that ends in a
    /// marker, a cut-off move or a pawn move that is no two-square step.
    /// </summary>
    [Theory]
    [InlineData(-3, "")]
    [InlineData(9, "")]
    [InlineData(1000, "")]
    [InlineData(5, "e7e8[Q]")]
    [InlineData(5, "e1g1[0]")]
    [InlineData(5, "e2e")]
    [InlineData(5, "e5e4")]
    public void GetFenNeverFailsOnOddState(int lastPawn, string moves)
    {
        var cm = new ChessManager();
        cm.setBoardSituation("wKe1;bKe8;wpe4;bpe5;", false, false, false, false, false, false, false, false, lastPawn, moves, TURN.PLAYER_1);
        string fen = cm.getFEN();
        // The check stops after the castling field, so what is written for en passant and the move
        // number is left open here.
        Assert.StartsWith("4k3/8/8/4p3/4P3/8/8/4K3 w QKqk ", fen);
        Assert.EndsWith(" ", fen);
    }

    /// <summary>Arbitrary text into setFEN and setBoardSituation must never make getFEN or the queries fail.</summary>
    [Fact]
    public void FuzzedInputNeverBreaksTheObject()
    {
        // The fixed seed repeats the same 2000 inputs on each run, so a failure can be reproduced.
        var rng = new Random(7);
        const string alphabet = "pnbrqkPNBRQK12345678/ -wbKQkqa3h6z9;.";
        for (int n = 0; n < 2000; n++)
        {
            var chars = new char[rng.Next(0, 90)];
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[rng.Next(alphabet.Length)];
            var cm = new ChessManager();
            cm.setFEN(new string(chars));
            string fen = cm.getFEN();
            Assert.EndsWith(" ", fen);
            // The trailing space is trimmed first, as it would otherwise count as a seventh, empty
            // field.
            Assert.Equal(6, fen.TrimEnd().Split(' ').Length);
            // The answers are not looked at; these calls only have to return without throwing on
            // whatever position came out.
            cm.isCheckToKing("w");
            cm.isPateToKing("b");
            cm.dCanBeMoved("e2", "e4");
            // The same text now serves as both position list and moves list, with a pawn file from
            // -5 to 29, so values off the board occur as well.
            cm.setBoardSituation(new string(chars), false, false, false, false, false, false, false, false, rng.Next(-5, 30), new string(chars), TURN.PLAYER_2);
            Assert.EndsWith(" ", cm.getFEN());
        }
    }
}
