using Kestryn.Platform;

namespace Kestryn.Game;

// Player setup before a game: names, avatars, player 1's colour, the promotion choice and the level;
// the solo variant of the screen; the avatar grid; the start button.
public partial class mainScript
{
    public const string PATH_ENTERNAME_AVATAR1 = "EnterName/AvatarPlayer1";
    public const string PATH_ENTERNAME_AVATAR2 = "EnterName/AvatarPlayer2";
    public const string PATH_ENTERNAME_COLOR1 = "EnterName/ColorPlayer1/Image";
    public const string PATH_ENTERNAME_COLOR2 = "EnterName/ColorPlayer2/Image";
    public const string PATH_ENTERNAME_UNDO_TOGGLE = "EnterName/OptionsGroup/Group/CommonGroup/UndoToggle";
    public const string PATH_ENTERNAMESOLO_AVATAR = "EnterNameSolo/Bg/Group/AvatarPlayer1";
    public const string PATH_ENTERNAMESOLO_ERROR = "EnterNameSolo/Bg/Group/NamePlayer1/Error";
    public const string PATH_SELECTAVATAR_TITLE = "SelectAvatar/Title";
    public const string PATH_SELECTAVATAR_GRID = "SelectAvatar/Avatars/";

    /// <summary>Avatar 10 goes with no face: both players may take it and notifications show none.</summary>
    public const int GENERIC_AVATAR = 10;
    public const int GRID_AVATARS = 10;

    public const string MSG_ENTER_NAMES = "PLEASE ENTER THE PLAYER NAMES.";
    public const string MSG_ENTER_NAME = "PLEASE ENTER THE PLAYER NAME.";
    public const string MSG_AVATAR_TAKEN = "This Avatar is already chosen by your opponent. Please choose another one.";

    /// <summary>Whose avatar "SelectAvatar" is choosing: 0 for player 1, 1 for player 2.</summary>
    public int avatarPlayerToChoose;
    /// <summary>The avatar pictures by number, from the resources "Avatars/0".."Avatars/10".</summary>
    public readonly Texture?[] avatarTexArray = new Texture?[11];
    /// <summary>Colour markers, as picture resources of the scene: White first, Black second.</summary>
    public readonly string[] playerColorImgs = { "Textures/UI/colorWhite", "Textures/UI/colorBlack" };
    /// <summary>The name fields' edits reach the controller (set by the screens' attach step).</summary>
    public bool screensAttached;

    /// <summary>Fills the setup screens from the loaded values (start-up, after the interface is bound).</summary>
    public void playerSetupInit()
    {
        // Normally done by the scene's attach step; a scene built without it still gets the name fields wired.
        host.AttachScreens();
        loadSetupPictures();

        uiSetText(PATH_ENTERNAME_NAME1, playerNames[0]);
        uiSetText(PATH_ENTERNAME_NAME2, playerNames[1]);
        uiSetText(PATH_ENTERNAMESOLO_NAME, playerNames[0]);
        uiSetActive(PATH_ENTERNAME_ERROR1, false);
        uiSetActive(PATH_ENTERNAME_ERROR2, false);
        uiSetActive(PATH_ENTERNAMESOLO_ERROR, false);
        uiSetSlider(PATH_ENTERNAME_PROMOTE_SLIDER, toPromoteVal);
        locateEngine();
        if (opponentLevel > maxOpponentLevel) setOpponentLevel(maxOpponentLevel);
        uiSetSlider(PATH_ENTERNAME_LEVEL_SLIDER, opponentLevel);
        showOpponentLine();
        uiSetToggle(PATH_ENTERNAME_UNDO_TOGGLE, undoOptionEnabled);
        uiSetToggle(PATH_ENTERNAME_HINTS_TOGGLE, hintsAllowed);
        uiSetText(PATH_ENTERNAME_CLOCK_TEXT, timeControlCaption());
        setPlayerColorInUI();
        uiSetAvatar(PATH_ENTERNAME_AVATAR1, chosenAvatar[0]);
        uiSetAvatar(PATH_ENTERNAMESOLO_AVATAR, chosenAvatar[0]);
        uiSetAvatar(PATH_ENTERNAME_AVATAR2, chosenAvatar[1]);
        for (int i = 0; i < GRID_AVATARS; i++) uiSetAvatar(PATH_SELECTAVATAR_GRID + i, i);
    }

    private void loadSetupPictures()
    {
        if (host is not RuntimeGameHost) return;
        for (int i = 0; i < avatarTexArray.Length; i++) avatarTexArray[i] ??= loadTexture("Avatars/" + i);
    }

    private Texture? loadTexture(string name) => Resources.Contains(name) ? Resources.Load<Texture>(name) : null;

    public void applyPlayerNamesInputData()
    {
        if (modeType == MODE_TYPE.SOLO)
        {
            playerNames[0] = uiGetInput(PATH_ENTERNAMESOLO_NAME, playerNames[0]).Trim();
            setNameField(PATH_ENTERNAME_NAME1, playerNames[0]);
        }
        else
        {
            playerNames[0] = uiGetInput(PATH_ENTERNAME_NAME1, playerNames[0]).Trim();
            playerNames[1] = uiGetInput(PATH_ENTERNAME_NAME2, playerNames[1]).Trim();
            setNameField(PATH_ENTERNAMESOLO_NAME, playerNames[0]);
        }
    }

