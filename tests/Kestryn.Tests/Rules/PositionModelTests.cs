/*
 * Checks how ChessManager keeps a chess position as text, and how the methods that set, read and
 * edit that text behave. The stateful tests start from NewGame, which sets startFEN and calls
 * setStartPosition(""), then act on the object and compare curPositionList and the state fields
 * around it. The list is compared as an exact string, so the order of its entries matters as much
 * as their content. The replay tests go further: curMovesList, built by playing moves one at a
 * time, must rebuild the same state when given to setStartPosition.
 */
using Kestryn.Rules;
using static Kestryn.Tests.Rules.RulesTestKit;

namespace Kestryn.Tests.Rules;

public class PositionModelTests
{
    /// <summary>
    /// One entry is colour, piece letter, square and a semicolon, with a lower-case p for pawns.
    /// White comes before black, and within a colour the pawns come before the pieces, both from
    /// file a to h.
    /// </summary>
    private const string Start =
        "wpa2;wpb2;wpc2;wpd2;wpe2;wpf2;wpg2;wph2;wRa1;wNb1;wBc1;wQd1;wKe1;wBf1;wNg1;wRh1;" +
        "bpa7;bpb7;bpc7;bpd7;bpe7;bpf7;bpg7;bph7;bRa8;bNb8;bBc8;bQd8;bKe8;bBf8;bNg8;bRh8;";

    [Fact]
    public void NewObjectHasTheDocumentedDefaults()
    {
        // Built directly instead of through NewGame, because setStartPosition would already have
        // filled the list.
        var cm = new ChessManager();
        Assert.Equal("", cm.curPositionList);
        Assert.Equal("", cm.curMovesList);
        Assert.Equal(TURN.PLAYER_1, cm.humanPlayerSide);
        Assert.Equal(TURN.PLAYER_1, cm.curMovingSide);
        Assert.False(cm.isMoving);
        Assert.Equal("", cm.inCheckFromPlace);
        Assert.False(cm.c0_wKingmoved || cm.c0_bKingmoved || cm.c0_wLRockmoved || cm.c0_wRRockmoved
                     || cm.c0_bLRockmoved || cm.c0_bRRockmoved || cm.c0_w00 || cm.c0_b00);
        Assert.Equal(0, cm.c0_lastmovepawn);
        Assert.Equal("", cm.c0_become);
        Assert.Equal("", cm.c0_from_engine_become);
        Assert.Equal("", cm.movesToDo);
        Assert.Equal("", cm.startFEN);
        // The numeric values are fixed as well as the names, so reordering the enum fails here.
        Assert.Equal(0, (int)TURN.PLAYER_1);
        Assert.Equal(1, (int)TURN.PLAYER_2);
    }

    [Fact]
    public void StartPositionListIsExact()
    {
        var cm = NewGame();
        Assert.Equal(Start, cm.curPositionList);
        // 32 pieces at 5 characters each, "wpe2;" for example, make 160.
        Assert.Equal(160, cm.curPositionList.Length);
        Assert.Equal(TURN.PLAYER_1, cm.curMovingSide);
    }

    /// <summary>
    /// Rank comes first and file second, so (8, 1) is a8. The two asymmetric cases fail if the
    /// arguments are swapped, while a1 and h8 would not notice.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "e1")]
    [InlineData(8, 1, "a8")]
    [InlineData(1, 1, "a1")]
    [InlineData(8, 8, "h8")]
    public void ConvE2GivesSquareName(int rank, int file, string square)
        => Assert.Equal(square, ChessManager.c0_convE2(rank, file));

    [Theory]
    [InlineData("e2", "25")]
    [InlineData("a1", "11")]
    [InlineData("h8", "88")]
    [InlineData("g8", "87")]
    public void ConvH888AndConvE777AreInverse(string square, string pair)
    {
        // The digit pair also puts the rank first: e2 is rank 2, file 5, hence "25".
        Assert.Equal(pair, ChessManager.c0_convH888(square));
        Assert.Equal(square, ChessManager.c0_convE777(pair));
    }

    [Fact]
    public void AllSquaresRoundTripThroughDigitPairs()
    {
        foreach (var sq in AllSquares)
            Assert.Equal(sq, ChessManager.c0_convE777(ChessManager.c0_convH888(sq)));
    }

    /// <summary>
    /// Text that does not start with a digit gives 0 instead of throwing, and a minus sign counts
    /// as such text.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("42", 42)]
    [InlineData("x", 0)]
    [InlineData("", 0)]
    [InlineData("-3", 0)]
    public void ParseIntReadsLeadingDecimal(string text, int value) => Assert.Equal(value, ChessManager.parseInt(text));

