/*
 * Switching screens is a request that updateMenuSystem carries out over several frames.
 * btnAnimValue rests at 0 with a screen in place; a request sends it toward 1 while the old
 * elements move out, then the panels swap and it runs back to 0 as the new ones move in.
 * switchScreen, switchToPrevScreen and doThisAfterAnim only record what is to happen at the swap.
 * setupMenuSystem must run first, because it fills the name table that switchScreen checks.
 */
using Kestryn.UI;
namespace Kestryn.Game;

// The menu system: twenty screens under one UI root, switched by a two-phase animation (the old
// screen's elements move out, the panels swap, the new screen's elements move in), a deferred action
// by method name, the sliding title and the back key of every screen. It animates on the real-time
// clock so that menus keep moving while the game is paused.
public partial class mainScript
{
    public readonly string[] screensNameStringsArray = ScreenTable.Names.ToArray();
    public readonly Dictionary<string, int> screensNameArray = new(StringComparer.Ordinal);

    /// <summary>
    /// Changes at the swap, not at the request, so during the outward phase it still names the old
    /// screen.
    /// </summary>
    public string curScreen = "MainMenu";
    public string prevScreen = "MainMenu";
    /// <summary>
    /// The text "null" is the mark for "no screen pending", not a null reference; the pending
    /// action below uses an empty string for the same purpose.
    /// </summary>
    public string screenToGoAfterMenuAnim = "null";
    public string whatToDoAfterMenuAnim = "";
    public float btnAnimValue = 1f;
    public float btnAnimTarget;
    public float btnAnimVel;
    public float btnAnimCompleteCheckVal;
    public bool bAnimateGui = true;
    public float gameNamePos = 1f;
    public float gameNameTargetPos;
    public float gameNameVel;
    public float dtTimeAtLastFrame;
    public float dtTimeAtCurrentFrame;
    public float deltaTimeCustom;
    public string gameNameString = "KESTRYN";

    private const float MENU_SMOOTH_TIME = 0.15f;
    private const float MENU_START_DELAY = 0.5f;

    public void setupMenuSystem()
    {
        curScreen = "MainMenu";
        prevScreen = "MainMenu";
        screensNameArray.Clear();
        for (int i = 0; i < screensNameStringsArray.Length; i++)
        {
            screensNameArray[screensNameStringsArray[i]] = i;
            uiSetActive(screensNameStringsArray[i], false);
        }
        // The first screen is activated directly, without a transition and without onScreenShown.
        if (adsActive() && startupCounter > 1) curScreen = "LoadingAd";
        uiSetActive(curScreen, true);
        switchRulesGroup(0);
    }

    /// <summary>
    /// An unknown name is logged and changes nothing. A second request before the swap replaces the
    /// first one's target, while prevScreen stays the screen still showing.
    /// </summary>
    public void switchScreen(string targetScreen)
    {
        if (!screensNameArray.ContainsKey(targetScreen))
        {
            logLine("switchScreen: no screen named " + targetScreen);
            return;
        }
        // At exactly 1 the outward phase would already count as finished and updateMenuSystem
        // would return without swapping, so the value starts again from 0.
        if (btnAnimValue == 1f) btnAnimValue = 0f;
        btnAnimTarget = 1f;
        prevScreen = curScreen;
        screenToGoAfterMenuAnim = targetScreen;
    }

    /// <summary>
    /// Leaves prevScreen untouched: after InGame, MessageBox and back, both curScreen and
    /// prevScreen are "InGame".
    /// </summary>
    public void switchToPrevScreen()
    {
        if (btnAnimValue == 1f) btnAnimValue = 0f;
        btnAnimTarget = 1f;
        screenToGoAfterMenuAnim = prevScreen;
    }

    /// <summary>
    /// There is one slot for the action, so a later call replaces an earlier one. With no screen
    /// pending, the elements move out and stay out until another request.
    /// </summary>
    public void doThisAfterAnim(string action)
    {
        if (btnAnimValue == 1f) btnAnimValue = 0f;
        whatToDoAfterMenuAnim = action;
        btnAnimTarget = 1f;
    }

