using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Screens;

/// <summary>
/// Panels are opaque: nothing of the table shows through a screen's panel, the move list, the player bars, the
/// notification, the move entry, the high-score table or the rating box. (The dimming layers behind dialogs
/// are see-through on purpose; they are not panels.)
/// </summary>
public class PanelOpacityTests
{
    private static readonly string[] Named =
    [
        "InGame/MoveList", "InGame/PlayerBarTop/BG", "InGame/PlayerBarBottom/BG", "InGame/NotificationParent/Notification",
        "InGame/MoveEntry", "HighScores/HighScoresParent/Panel", "RateGameMsg/BG/Box", "LoadingAd/BG",
        "MessageBox/BG", "Settings/BG", "Pause/BG", "GameOver/BG", "Customize/BG", "EnterName/BG",
    ];

    [Fact]
    public void Every_panel_and_every_button_is_drawn_opaque()
    {
        using var g = HeadlessGame.WithGameScene();
        g.Wait(1);
        foreach (var path in Named)
        {
            var img = g.Node(Kestryn.UI.ScreenTable.Root + path).GetComponent<Image>();
            Assert.True(img != null, path + " has no picture");
            Assert.True(img!.Color.A == 1f, $"{path} is see-through: alpha {img.Color.A}");
        }
        // Every panel of the kit (a panel carries its brass line "Accent") and every button with a coloured face.
        var images = new List<Image>();
        g.Node("Canvas").GetComponentsInChildren(images, includeInactive: true);
        int panels = 0, buttons = 0;
        foreach (var img in images)
        {
            if (img.Node.FindChild("Accent") != null) { panels++; Assert.True(img.Color.A == 1f, $"panel {img.Node.GetPath()}: alpha {img.Color.A}"); }
            if (img.Node.GetComponent<Button>() is { } b && b.TargetGraphic == img && img.Color.A > 0.05f)
            {
                buttons++;
                Assert.True(img.Color.A == 1f, $"button {img.Node.GetPath()}: alpha {img.Color.A}");
            }
        }
        Assert.True(panels >= 15 && buttons >= 40, $"{panels} panels, {buttons} buttons found");
    }
}
