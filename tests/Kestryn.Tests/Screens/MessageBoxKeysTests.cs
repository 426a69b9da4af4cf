using Kestryn.Game;
using Kestryn.Platform.Services;

namespace Kestryn.Tests.Screens;

/// <summary>Enter answers a message box with its default button, as a click on it would; Escape stays the cancel.</summary>
public class MessageBoxKeysTests
{
    [Fact]
    public void Enter_on_a_question_is_yes_and_escape_is_cancel()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("totalDraws", 7);
        using var s = new Player(prefs, skipHelp: true);
        s.Click("MainMenu/ButtonsParent/Contents/StatsBtn");
        s.ExpectScreen("Stats");

        s.Click("Stats/BG/ResetBtn");
        s.ExpectScreen("MessageBox");
        s.G.Back();
        s.ExpectScreen("Stats");
        Assert.Equal(7, s.Prefs.GetInt("totalDraws", -1));

        s.Click("Stats/BG/ResetBtn");
        s.ExpectScreen("MessageBox");
        int sounds = s.G.Audio.OneShots.Count;
        s.G.Key("Enter");
        s.ExpectScreen("Stats");
        Assert.Equal(0, s.Prefs.GetInt("totalDraws", -1));
        Assert.True(s.G.Audio.OneShots.Count > sounds, "no click was heard");
        // On the screen behind, Enter does nothing more.
        s.G.Key("Enter");
        s.G.Wait(1);
        Assert.Equal("Stats", s.Ms.curScreen);
    }

    [Fact]
    public void Enter_on_a_notice_is_ok()
    {
        using var s = new Player(skipHelp: true);
        s.OpenSetup("TwoPlayersBtn");
        // The first press marks the empty name, the second asks for it.
        s.Click("EnterName/StartBtn");
        s.G.Frames(30);
        s.Click("EnterName/StartBtn");
        s.ExpectScreen("MessageBox");
        Assert.True(s.Shown("MessageBox/BG/Buttons/OkBtn"));
        s.G.Key("Enter");
        s.ExpectScreen("EnterName");
    }

    [Fact]
    public void Enter_on_the_close_question_closes_the_game()
    {
        using var s = new Player(skipHelp: true);
        s.Click("MainMenu/ButtonsParent/Contents/QuitBtn");
        s.ExpectScreen("MessageBox");
        Assert.Equal("ARE YOU SURE YOU WANT TO CLOSE THE GAME?", s.Text("MessageBox/BG/MessageText"));
        s.G.Key("Enter");
        s.G.Wait(1);
        Assert.True(s.G.Application.QuitRequested);
    }
}
