namespace Kestryn.Game;

// Player setup: names, avatars, colour, promotion choice, level and the undo option, then the start.
public partial class mainScript
{
    public const string PATH_ENTERNAME_AVATAR1 = "EnterName/AvatarPlayer1";
    public const string PATH_ENTERNAME_AVATAR2 = "EnterName/AvatarPlayer2";
    public const string PATH_ENTERNAME_COLOR1 = "EnterName/ColorPlayer1/Image";
    public const string PATH_ENTERNAME_COLOR2 = "EnterName/ColorPlayer2/Image";
    public const string PATH_ENTERNAME_UNDO_TOGGLE = "EnterName/OptionsGroup/Group/CommonGroup/UndoToggle";
    public const string PATH_ENTERNAMESOLO_AVATAR = "EnterNameSolo/Bg/Group/AvatarPlayer1";
    public const string PATH_SELECTAVATAR_TITLE = "SelectAvatar/Title";
    /// <summary>Colour markers: the first for White, the second for Black.</summary>
    public readonly string[] playerColorImgs = { "Textures/UI/colorWhite", "Textures/UI/colorBlack" };
    private const int GENERIC_AVATAR = 10;

    public int avatarPlayerToChoose;

    public void playerSetupInit()
    {
        uiSetText(PATH_ENTERNAME_NAME1, playerNames[0]);
        uiSetText(PATH_ENTERNAME_NAME2, playerNames[1]);
        uiSetText(PATH_ENTERNAMESOLO_NAME, playerNames[0]);
        uiSetActive(PATH_ENTERNAME_ERROR1, false);
        uiSetActive(PATH_ENTERNAME_ERROR2, false);
        uiSetSlider(PATH_ENTERNAME_PROMOTE_SLIDER, toPromoteVal);
        uiSetSlider(PATH_ENTERNAME_LEVEL_SLIDER, chessDifficulty);
        uiSetToggle(PATH_ENTERNAME_UNDO_TOGGLE, undoOptionEnabled);
        setPlayerColorInUI();
        uiSetAvatar(PATH_ENTERNAME_AVATAR1, chosenAvatar[0]);
        uiSetAvatar(PATH_ENTERNAMESOLO_AVATAR, chosenAvatar[0]);
        uiSetAvatar(PATH_ENTERNAME_AVATAR2, chosenAvatar[1]);
    }

    public void applyPlayerNamesInputData()
    {
        if (modeType == MODE_TYPE.SOLO)
        {
            playerNames[0] = uiGetInput(PATH_ENTERNAMESOLO_NAME, playerNames[0]).Trim();
            uiSetText(PATH_ENTERNAME_NAME1, playerNames[0]);
        }
        else
        {
            playerNames[0] = uiGetInput(PATH_ENTERNAME_NAME1, playerNames[0]).Trim();
            playerNames[1] = uiGetInput(PATH_ENTERNAME_NAME2, playerNames[1]).Trim();
            uiSetText(PATH_ENTERNAMESOLO_NAME, playerNames[0]);
        }
    }

    public void onPlayerNameInputChange1(string val) => uiSetActive(PATH_ENTERNAME_ERROR1, val.Trim() == "");
    public void onPlayerNameInputChange2(string val) => uiSetActive(PATH_ENTERNAME_ERROR2, val.Trim() == "");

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
        toPromoteVal = Math.Max(0, (int)val);
        uiSetSlider(PATH_ENTERNAME_PROMOTE_SLIDER, toPromoteVal);
    }

    public void onAILevelSliderValueChange(float val)
    {
        chessDifficulty = Math.Clamp((int)val, 1, difficultyNames.Length - 1);
        uiSetSlider(PATH_ENTERNAME_LEVEL_SLIDER, chessDifficulty);
    }

    public void goToSelectAvatar(int val)
    {
        avatarPlayerToChoose = val == 1 ? 1 : 0;
        applyPlayerNamesInputData();
        uiSetText(PATH_SELECTAVATAR_TITLE, "Choose Avatar [ " + playerNames[avatarPlayerToChoose] + " ]");
        switchScreen("SelectAvatar");
    }

    public void onAvatarSelected(int val)
    {
        if ((uint)val > GENERIC_AVATAR) return;
        int p = avatarPlayerToChoose, q = 1 - p;
        bool solo = modeType == MODE_TYPE.SOLO;
        if (val != GENERIC_AVATAR && val == chosenAvatar[q] && !solo)
        {
            messageBoxOk("This Avatar is already chosen by your opponent. Please choose another one.", "");
            return;
        }
        bool nameFollowsAvatar = playerNames[p] == "" || playerNames[p] == avatarNames[chosenAvatar[p]];
        if (solo)
        {
            if (nameFollowsAvatar)
            {
                playerNames[p] = avatarNames[val];
                uiSetText(PATH_ENTERNAMESOLO_NAME, playerNames[p]);
                uiSetText(PATH_ENTERNAME_NAME1, playerNames[p]);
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
                playerNames[p] = avatarNames[val];
                uiSetText(PATH_ENTERNAME_NAME2, playerNames[p]);
            }
            chosenAvatar[p] = val;
            uiSetAvatar(p == 0 ? PATH_ENTERNAME_AVATAR1 : PATH_ENTERNAME_AVATAR2, val);
            if (p == 0) uiSetAvatar(PATH_ENTERNAMESOLO_AVATAR, val);
            switchScreen("EnterName");
        }
        playSound("buttonClick", 1f);
    }

    public void onClickStartGameBtn()
    {
        bool solo = modeType == MODE_TYPE.SOLO;
        if (uiIsActive(PATH_ENTERNAME_ERROR1) || uiIsActive(PATH_ENTERNAME_ERROR2))
            messageBoxOk(solo ? "PLEASE ENTER THE PLAYER NAME." : "PLEASE ENTER THE PLAYER NAMES.", "");
        uiSetActive(PATH_ENTERNAME_ERROR1, false);
        uiSetActive(PATH_ENTERNAME_ERROR2, false);

        string n1 = uiGetInput(solo ? PATH_ENTERNAMESOLO_NAME : PATH_ENTERNAME_NAME1, playerNames[0]).Trim();
        string n2 = solo ? "-" : uiGetInput(PATH_ENTERNAME_NAME2, playerNames[1]).Trim();
        if (n1 != "" && n2 != "")
        {
            savePlayersData();
            startNewGame(false);
            return;
        }
        if (n1 == "") uiSetActive(PATH_ENTERNAME_ERROR1, true);
        if (n2 == "") uiSetActive(PATH_ENTERNAME_ERROR2, true);
    }
}
