namespace Kestryn.Game;

// The testers' console: reached by ten taps on the version button of "About"; it shows the saved
// game's position and switches the frame-rate display.
public partial class mainScript
{
    public int consoleTapCount;
    /// <summary>The output field (below "Canvas/AllParent/").</summary>
    public string consoleDebugDataField = "Console/BG/Group/DebugDataField";
    /// <summary>The command line.</summary>
    public string consoleInputCmdField = "Console/BG/Group/InputCmdField";

    public const string PATH_FPS = "fps";

    public void onClickConsoleBtn()
    {
        consoleTapCount++;
        if (consoleTapCount % 10 != 0) return;
        gameNameTargetPos = 1f;
        switchScreen("Console");
        uiSetText(consoleDebugDataField, sgSavedFEN);
    }

    public void onClickConsoleEnter()
    {
        string command = uiGetInput(consoleInputCmdField, "").ToLowerInvariant();
        string output;
        switch (command)
        {
            case "fps":
                host.SetFrameRateDisplay(PATH_FPS, true);
                output = "FPS Enabled";
                break;
            case "fps false":
                host.SetFrameRateDisplay(PATH_FPS, false);
                output = "FPS Disabled";
                break;
            case "cheat":
                output = "Cheats Enabled";
                break;
            case "debug":
                output = consoleDebugText();
                break;
            default:
                output = "Unknown Command!";
                break;
        }
        uiSetText(consoleDebugDataField, output);
    }

    public string consoleDebugText() => sgSavedFEN;
}
