/*
 * Runs the real game scene headless and checks, in one pass, the menu's slide into place, the
 * music, and the fade of a settings tab page. The order matters: the first two frames catch the
 * menu still off screen, two more seconds let it land, and only then is the settings screen
 * opened. The pause comes last, so the fade has to finish while the game stands still.
 */
using Kestryn.Game;
using Kestryn.Platform.UI;
using Kestryn.Tests.Fixtures;
using Kestryn.UI.Startup;
using Kestryn.UI.Widgets;

namespace Kestryn.Tests.Widgets;

/// <summary>The widgets in the running game, driven by the real menu system.</summary>
public class RunningGameTests
{
    [Fact]
    public void ScreensFlyInToTheirPlaces_TabPagesFadeIn_AndTheMusicPlays()
    {
        using var game = HeadlessGame.WithGameScene();
        var ms = Assert.IsType<mainScript>(game.Controller);
        var column = game.Scene.FindAny("Canvas/AllParent/MainMenu/ButtonsParent")!.GetComponent<uiAnimator>()!;
        var title = game.Scene.FindAny("Canvas/AllParent/GameName")!.GetComponent<uiAnimator>()!;
        game.Frames(2);
        Assert.True(column.GetComponent<RectTransform>()!.ScreenCenter.X < 0f, "the menu should start out of view");

        game.Wait(2);
        // The column must rest exactly on its target, while the title is allowed two decimals.
        Assert.Equal(column.targetPosX, column.GetComponent<RectTransform>()!.AnchoredPosition.X);
        Assert.Equal(title.targetPosX, title.GetComponent<RectTransform>()!.AnchoredPosition.X, 2);
        Assert.True(game.Scene.FindAny("/music")!.GetComponent<Kestryn.Platform.AudioSource>()!.IsPlaying);

        game.Call("goToSettings");
        game.WaitUntil(() => ms.curScreen == "Settings", 3, "settings");
        game.Pause(true); // the interface clock runs on
        game.Wait(1.5);
        Assert.Equal(1f, game.Scene.FindAny("Canvas/AllParent/Settings/BG/Group0")!.GetComponent<CanvasGroup>()!.Alpha, 2);
        var sound = game.Scene.FindAny("Canvas/AllParent/Settings/BG/Group0/SoundToggle")!.GetComponent<Toggle>()!;
        Assert.Equal(ms.soundEnabled, sound.IsOn);
        Assert.False(game.Scene.FindAny("Canvas/AllParent/fps")!.GetComponent<fps>()!.Enabled);
    }
}
