namespace Kestryn.UI;

/// <summary>
/// The interface's one vocabulary: the root every interface path starts from and the twenty screens
/// below it, in menu order. The menu, the widget setup and the scene content all read it.
/// </summary>
public static class ScreenTable
{
    public const string Root = "Canvas/AllParent/";

    public static readonly IReadOnlyList<string> Names =
    [
        "MainMenu", "ModeTypeSelect", "EnterName", "EnterNameSolo", "SelectAvatar", "About", "Settings", "Customize",
        "Stats", "InGame", "PromoteAsk", "Pause", "GameOver", "GameOverSolo", "MessageBox", "Help", "Rules",
        "HighScores", "Console", "LoadingAd",
    ];

    public static bool IsScreen(string name) => Names.Contains(name);
}