    /// <summary>First thing of every frame: advances the title and the screen transition.</summary>
    public void updateMenuSystem()
    {
        float now = realTimeSinceStartup;
        dtTimeAtCurrentFrame = now;
        deltaTimeCustom = now - dtTimeAtLastFrame;
        dtTimeAtLastFrame = now;
        // The clock fields above are updated even during this wait; otherwise the first animated
        // frame would get the whole delay as one step.
        if (timeSinceSceneLoad < MENU_START_DELAY) return;

        if (curScreen != "InGame")
            gameNamePos = Smoothing.SmoothDamp(gameNamePos, gameNameTargetPos, ref gameNameVel, MENU_SMOOTH_TIME, deltaTimeCustom);

        // The smoothing closes in on its target ever more slowly, so a phase ends within a
        // tolerance: moving out is done above 0.95, moving in only below 0.003.
        btnAnimCompleteCheckVal = btnAnimTarget == 1f ? 0.05f : 0.003f;
        if (MathF.Abs(btnAnimValue - btnAnimTarget) >= btnAnimCompleteCheckVal)
        {
            bAnimateGui = true;
            btnAnimValue = Smoothing.SmoothDamp(btnAnimValue, btnAnimTarget, ref btnAnimVel, MENU_SMOOTH_TIME, deltaTimeCustom);
            return;
        }
        // The snap below makes the two exactly equal, so the completion steps are not repeated on
        // the frames that follow.
        if (btnAnimValue == btnAnimTarget) return;

        bAnimateGui = false;
        btnAnimValue = btnAnimTarget;
        // Queued before the swap but run on the next frame, when curScreen already names the new
        // screen.
        if (whatToDoAfterMenuAnim != "") callByNameNextFrame(whatToDoAfterMenuAnim);
        if (screenToGoAfterMenuAnim != "null")
        {
            uiSetActive(curScreen, false);
            // The value is now 1, so this target starts the inward phase on the next frame.
            btnAnimTarget = 0f;
            curScreen = screenToGoAfterMenuAnim;
            uiSetActive(curScreen, true);
            onScreenShown(curScreen);
        }
        // Both slots are emptied last, so a screen or action requested from inside onScreenShown
        // would be lost here.
        whatToDoAfterMenuAnim = "";
        screenToGoAfterMenuAnim = "null";
    }

    public void gameNameIn() => gameNameTargetPos = 0f;
    public void gameNameOut() => gameNameTargetPos = 1f;

    public void setGameMode(int val) => gameMode = (GAME_MODE)val;

    /// <summary>
    /// SOLO matches neither branch: it hides the skill group and leaves the title and height as
    /// they were.
    /// </summary>
    public void setModeType(int val)
    {
        modeType = (MODE_TYPE)val;
        uiSetActive(PATH_ENTERNAME_SKILL_GROUP, modeType == MODE_TYPE.SINGLE_PLAYER);
        if (modeType == MODE_TYPE.SINGLE_PLAYER)
        {
            uiSetText(PATH_ENTERNAME_TITLE2, "HUMAN vs CPU");
            uiSetHeight(PATH_ENTERNAME_OPTIONS, 220f);
        }
        else if (modeType == MODE_TYPE.TWO_PLAYER)
        {
            uiSetText(PATH_ENTERNAME_TITLE2, "HUMAN vs HUMAN");
            uiSetHeight(PATH_ENTERNAME_OPTIONS, 130f);
        }
    }

    private const string RULES_TABS = "Rules/BG/TabGroup/TabBtn";
    /// <summary>Found by its first place; the node keeps its identity wherever it moves.</summary>
    private const string RULES_TAB_MARKER = "Rules/BG/TabGroup/TabBtn0/SelectedArrow";

    public void switchRulesGroup(int val)
    {
        // A value outside 0 to 4 keeps the current tab. With 2, Group2 is shown, the other four
        // are hidden and the marker moves under TabBtn2.
        if (val < 0 || val > 4) return;
        for (int i = 0; i < 5; i++) uiSetActive("Rules/BG/Group" + i, i == val);
        // First child of its tab, so it is drawn behind the caption; shown anew so its own animation restarts.
        uiSetParent(RULES_TAB_MARKER, RULES_TABS + val, asFirstChild: true);
        uiSetActive(RULES_TAB_MARKER, false);
        uiSetActive(RULES_TAB_MARKER, true);
    }

