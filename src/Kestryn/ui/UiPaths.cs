/*
 * These constants name the interface nodes that the controller's methods hand to helpers such as
 * uiSetActive, uiSetText and uiSetSlider. The first segment of a path is normally a screen name
 * from ScreenTable, and the rest walks down to the node. Nested paths repeat their parent's text
 * in full, so moving or renaming one node means changing each constant that runs through it, such
 * as a button and its caption.
 */
namespace Kestryn.Game;

// Interface nodes the controller uses, below "Canvas/AllParent/".
public partial class mainScript
{
    public const string PATH_CONTINUE_BTN = "MainMenu/ButtonsParent/Contents/ContinueBtn";
    public const string PATH_HIGHSCORES_BADGE = "MainMenu/HighScoresBtn/Badge";
    public const string PATH_MAINMENU_CLOSE_BTN = "MainMenu/CloseBtn";
    public const string PATH_NOTIFICATION = "InGame/NotificationParent/Notification";
    public const string PATH_UNDO_BTN = "InGame/LeftSideBtnsParent/UndoMoveBtn/Btn";
    public const string PATH_TURN_SWITCH_FADE = "InGame/TurnSwitchFade";
    /// <summary>
    /// One node carries both the visibility and the text: showBlinkingText activates it and writes
    /// to it, hideBlinkingText only deactivates it.
    /// </summary>
    public const string PATH_BLINKING_TEXT = "InGame/BlinkingText";
    public const string PATH_SCORE_DISPLAY = "InGame/GuiScoreDisplay";
    public const string PATH_MUSIC_SLIDER = "Settings/BG/MusicSlider";
    public const string PATH_FULLSCREEN_TOGGLE = "Settings/BG/FullscreenToggle";
    public const string PATH_ENTERNAME_TITLE2 = "EnterName/Title2";
    public const string PATH_ENTERNAME_NAME1 = "EnterName/NamePlayer1";
    public const string PATH_ENTERNAME_NAME2 = "EnterName/NamePlayer2";
    /// <summary>
    /// More than decoration: onClickStartGameBtn reads whether this marker is active to decide if
    /// the "enter names" message is shown.
    /// </summary>
    public const string PATH_ENTERNAME_ERROR1 = "EnterName/NamePlayer1/Error";
    public const string PATH_ENTERNAME_ERROR2 = "EnterName/NamePlayer2/Error";
    /// <summary>
    /// setModeType changes this node's height, 220 with the single-player group shown and 130
    /// without it.
    /// </summary>
    public const string PATH_ENTERNAME_OPTIONS = "EnterName/OptionsGroup";
    public const string PATH_ENTERNAME_PROMOTE_SLIDER = "EnterName/OptionsGroup/Group/CommonGroup/ToPromoteSlider";
    public const string PATH_ENTERNAME_LEVEL_SLIDER = "EnterName/OptionsGroup/Group/ForSinglePlayer/AILevelSlider";
    public const string PATH_ENTERNAME_SKILL_GROUP = "EnterName/OptionsGroup/Group/ForSinglePlayer";
    /// <summary>
    /// Shows the same playerNames[0] as PATH_ENTERNAME_NAME1; applyPlayerNamesInputData reads the
    /// field of the current mode and copies it to the other.
    /// </summary>
    public const string PATH_ENTERNAMESOLO_NAME = "EnterNameSolo/Bg/Group/NamePlayer1";
    public const string PATH_GAMEOVER_TITLE = "GameOver/Title";
    public const string PATH_GAMEOVER_AVATAR1 = "GameOver/BG/Group/0";
    public const string PATH_GAMEOVER_AVATAR2 = "GameOver/BG/Group/1";
    public const string PATH_GAMEOVER_NAME1 = "GameOver/BG/Group/0/Text";
    public const string PATH_GAMEOVER_NAME2 = "GameOver/BG/Group/1/Text";
    public const string PATH_GAMEOVER_WINNER = "GameOver/BG/Group/WinnerParent";
    public const string PATH_GAMEOVER_DRAW_TEXT = "GameOver/BG/Group/DrawText";
    public const string PATH_GAMEOVER_PLAYAGAIN_TEXT = "GameOver/PlayAgainBtn/Text";
    public const string PATH_GAMEOVER_MAINMENU_TEXT = "GameOver/MainMenuBtn/Text";
    public const string PATH_GAMEOVERSOLO_TITLE = "GameOverSolo/Title";
    public const string PATH_GAMEOVERSOLO_SCORE = "GameOverSolo/BG/Group/ScoreText";
    public const string PATH_GAMEOVERSOLO_BEST = "GameOverSolo/BG/Group/ScoreBestText";
    public const string PATH_MSGBOX_BTN1 = "MessageBox/BG/Buttons/Btn1";
    public const string PATH_MSGBOX_BTN1_TEXT = "MessageBox/BG/Buttons/Btn1/Text";
    public const string PATH_MSGBOX_BTN2 = "MessageBox/BG/Buttons/Btn2";
    public const string PATH_MSGBOX_BTN2_TEXT = "MessageBox/BG/Buttons/Btn2/Text";
    public const string PATH_MSGBOX_OK = "MessageBox/BG/Buttons/OkBtn";
    public const string PATH_MSGBOX_TEXT = "MessageBox/BG/MessageText";
    /// <summary>
    /// Not a screen in ScreenTable, so switchScreen would refuse it; the panel is shown and hidden
    /// through uiSetActive instead.
    /// </summary>
    public const string PATH_MORE_GAMES = "MoreGames";
    public const string PATH_PAUSE_STATS_TEXT = "Pause/BG/StatsText";
}
