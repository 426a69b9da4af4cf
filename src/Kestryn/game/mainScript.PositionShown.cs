namespace Kestryn.Game;

/// <summary>Why the position on the board changed.</summary>
public enum PositionChange
{
    /// <summary>Start-up: the saved game, or the initial position, behind the menu.</summary>
    Start,
    /// <summary>A new game from the initial position.</summary>
    NewGame,
    /// <summary>The saved game taken up again (the board already shows it).</summary>
    ContinuedGame,
    /// <summary>A move (castling and promotion included) has been animated to its end.</summary>
    Move,
    /// <summary>One or two half-moves taken back.</summary>
    Undo,
}

// The one step wherever the position shown on the board changes. Panels that follow the game (a move
// list, player bars, clocks) subscribe to positionShown instead of hooking into the game flow.
public partial class mainScript
{
    /// <summary>
    /// Raised once the board presentation shows the rules object's position: at start-up, for a new or
    /// continued game, after each completed move and after an undo. Read the position from
    /// <see cref="chessManager"/>; the board's nodes agree with it when this is raised.
    /// </summary>
    public event Action<PositionChange>? positionShown;

    private void showPosition(PositionChange change)
    {
        // A new position is drawn afresh from the rules object; a move has already been animated into place
        // and a continued game is on the board since start-up.
        if (change is PositionChange.Start or PositionChange.NewGame or PositionChange.Undo) boardView.positionToBoard(true);
        positionShown?.Invoke(change);
    }
}