    /// <summary>The device's back key (Escape) for the active screen.</summary>
    public void backButtonFunctions()
    {
        // An open panel uses up the key press, so the screen beneath does not react; the start
        // position and archive checks below work the same way.
        if (closeMoreGamesPanelIfOpen()) return;
        switch (curScreen)
        {
            case "MainMenu": askCloseGame(); break;
            case "ModeTypeSelect": switchScreen("MainMenu"); break;
            case "EnterName":
                if (closeStartPositionIfOpen()) break;
                switchScreen("ModeTypeSelect");
                gameNameIn();
                break;
            case "EnterNameSolo": switchScreen("MainMenu"); gameNameIn(); break;
            case "SelectAvatar": switchScreen(modeType == MODE_TYPE.SOLO ? "EnterNameSolo" : "EnterName"); break;
            case "About": switchScreen("MainMenu"); break;
            case "Console": switchScreen("About"); gameNameIn(); break;
            case "Settings":
                saveSettings();
                // Settings and Rules can be left during a paused game, which returns to "Pause"
                // instead of the main menu.
                if (bGamePaused) switchScreen("Pause");
                else { switchScreen("MainMenu"); gameNameIn(); }
                break;
            case "Customize":
                saveCustomize();
                switchScreen("MainMenu");
                gameNameIn();
                boardView.cameraToMainMenu();
                break;
            case "Stats":
                if (closeArchiveIfOpen()) break;
                switchScreen("MainMenu");
                gameNameIn();
                break;
            case "HighScores":
                switchScreen("MainMenu");
                gameNameIn();
                break;
            case "Rules":
                if (bGamePaused) switchScreen("Pause");
                else { switchScreen("MainMenu"); gameNameIn(); }
                break;
            case "InGame": pauseGameFunction(); break;
            case "Pause":
                switchScreen("InGame");
                // Shares the transition just requested, so the pause is toggled only after the
                // Pause screen has moved out.
                doThisAfterAnim(nameof(pauseUnpauseGame));
                break;
            case "Help":
                showHelpScreen = false;
                if (!tossDone)
                {
                    // Cancelling first keeps a repeated key press from leaving two tosses
                    // scheduled.
                    host.CancelInvoke(nameof(doToss));
                    host.Invoke(nameof(doToss), 1f);
                }
                switchScreen(bGamePaused ? "Pause" : "InGame");
                break;
            case "GameOver":
            case "GameOverSolo":
                quitToMainMenu();
                break;
            case "MessageBox": messageBoxOnCancel(); break;
            // "PromoteAsk" and "LoadingAd": the player must choose / the advert decides.
        }
    }

    public const string PATH_STATS_TITLE = "Stats/BG/Title";

    /// <summary>
    /// A name of " player one " gives "STATISTICS OF PLAYER ONE"; a blank name gives the plain
    /// title.
    /// </summary>
    public string statsTitle() => playerNames[0].Trim() == "" ? "STATISTICS" : "STATISTICS OF " + playerNames[0].Trim().ToUpperInvariant();

    /// <summary>Screen-specific filling when a screen becomes active (toggles and statistics texts read
    /// their fields themselves, through their widgets).</summary>
    private void onScreenShown(string screen)
    {
        if (screen == "MessageBox") messageBoxOnShown();
        // The counters are the first player's: the title says whose they are.
        if (screen == "Stats") uiSetText(PATH_STATS_TITLE, statsTitle());
    }

    private bool adsActive() => advertisingActive();
    private bool closeMoreGamesPanelIfOpen()
    {
        // The result tells backButtonFunctions whether the key press was spent on closing the
        // panel.
        if (!uiIsActive(PATH_MORE_GAMES)) return false;
        uiSetActive(PATH_MORE_GAMES, false);
        return true;
    }
}