    /// <summary>
    /// A name written into a field by the game: a marker left from an earlier empty text goes once the
    /// field holds a name; an empty name is marked only when the player edits it or presses start.
    /// </summary>
    private void setNameField(string path, string name)
    {
        uiSetText(path, name);
        if (isBlank(name)) return;
        if (path == PATH_ENTERNAME_NAME1) uiSetActive(PATH_ENTERNAME_ERROR1, false);
        else if (path == PATH_ENTERNAME_NAME2) uiSetActive(PATH_ENTERNAME_ERROR2, false);
        else if (path == PATH_ENTERNAMESOLO_NAME) uiSetActive(PATH_ENTERNAMESOLO_ERROR, false);
    }

    public void onPlayerNameInputChange1(string val) => uiSetActive(PATH_ENTERNAME_ERROR1, isBlank(val));
    public void onPlayerNameInputChange2(string val) => uiSetActive(PATH_ENTERNAME_ERROR2, isBlank(val));
    /// <summary>The solo screen's name field has its own marker, so the player sees it there.</summary>
    public void onPlayerNameInputChangeSolo(string val) => uiSetActive(PATH_ENTERNAMESOLO_ERROR, isBlank(val));

    private static bool isBlank(string? val) => string.IsNullOrWhiteSpace(val);

    public void onPlayerColorSelected()
    {
        player1isWhite = !player1isWhite;
        setPlayerColorInUI();
    }

    public void setPlayerColorInUI()
    {
        uiSetPicture(PATH_ENTERNAME_COLOR1, playerColorImgs[player1isWhite ? 0 : 1]);
        uiSetPicture(PATH_ENTERNAME_COLOR2, playerColorImgs[player1isWhite ? 1 : 0]);
    }

    public void onToPromoteSliderValueChange(float val)
    {
        // Below 0 means nothing; 4 and above all mean "ask".
        toPromoteVal = Math.Max(0, (int)val);
        uiSetSlider(PATH_ENTERNAME_PROMOTE_SLIDER, toPromoteVal);
    }

    public void onAILevelSliderValueChange(float val)
    {
        setOpponentLevel((int)val);
        uiSetSlider(PATH_ENTERNAME_LEVEL_SLIDER, opponentLevel);
    }

    public void goToSelectAvatar(int val)
    {
        if (val != 0 && val != 1) return;
        avatarPlayerToChoose = val;
        applyPlayerNamesInputData();
        uiSetText(PATH_SELECTAVATAR_TITLE, "Choose Avatar [ " + playerNames[val] + " ]");
        switchScreen("SelectAvatar");
    }

    public void onAvatarSelected(int val)
    {
        if ((uint)val >= (uint)avatarNames.Length) return;
        int p = avatarPlayerToChoose, q = 1 - p;
        bool solo = modeType == MODE_TYPE.SOLO;
        if (val != GENERIC_AVATAR && val == chosenAvatar[q] && !solo)
        {
            messageBoxOk(MSG_AVATAR_TAKEN, "");
            return;
        }

        // A name that still is the old avatar's name goes with the avatar; a typed one stays.
        bool nameFollowsAvatar = playerNames[p] == "" || playerNames[p] == avatarNames[chosenAvatar[p]];
        if (solo)
        {
            if (nameFollowsAvatar)
            {
                playerNames[p] = avatarNames[val];
                setNameField(PATH_ENTERNAMESOLO_NAME, playerNames[p]);
                setNameField(PATH_ENTERNAME_NAME1, playerNames[p]);
            }
            chosenAvatar[p] = val;
            uiSetAvatar(PATH_ENTERNAMESOLO_AVATAR, val);
            uiSetAvatar(PATH_ENTERNAME_AVATAR1, val);
            switchScreen("EnterNameSolo");
        }
        else
        {
            if (p == 1 && nameFollowsAvatar)
            {
                playerNames[1] = avatarNames[val];
                setNameField(PATH_ENTERNAME_NAME2, playerNames[1]);
            }
            chosenAvatar[p] = val;
            uiSetAvatar(p == 0 ? PATH_ENTERNAME_AVATAR1 : PATH_ENTERNAME_AVATAR2, val);
            if (p == 0) uiSetAvatar(PATH_ENTERNAMESOLO_AVATAR, val);
            switchScreen("EnterName");
        }
        playButtonClickSound();
    }

    public void onClickStartGameBtn()
    {
        bool solo = modeType == MODE_TYPE.SOLO;
        bool markerShowing = solo
            ? uiIsActive(PATH_ENTERNAMESOLO_ERROR)
            : uiIsActive(PATH_ENTERNAME_ERROR1) || uiIsActive(PATH_ENTERNAME_ERROR2);
        if (markerShowing) messageBoxOk(solo ? MSG_ENTER_NAME : MSG_ENTER_NAMES, "");
        uiSetActive(PATH_ENTERNAME_ERROR1, false);
        uiSetActive(PATH_ENTERNAME_ERROR2, false);
        uiSetActive(PATH_ENTERNAMESOLO_ERROR, false);

        bool empty1 = isBlank(uiGetInput(solo ? PATH_ENTERNAMESOLO_NAME : PATH_ENTERNAME_NAME1, playerNames[0]));
        bool empty2 = !solo && isBlank(uiGetInput(PATH_ENTERNAME_NAME2, playerNames[1]));
        if (!empty1 && !empty2)
        {
            savePlayersData();
            startNewGame(false);
            return;
        }
        if (solo) uiSetActive(PATH_ENTERNAMESOLO_ERROR, empty1);
        else
        {
            uiSetActive(PATH_ENTERNAME_ERROR1, empty1);
            uiSetActive(PATH_ENTERNAME_ERROR2, empty2);
        }
    }
}
