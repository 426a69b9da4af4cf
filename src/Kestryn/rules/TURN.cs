namespace Kestryn.Rules;

/// <summary>
/// A side. In the rules object it is a colour (<see cref="PLAYER_1"/> is White); the game controller
/// uses the same values for player 1 and player 2.
/// </summary>
public enum TURN
{
    PLAYER_1 = 0,
    PLAYER_2 = 1,
}