    [Fact]
    public void CharacterCodeHelpers()
    {
        Assert.Equal("a", ChessManager.fromCharCode(97));
        Assert.Equal(101, ChessManager.charCodeAt("e2", 0));
        // An index past the end of the string gives 0, not an exception.
        Assert.Equal(0, ChessManager.charCodeAt("e2", 5));
    }

    /// <summary>
    /// An empty square and a name off the board both give "", so callers cannot tell the two apart
    /// by the result.
    /// </summary>
    [Theory]
    [InlineData("e1", "wK")]
    [InlineData("d8", "bQ")]
    [InlineData("b7", "bp")]
    [InlineData("g1", "wN")]
    [InlineData("e4", "")]
    [InlineData("z9", "")]
    public void WhatAtOnStartPosition(string square, string piece) => Assert.Equal(piece, NewGame().whatAt(square));

    [Fact]
    public void AddPieceKeepsThePieceAlreadyThere()
    {
        var cm = NewGame();
        // The king already stands on e1, so the queen is dropped and the list stays as it was. On
        // the empty e4 below, the new entry goes to the end of the list.
        cm.addPiece("wQe1");
        Assert.Equal(Start, cm.curPositionList);
        cm.addPiece("wQe4");
        Assert.Equal(Start + "wQe4;", cm.curPositionList);
        Assert.Equal("wQ", cm.whatAt("e4"));
    }

    [Fact]
    public void ClearAtCutsOneEntryAndKeepsTheOrder()
    {
        var cm = NewGame();
        // Clearing an empty square must change nothing.
        cm.c0_clear_at("e4");
        Assert.Equal(Start, cm.curPositionList);
        cm.c0_clear_at("e2");
        Assert.Equal(Start.Replace("wpe2;", ""), cm.curPositionList);
        // One entry of 5 characters is gone: 160 - 5 = 155.
        Assert.Equal(155, cm.curPositionList.Length);
    }

    [Fact]
    public void JustMovePieceQueuesOnlyWhenAPieceStandsThere()
    {
        var cm = NewGame();
        // With no piece on e4 there is nothing to queue, so isMoving must stay false too.
        cm.c0_just_move_piece("e4", "e5");
        Assert.Equal("", cm.movesToDo);
        Assert.False(cm.isMoving);
        cm.c0_just_move_piece("e2", "e4");
        Assert.Equal("e2e4", cm.movesToDo);
        Assert.True(cm.isMoving);
        Assert.Equal(Start, cm.curPositionList); // the list itself is not this operation's business
    }

    [Theory]
    [InlineData("wKe1bKe8", "wKe1;bKe8;")]
    [InlineData("wKe1;bKe8;", "wKe1;bKe8;")]
    [InlineData("wKe1;bKe8wQd1;", "wKe1;bKe8;wQd1;")]
    [InlineData("wKe1;wQe1;bKe8;", "wKe1;bKe8;")]
    [InlineData("", "")]
    public void SetBoardSituationReadsEntriesWithOrWithoutSeparators(string figlist, string expected)
    {
        var cm = NewGame();
        // The flags go white first, then black, each as king, left rook, right rook and castled.
        // The list must depend on figlist alone. Where two entries name the same square, as wKe1
        // and wQe1 do, the first one stays.
        cm.setBoardSituation(figlist, true, false, true, false, false, true, false, true, 3, "e2e4", TURN.PLAYER_2);
        Assert.Equal(expected, cm.curPositionList);
    }

    [Fact]
    public void SetBoardSituationReplacesTheWholeState()
    {
        var cm = NewGame();
        // These three fields get values other than their defaults first, so that the asserts at
        // the end prove a reset and not an untouched field.
        cm.c0_become = "0";
        cm.c0_from_engine_become = "N";
        cm.isMoving = true;
        cm.setBoardSituation("wKe1bKe8", true, false, true, false, false, true, false, true, 3, "e2e4", TURN.PLAYER_2);
        Assert.Equal((true, false, true, false), (cm.c0_wKingmoved, cm.c0_wLRockmoved, cm.c0_wRRockmoved, cm.c0_w00));
        Assert.Equal((false, true, false, true), (cm.c0_bKingmoved, cm.c0_bLRockmoved, cm.c0_bRRockmoved, cm.c0_b00));
        Assert.Equal(3, cm.c0_lastmovepawn);
        Assert.Equal("e2e4", cm.curMovesList);
        Assert.Equal(TURN.PLAYER_2, cm.curMovingSide);
        Assert.Equal("", cm.c0_become);
        Assert.Equal("", cm.c0_from_engine_become);
        Assert.False(cm.isMoving);
    }

