/*
 * Checks the chess clock by itself, without a scene: parsing a control such as 3+2, charging time
 * to one side, the flag, the displayed text and the computer's reply delay. Time passes only
 * through the seconds handed to Run, so results are exact and need no waiting. A test first runs a
 * side's time down and then calls MoveMade, as the increment is added to what is left.
 */
using Kestryn.Game;
using Kestryn.Rules;

namespace Kestryn.Tests.Club;

public class GameClockTests
{
    /// <summary>
    /// A null control stands both for a valid choice without a clock and for refused text, so only
    /// the returned bool tells "none" from "5+".
    /// </summary>
    [Theory]
    [InlineData("none", true, null)]
    [InlineData("", true, null)]
    [InlineData("5+0", true, "5+0")]
    [InlineData(" 15+10 ", true, "15+10")]
    [InlineData("1+0", true, "1+0")]
    [InlineData("0+5", false, null)]
    [InlineData("5", false, null)]
    [InlineData("5+", false, null)]
    [InlineData("+3", false, null)]
    [InlineData("-1+2", false, null)]
    [InlineData("5+-2", false, null)]
    [InlineData("a+b", false, null)]
    [InlineData("601+0", false, null)]
    public void ParsesTheOfferedControlsAndRefusesTheRest(string text, bool ok, string? control)
    {
        Assert.Equal(ok, GameClock.TryParse(text, out var clock));
        Assert.Equal(control, clock?.Control);
    }

    [Fact]
    public void EveryChoiceOfThePlayerScreenParses()
    {
        foreach (var c in GameClock.CHOICES)
        {
            Assert.True(GameClock.TryParse(c, out var clock), c);
            // The choice without a clock yields null, so it must be spelled "none" in CHOICES.
            Assert.Equal(c, clock?.Control ?? "none");
        }
    }

    [Fact]
    public void OnlyTheRunningSideLosesTimeAndTheIncrementFollowsAMove()
    {
        var clock = new GameClock(3, 2);
        Assert.False(clock.Run(TURN.PLAYER_1, 10.25));
        Assert.Equal(170, clock.ShownSeconds(TURN.PLAYER_1));   // 169.75 left shows as 170
        Assert.Equal(180, clock.ShownSeconds(TURN.PLAYER_2));
        clock.MoveMade(TURN.PLAYER_1);
        // The increment goes onto the exact 169.75, not the displayed 170: 169.75 + 2 = 171.75.
        Assert.Equal(171.75, clock.Remaining(TURN.PLAYER_1), 6);
    }

    [Fact]
    public void TheFlagFallsOnceAtZeroAndAddsNoIncrementAfterwards()
    {
        var clock = new GameClock(1, 5);
        // This leaves 0.01 s, which still shows as 1; the next 0.02 s overdraws it, and the
        // remainder stops at 0 instead of going negative.
        Assert.False(clock.Run(TURN.PLAYER_2, 59.99));
        Assert.Equal(1, clock.ShownSeconds(TURN.PLAYER_2));
        Assert.True(clock.Run(TURN.PLAYER_2, 0.02));
        Assert.True(clock.FlagFallen);
        Assert.Equal(0, clock.ShownSeconds(TURN.PLAYER_2));
        Assert.False(clock.Run(TURN.PLAYER_2, 1));          // reported once
        clock.MoveMade(TURN.PLAYER_2);
        Assert.Equal(0, clock.Remaining(TURN.PLAYER_2));
    }

    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(61, "1:01")]
    [InlineData(1800, "30:00")]
    [InlineData(3725, "1:02:05")]
    public void FormatsMinutesAndSeconds(int seconds, string shown) => Assert.Equal(shown, GameClock.Format(seconds));

    [Theory]
    [InlineData(300, 0, 1.5, 1.5)]      // plenty of time: the usual wait
    [InlineData(20, 0, 1.5, 0.5)]       // a fortieth of 20 s
    [InlineData(20, 2, 1.5, 1.5)]       // 0.5 + half the increment, capped by the usual wait
    [InlineData(2, 0, 1.0, 0.05)]
    public void TheComputerWaitsLessWhenItsTimeRunsShort(double left, int increment, double usual, double expected)
    {
        var clock = new GameClock(5, increment);
        // Only the second value, PLAYER_2's time, matters to the delay asked for below.
        clock.SetRemaining(300, left);
        Assert.Equal(expected, clock.ComputerReplyDelay(TURN.PLAYER_2, usual), 6);
    }

    [Fact]
    public void TheComputerNeverRunsOutByWaitingAloneOverALongGame()
    {
        // 1+0, 150 replies: only the waits are charged (the search runs on the frame's time, measured apart).
        var clock = new GameClock(1, 0);
        // While a wait is a fortieth of the time left, each reply keeps 39/40 of it. The first is
        // 60 / 40 = 1.5 s, already under the usual 2.0, and after 150 replies about 60 * 0.975^150
        // = 1.35 s remain.
        for (int move = 0; move < 150; move++)
            Assert.False(clock.Run(TURN.PLAYER_2, clock.ComputerReplyDelay(TURN.PLAYER_2, 2.0)), $"flag fell at reply {move}");
        Assert.True(clock.Remaining(TURN.PLAYER_2) > 1);
    }
}
