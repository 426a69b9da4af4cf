/*
 * Plays short games to checkmate, threefold repetition or stalemate and checks what the player
 * sees and what is counted afterwards. Play returns when the last move is animated, before the end
 * screen has to be there, so the tests give GameOver up to ten seconds to appear. One test uses
 * that gap to leave the game while the end is only being announced.
 */
using Kestryn.Game;

namespace Kestryn.Tests.EndToEnd;

/// <summary>What the end screen shows a player after a checkmate, for either winner.</summary>
public class EndScreenTests
{
    /// <summary>
    /// No colour is chosen in the setup, so player 1 has white and avatar slot 0; a mate by black
    /// must put the crown over slot 1.
    /// </summary>
    [Theory]
    [InlineData("f2f3 e7e5 g2g4 d8h4", "1")]                   // black (player 2) mates
    [InlineData("e2e4 e7e5 f1c4 b8c6 d1h5 g8f6 h5f7", "0")]     // white (player 1) mates
    public void TheWinnersCrownStandsOverTheWinnersAvatar(string moves, string winnerSlot)
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in moves.Split(' ')) p.Play(m);
        p.ExpectScreen("GameOver", 10);

        string avatar = "GameOver/BG/Group/" + winnerSlot;
        string other = "GameOver/BG/Group/" + (winnerSlot == "0" ? "1" : "0");
        Assert.True(p.G.Host.TryElementPoint(Player.UI + avatar + "/WinnerParent", out var crown, out var problem), problem);
        Assert.True(p.G.Host.TryElementPoint(Player.UI + avatar, out var mine, out problem), problem);
        Assert.True(p.G.Host.TryElementPoint(Player.UI + other, out var theirs, out problem), problem);
        // Centred over the winner's picture (the pictures are 160 px wide, 340 px apart).
        Assert.True(Math.Abs(crown.X - mine.X) < 40,
            $"crown at x {crown.X}, winner's avatar at {mine.X}, the other at {theirs.X}");
    }

    [Fact]
    public void ThreefoldRepetitionShowsTheDrawAndTheStatisticsScreenCountsIt()
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        // The position after g1f3 stands on the board after half-moves 1, 5 and 9, so the ninth
        // half-move brings it up for the third time.
        foreach (var m in "g1f3 g8f6 f3g1 f6g8 g1f3 g8f6 f3g1 f6g8 g1f3".Split(' ')) p.Play(m);
        p.ExpectScreen("GameOver", 10);
        Assert.Equal("DRAW BY THREEFOLD REPETITION", p.Text(mainScript.PATH_GAMEOVER_TITLE));
        Assert.True(p.Shown(mainScript.PATH_GAMEOVER_DRAW_TEXT), "draw text shown");
        Assert.False(p.Shown("GameOver/BG/Group/0/WinnerParent") || p.Shown("GameOver/BG/Group/1/WinnerParent")
                     || p.Shown(mainScript.PATH_GAMEOVER_WINNER), "no crown for a draw");

        p.Click("GameOver/MainMenuBtn");
        p.ExpectScreen("MainMenu");
        // A finished game must not be offered for continuing.
        Assert.False(p.Shown(mainScript.PATH_CONTINUE_BTN));
        p.Click("MainMenu/ButtonsParent/Contents/StatsBtn");
        p.ExpectScreen("Stats");
        Assert.Equal("1", p.Text("Stats/BG/Values/totalGamesPlayedVsHuman"));
        Assert.Equal("1", p.Text("Stats/BG/Values/totalDraws"));
        Assert.Equal("0", p.Text("Stats/BG/Values/totalGamesWonVsHuman"));
    }

    [Theory]
    [InlineData("Pause/BG/QuitBtn", "MainMenu")]
    [InlineData("Pause/BG/RestartBtn", "InGame")]
    public void LeavingDuringTheEndNotificationNeverPopsTheEndScreenLater(string button, string stays)
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in "f2f3 e7e5 g2g4 d8h4".Split(' ')) p.Play(m);
        p.G.Wait(0.5);                                           // the "CHECKMATE!" notification is up
        p.Back();
        p.ExpectScreen("Pause");
        p.Confirm(button, yes: true);
        if (stays == "InGame") p.IntoTheGame(); else p.ExpectScreen(stays);
        // Waits as long as the other tests allow the end screen to appear, so a pending one would
        // show up within this time.
        p.G.Wait(10);
        Assert.Equal(stays, p.Ms.curScreen);
        Assert.False(p.Ms.bGamePaused);
        if (stays == "MainMenu")
        {
            Assert.False(p.Shown(mainScript.PATH_CONTINUE_BTN));
            p.StartFromMenu("TwoPlayersBtn");
        }
        // A second game is played on because an end left over from the first could also strike
        // here, as a GameOver screen or as a set bGameOver.
        p.Play("e2e4");
        p.G.Wait(8);
        Assert.Equal("InGame", p.Ms.curScreen);
        Assert.False(p.Ms.bGameOver);
    }

    [Fact]
    public void TheShortestStalemateFillsTheTrayCountsTheCheckAndEndsAsADraw()
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        // White's queen makes six captures (a5, c7, d7, b7, b8, c8) and then goes to e6, the 19th
        // half-move, which leaves black without a legal move but not in check.
        foreach (var m in ("e2e3 a7a5 d1h5 a8a6 h5a5 h7h5 h2h4 a6h6 a5c7 f7f6 c7d7 e8f7 d7b7 d8d3 b7b8 d3h7 " +
                           "b8c8 f7g6 c8e6").Split(' '))
        {
            p.Play(m);
            Assert.Empty(p.BoardMismatches());
        }
        p.ExpectScreen("GameOver", 10);
        Assert.Equal("STALEMATE", p.Text(mainScript.PATH_GAMEOVER_TITLE));
        Assert.True(p.Shown(mainScript.PATH_GAMEOVER_DRAW_TEXT), "draw text shown");
        Assert.Equal(new[] { "b0", "b1", "b2", "b3", "b4", "b5" }, p.TrayNames());   // a-, c-, d-, b-pawns, knight, bishop
        Assert.Equal("1", p.G.Pref("totalDraws"));
        Assert.Equal("1", p.G.Pref("totalCheckToOpponent"));     // 6.Qxd7+
        // A counter that was not written yet reads as null and is taken as 0.
        Assert.Equal("0", p.G.Pref("totalGamesWonVsHuman") ?? "0");
    }
}