    [Fact]
    public void SetStartPositionTwiceGivesTheSameState()
    {
        var cm = NewGame();
        string first = StateText(cm);
        // A second call must rebuild the position, not add to it; StateText compares the flags and
        // queued moves along with the list.
        cm.setStartPosition("");
        Assert.Equal(first, StateText(cm));
    }

    [Theory]
    [InlineData("e2e4", TURN.PLAYER_2, 5)]
    [InlineData("e2e4e7e5", TURN.PLAYER_1, 5)]
    [InlineData("e2e4e7e5g1f3", TURN.PLAYER_2, 0)]
    [InlineData("e2e4d7d5e4d5", TURN.PLAYER_2, 0)]
    public void SetStartPositionReplaysTheMoves(string moves, TURN side, int lastPawn)
    {
        var cm = NewGame();
        cm.setStartPosition(moves);
        Assert.Equal(moves, cm.curMovesList);
        Assert.Equal(side, cm.curMovingSide);
        // The value is the file of a pawn that has just advanced two squares, 5 for the e-file,
        // and 0 after any other last move, such as g1f3 or the capture e4d5.
        Assert.Equal(lastPawn, cm.c0_lastmovepawn);
        // Replayed moves go straight into the position, so nothing may be left queued or marked as
        // moving.
        Assert.Equal("", cm.movesToDo);
        Assert.False(cm.isMoving);
    }

    /// <summary>
    /// The games cover castling on both wings, an en passant capture, and promotions to a knight
    /// and to a rook on a8, the corner where a black rook was captured.
    /// </summary>
    [Theory]
    [InlineData("e2e4 e7e5 g1f3 b8c6 f1c4 f8c5 e1g1")]
    [InlineData("e2e4 d7d5 e4d5 c7c6 d5c6 d8d2 b1d2 g8f6 c6b7 e8d8 b7a8N")]
    [InlineData("a2a4 b7b5 a4b5 a7a6 b5a6 c8b7 a6b7 b8c6 b7a8R")]
    [InlineData("e2e4 a7a6 e4e5 d7d5 e5d6 c7d6")]
    [InlineData("d2d4 e7e5 c1f4 d8e7 b1c3 b8c6 d1d2 g8f6 e1c1 e8d8")]
    public void ReplayReachesTheStateOfPlayingTheMoves(string moves)
    {
        var played = NewGame().Play(moves);
        played.movesToDo = "";
        played.isMoving = false;
        var replayed = NewGame();
        // With this field empty, the piece chosen in b7a8N can reach the replay through the moves
        // text alone.
        replayed.c0_from_engine_become = "";
        replayed.setStartPosition(played.curMovesList);
        Assert.Equal(played.curPositionList, replayed.curPositionList);
        Assert.Equal(played.getFEN(), replayed.getFEN());
        Assert.Equal(
            (played.curMovingSide, played.c0_wKingmoved, played.c0_bKingmoved, played.c0_wLRockmoved, played.c0_wRRockmoved,
             played.c0_bLRockmoved, played.c0_bRRockmoved, played.c0_w00, played.c0_b00, played.c0_lastmovepawn),
            (replayed.curMovingSide, replayed.c0_wKingmoved, replayed.c0_bKingmoved, replayed.c0_wLRockmoved, replayed.c0_wRRockmoved,
             replayed.c0_bLRockmoved, replayed.c0_bRRockmoved, replayed.c0_w00, replayed.c0_b00, replayed.c0_lastmovepawn));
    }

    [Fact]
    public void SetStartPositionStartsFromStartFenWhenSet()
    {
        var cm = NewGame("4k3/8/8/8/8/8/4P3/4K3 b - - 0 1 ");
        // Entries follow the reading order of the FEN, from rank 8 down, and not the order used
        // for the normal start.
        Assert.Equal("bKe8;wpe2;wKe1;", cm.curPositionList);
        Assert.Equal(TURN.PLAYER_2, cm.curMovingSide);
        // startFEN is still set, so the replay begins from that position with black to move. After
        // two moves it is black's turn again, and each moved piece keeps its place in the list.
        cm.setStartPosition("e8d8e2e4");
        Assert.Equal("bKd8;wpe4;wKe1;", cm.curPositionList);
        Assert.Equal(TURN.PLAYER_2, cm.curMovingSide);
        Assert.Equal(5, cm.c0_lastmovepawn);
    }

    [Fact]
    public void PositionListCanBeAssignedLikeAField()
    {
        var cm = NewGame();
        // Assigning the text replaces the whole position at once: whatAt finds the new rook on h1
        // and no longer sees the pawn on e2.
        cm.curPositionList = "wKe1;bKe8;wRh1;";
        Assert.Equal("wKe1;bKe8;wRh1;", cm.curPositionList);
        Assert.Equal("wR", cm.whatAt("h1"));
        Assert.Equal("", cm.whatAt("e2"));
    }
}
