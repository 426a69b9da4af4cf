namespace Kestryn.Game;

// The parts of player setup the game needs to start: names, level, promotion choice, colour.
public partial class mainScript
{
    public void playerSetupInit()
    {
        uiSetText(PATH_ENTERNAME_NAME1, playerNames[0]);
        uiSetText(PATH_ENTERNAME_NAME2, playerNames[1]);
        uiSetText(PATH_ENTERNAMESOLO_NAME, playerNames[0]);
        uiSetActive(PATH_ENTERNAME_ERROR1, false);
        uiSetActive(PATH_ENTERNAME_ERROR2, false);
        uiSetSlider(PATH_ENTERNAME_PROMOTE_SLIDER, toPromoteVal);
        uiSetSlider(PATH_ENTERNAME_LEVEL_SLIDER, chessDifficulty);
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
    public void onPlayerColorSelected() => player1isWhite = !player1isWhite;

    public void onToPromoteSliderValueChange(float val)
    {
        toPromoteVal = (int)val;
        uiSetSlider(PATH_ENTERNAME_PROMOTE_SLIDER, toPromoteVal);
    }

    public void onAILevelSliderValueChange(float val)
    {
        chessDifficulty = Math.Clamp((int)val, 1, difficultyNames.Length - 1);
        uiSetSlider(PATH_ENTERNAME_LEVEL_SLIDER, chessDifficulty);
    }

    public void onClickStartGameBtn()
    {
        bool solo = modeType == MODE_TYPE.SOLO;
        if (uiIsActive(PATH_ENTERNAME_ERROR1) || uiIsActive(PATH_ENTERNAME_ERROR2))
            messageBoxOk(solo ? "PLEASE ENTER THE PLAYER NAME." : "PLEASE ENTER THE PLAYER NAMES.", "");
        uiSetActive(PATH_ENTERNAME_ERROR1, false);
        uiSetActive(PATH_ENTERNAME_ERROR2, false);

        string n1 = uiGetInput(solo ? PATH_ENTERNAMESOLO_NAME : PATH_ENTERNAME_NAME1, playerNames[0]).Trim();
        string n2 = solo ? "x" : uiGetInput(PATH_ENTERNAME_NAME2, playerNames[1]).Trim();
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
