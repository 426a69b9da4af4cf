namespace Kestryn.Game;

/// <summary>Who plays. Stored with the saved game, so the numbers are fixed.</summary>
public enum MODE_TYPE
{
    SINGLE_PLAYER = 0,
    TWO_PLAYER = 1,
    SOLO = 2,
}

/// <summary>Both values play exactly the same game; only the toss notification reads it.</summary>
public enum GAME_MODE
{
    CLASSIC = 0,
    CHALLENGES = 1,
}

/// <summary>Buttons of the message box.</summary>
public enum MESSAGE_TYPE
{
    OK = 0,
    CANCEL_YES = 1,
}
