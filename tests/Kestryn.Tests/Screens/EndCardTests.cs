/*
 * Plays scripted games to their end and checks the end card: its wording, how it is put aside and
 * brought back, and that a drag turns the board only while the card is aside. Those tests start
 * from TwoPlayerGameOver, which hands over a Player already on the GameOver screen. Two more tests
 * start from a fresh Player and cover the quit question and the promotion picker. Input is sent
 * first, frames are run so the game can react, and only then is the state read.
 */
using Kestryn.Game;
using Kestryn.TestSupport;

namespace Kestryn.Tests.Screens;

/// <summary>The end card names the result by colour and reason, can be put aside to see the final position, and comes back on a click.</summary>
public class EndCardTests
{
    /// <summary>
    /// Moves are from-square plus to-square, parted by single spaces. The caller owns the returned
    /// Player and has to dispose it.
    /// </summary>
    static Player TwoPlayerGameOver(string moves)
    {
        var s = new Player(skipHelp: true);
        s.StartTwoPlayers();
        foreach (var move in moves.Split(' ')) s.Play(move);
        s.ExpectScreen("GameOver");
        return s;
    }

    /// <summary>
    /// The rows end after 4, 7 and 19 half-moves. In the last one the queen lands on e6, where
    /// Black's king on g6 is not in check but Black has no legal move.
    /// </summary>
    [Theory]
    [InlineData("f2f3 e7e5 g2g4 d8h4", "Black wins \u2014 checkmate")]
    [InlineData("e2e4 e7e5 f1c4 b8c6 d1h5 g8f6 h5f7", "White wins \u2014 checkmate")]
    [InlineData("e2e3 a7a5 d1h5 a8a6 h5a5 h7h5 h2h4 a6h6 a5c7 f7f6 c7d7 e8f7 d7b7 d8d3 b7b8 d3h7 b8c8 f7g6 c8e6", "Draw \u2014 stalemate")]
    public void TheResultIsNamedInWords(string moves, string words)
    {
        using var s = TwoPlayerGameOver(moves);
        Assert.Equal(words, s.Text(mainScript.PATH_GAMEOVER_RESULT));
        Assert.True(s.Shown("GameOver/Title"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCardCanBePutAsideAndAClickBringsItBack(bool byKey)
    {
        using var s = TwoPlayerGameOver("f2f3 e7e5 g2g4 d8h4");
        string fen = s.Cm.getFEN();
        if (byKey) { s.G.Key(mainScript.KEY_VIEW_BOARD); s.G.Frames(2); }
        else s.Click("GameOver/ViewBoardBtn");
        s.G.Frames(2);
        Assert.True(s.Ms.endCardHidden);
        // Putting the card aside hides its parts but is no change of screen: curScreen stays
        // "GameOver", so code that looks only at curScreen cannot tell the two states apart.
        foreach (var part in new[] { "GameOver/BG", "GameOver/Title", "GameOver/PlayAgainBtn", "GameOver/ResultText" }) Assert.False(s.Shown(part), part);
        Assert.Equal("GameOver", s.Ms.curScreen);
        // Time alone must not bring the card back.
        s.G.Wait(1);
        Assert.True(s.Ms.endCardHidden);

        // A click anywhere on the board brings it back; nothing of the game changed meanwhile.
        s.G.Tap(new System.Numerics.Vector2(640, 360));
        s.G.Frames(2);
        Assert.False(s.Ms.endCardHidden);
        Assert.True(s.Shown("GameOver/BG") && s.Shown("GameOver/PlayAgainBtn"));
        Assert.Equal(fen, s.Cm.getFEN());
        s.Click("GameOver/MainMenuBtn");
        s.ExpectScreen("MainMenu");
    }

    [Fact]
    public void WhileTheCardIsAsideTheBoardTurnsAndZoomsAndOnlyAClickBringsTheCardBack()
    {
        using var s = TwoPlayerGameOver("f2f3 e7e5 g2g4 d8h4");
        s.Click("GameOver/ViewBoardBtn");
        s.G.Frames(2);
        Assert.True(s.Ms.endCardHidden);
        float yaw = s.Ms.inputToRotValue.X, distance = s.Ms.camDistance;

        // A drag across the board turns it and leaves the card aside.
        s.G.Host.Drag(new System.Numerics.Vector2(500, 360), new System.Numerics.Vector2(760, 370), 0.5);
        s.G.Wait(1);
        // The drag covers 260 across and only 10 down. The absolute difference accepts a turn
        // either way, and the margin of 5 rules out mere jitter.
        Assert.True(MathF.Abs(s.Ms.inputToRotValue.X - yaw) > 5f, $"the yaw stayed at {s.Ms.inputToRotValue.X} (from {yaw})");
        Assert.True(s.Ms.endCardHidden, "the drag brought the card back");

        // Fingers apart (the wheel towards the board): closer, still aside.
        s.G.Host.Pinch(200);
        s.G.Frames(2);
        Assert.True(s.Ms.camDistance < distance, $"the distance stayed at {s.Ms.camDistance}");
        Assert.True(s.Ms.endCardHidden, "the pinch brought the card back");

        // A click: the card is back, and the board no longer turns under the card.
        s.G.Tap(new System.Numerics.Vector2(640, 360));
        s.G.Frames(2);
        Assert.False(s.Ms.endCardHidden);
        // The yaw is read afresh because the first drag has already changed it; the second drag
        // has the same length, so only the card can explain a board that stays still.
        float after = s.Ms.inputToRotValue.X;
        s.G.Host.Drag(new System.Numerics.Vector2(500, 600), new System.Numerics.Vector2(760, 610), 0.5);
        s.G.Wait(1);
        Assert.True(MathF.Abs(s.Ms.inputToRotValue.X - after) < 0.01f, "the board turned under the end card");
    }

    [Fact]
    public void TheMainMenuHasAVisibleWayToCloseThatAsksFirst()
    {
        using var s = new Player(skipHelp: true);
        Assert.False(s.Shown("MainMenu/CloseBtn"));
        s.Click("MainMenu/ButtonsParent/Contents/QuitBtn");
        s.ExpectScreen("MessageBox");
        Assert.Equal("ARE YOU SURE YOU WANT TO CLOSE THE GAME?", s.Text("MessageBox/BG/MessageText"));
        // Btn1 declines and leaves QuitRequested false; Btn2, used further down, confirms.
        s.Click("MessageBox/BG/Buttons/Btn1");
        s.ExpectScreen("MainMenu");
        Assert.False(s.G.Application.QuitRequested);
        s.Click("MainMenu/ButtonsParent/Contents/QuitBtn");
        s.ExpectScreen("MessageBox");
        s.Click("MessageBox/BG/Buttons/Btn2");
        s.G.Frames(3);
        Assert.True(s.G.Application.QuitRequested);
    }

    [Fact]
    public void ThePromotionPickerCanBeLeftWithoutAMove()
    {
        using var s = new Player(skipHelp: true);
        s.Ms.toPromoteVal = 4;   // ask at every promotion
        s.StartTwoPlayers();
        // White's b-pawn captures on a5, b6 and c7. Black's c8b7 empties c8, so the next step is a
        // plain push from c7 to c8.
        foreach (var m in new[] { "b2b4", "a7a5", "b4a5", "b7b6", "a5b6", "c8b7", "b6c7", "b8c6" }) s.Play(m);
        s.WaitForHumanTurn();
        string moves = s.Cm.curMovesList;
        s.G.TapSquare("c7");
        s.G.TapSquare("c8");
        s.ExpectScreen("PromoteAsk");
        // The back key keeps the picker; its CANCEL goes back with no move made and the pawn still selected.
        s.Back();
        s.G.Frames(5);
        Assert.Equal("PromoteAsk", s.Ms.curScreen);
        s.Click("PromoteAsk/BG/CancelBtn");
        s.ExpectScreen("InGame");
        Assert.Equal(moves, s.Cm.curMovesList);
        Assert.Equal("c7", s.Ms.selectedPieceAt);
        // One tap is enough here, since the cancelled pawn on c7 is still selected.
        s.G.TapSquare("c8");
        s.ExpectScreen("PromoteAsk");
        s.Click("PromoteAsk/BG/KnightBtn");
        // The chosen piece is written after the squares in brackets, so a knight gives "c7c8[N]".
        s.G.WaitUntil(() => s.Cm.curMovesList.EndsWith("c7c8[N]", StringComparison.Ordinal), 8, "the promotion");
    }
}
