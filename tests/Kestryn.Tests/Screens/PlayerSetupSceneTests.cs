/*
 * Walks through player setup as a user would: pick a mode, fill in names, avatars, colour and
 * options, press start, and compare the fields, the game's state and the stored preferences. Two
 * forms are involved, EnterName for two named sides and EnterNameSolo for solo play, and player
 * 1's name and avatar are expected to agree on both. Changes act at once on the form and in
 * memory, but reach the preferences only through the start button. The restart test depends on
 * that order: change, start, reopen, compare.
 */
using Kestryn.Game;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Screens;

/// <summary>Player setup on the real scene: names, the name markers, avatars, colour, promotion choice, level and undo.</summary>
public class PlayerSetupSceneTests
{
    /// <summary>
    /// Paths of the input fields. Player 1 has one on each form, and a test that changes one often
    /// checks the other.
    /// </summary>
    private const string Name1 = "EnterName/NamePlayer1", Name2 = "EnterName/NamePlayer2";
    private const string SoloName = "EnterNameSolo/Bg/Group/NamePlayer1";
    private const string Start = "EnterName/StartBtn", SoloStart = "EnterNameSolo/Bg/StartBtn";

    [Theory]
    [InlineData("VsComputerBtn", MODE_TYPE.SINGLE_PLAYER, "Will [ CPU ]")]
    [InlineData("TwoPlayersBtn", MODE_TYPE.TWO_PLAYER, "Will")]
    [InlineData("SoloBtn", MODE_TYPE.SOLO, "Will")]
    public void StartButtonStoresTheNamesAndStartsTheGameOfTheMode(string modeButton, MODE_TYPE mode, string player2InGame)
    {
        using var s = new Player(skipHelp: true);
        s.OpenSetup(modeButton);
        bool solo = mode == MODE_TYPE.SOLO;
        if (!solo)
        {
            // The group with the computer's level is shown only against the computer; the solo
            // form is skipped because it has no such parts to check here.
            Assert.Equal(mode == MODE_TYPE.SINGLE_PLAYER, s.Shown("EnterName/OptionsGroup/Group/ForSinglePlayer"));
            Assert.Equal(mode == MODE_TYPE.SINGLE_PLAYER ? "HUMAN vs CPU" : "HUMAN vs HUMAN", s.Text("EnterName/Title2"));
        }
        // The blanks around the name are deliberate: game, preferences and the other form must all
        // end up with "Anna".
        s.Type(solo ? SoloName : Name1, "  Anna ");
        s.Click(solo ? SoloStart : Start);
        s.ExpectScreen("InGame");

        Assert.Equal(mode, s.Ms.modeType);
        Assert.Equal(new[] { "Anna", player2InGame }, s.Ms.playerNames);
        // The computer's mark is shown in the game only; the stored name stays the player's own.
        Assert.Equal("Anna", s.Prefs.GetString("playerNames0", "?"));
        Assert.Equal("Will", s.Prefs.GetString("playerNames1", "?"));
        // Picks the field that was not typed into, to show that the name was carried over to the
        // other form.
        Assert.Equal("Anna", s.Field(solo ? Name1 : SoloName).Text);

        // Playing again keeps one mark; back in the menus player 2 has the stored name again.
        s.G.Call("onClickPlayAgainBtn");
        s.G.Frames(2);
        // If a new game added the mark to a name that already had it, this would read "Will [ CPU
        // ] [ CPU ]".
        Assert.Equal(player2InGame, s.Ms.playerNames[1]);
        s.G.Call("quitToMainMenu");
        s.ExpectScreen("MainMenu");
        // The mark has to be gone in the menus, or it would turn up in the setup form as part of
        // the name.
        Assert.Equal("Will", s.Ms.playerNames[1]);
    }

    [Theory]
    [InlineData("TwoPlayersBtn", Name1, Start, mainScript.MSG_ENTER_NAMES)]
    [InlineData("VsComputerBtn", Name1, Start, mainScript.MSG_ENTER_NAMES)]
    [InlineData("SoloBtn", SoloName, SoloStart, mainScript.MSG_ENTER_NAME)]
    public void EmptyNameIsMarkedFirstAndAskedForOnTheNextPress(string modeButton, string field, string start, string message)
    {
        using var s = new Player(skipHelp: true);
        s.OpenSetup(modeButton);
        // The name of the form is read from the game because it differs between solo and the other
        // modes; the message box must return to the same one.
        string setup = s.Ms.curScreen, error = field + "/Error";
        Assert.Equal("", s.Field(field).Text);
        Assert.False(s.Shown(error));

        s.Click(start);
        // Gives a wrongly started change of screen time to show itself before the checks.
        s.G.Frames(30);
        Assert.Equal(setup, s.Ms.curScreen);
        // The idle value is the word "null" as text and not a null reference, so a test against
        // null would not recognise it.
        Assert.Equal("null", s.Ms.screenToGoAfterMenuAnim);
        Assert.True(s.Shown(error));

        // The marker is already showing, and that is what makes this press open the message box
        // instead of only marking the field.
        s.Click(start);
        s.ExpectScreen("MessageBox");
        Assert.Equal(message, s.Text("MessageBox/BG/MessageText"));
        Assert.True(s.Shown("MessageBox/BG/Buttons/OkBtn"));
        s.Click("MessageBox/BG/Buttons/OkBtn");
        s.ExpectScreen(setup);
        Assert.True(s.Shown(error));

        // Blanks count as empty; the marker follows the text as it is typed.
        s.Type(field, "   ");
        Assert.True(s.Shown(error));
        s.Type(field, "Bo");
        // The marker goes as soon as real text is there, with no press of the start button in
        // between.
        Assert.False(s.Shown(error));
        s.Click(start);
        s.ExpectScreen("InGame");
        Assert.Equal("Bo", s.Ms.playerNames[0]);
    }

    [Fact]
    public void ClearingPlayer2sNameMarksItAndTheNextPressAsksAtOnce()
    {
        using var s = new Player(skipHelp: true);
        s.OpenSetup("TwoPlayersBtn");
        s.Type(Name1, "Anna");
        Assert.Equal("Will", s.Field(Name2).Text);
        s.Clear(Name2);
        // Emptying a field marks it at once. The first press of start therefore goes straight to
        // the question, unlike a name that was empty from the beginning, which takes two presses.
        Assert.True(s.Shown(Name2 + "/Error"));
        Assert.False(s.Shown(Name1 + "/Error"));

        s.Click(Start);
        s.ExpectScreen("MessageBox");
        Assert.Equal(mainScript.MSG_ENTER_NAMES, s.Text("MessageBox/BG/MessageText"));
        s.G.Back();
        s.ExpectScreen("EnterName");
        // A refused start stores nothing, not even player 1's valid name.
        Assert.False(s.Prefs.HasKey("playerNames0"));

        // An avatar gives the emptied name its own, and the marker goes with the emptiness.
        s.Click("EnterName/AvatarPlayer2");
        s.ExpectScreen("SelectAvatar");
        s.Click("SelectAvatar/Avatars/5");
        s.ExpectScreen("EnterName");
        // The emptied field counts as unnamed, so avatar 5 fills in its own name.
        Assert.Equal("James", s.Field(Name2).Text);
        Assert.False(s.Shown(Name2 + "/Error"));
        s.Click(Start);
        s.ExpectScreen("InGame");
        Assert.Equal("James", s.Prefs.GetString("playerNames1", ""));
    }

    [Fact]
    public void AvatarChoiceCarriesAnAvatarsNameButNotATypedOneAndRefusesTheOpponentsAvatar()
    {
        using var s = new Player(skipHelp: true);
        s.OpenSetup("TwoPlayersBtn");

        s.Click("EnterName/AvatarPlayer2");
        s.ExpectScreen("SelectAvatar");
        Assert.Equal("Choose Avatar [ Will ]", s.Text("SelectAvatar/Title"));
        s.Click("SelectAvatar/Avatars/2");
        s.ExpectScreen("EnterName");
        Assert.Equal(2, s.Ms.chosenAvatar[1]);
        // "Will" was the name of player 2's first avatar and not a typed one, so it gives way to
        // the name of avatar 2.
        Assert.Equal("Emily", s.Field(Name2).Text);
        Assert.Same(s.Resource("Avatars/2"), s.Picture("EnterName/AvatarPlayer2"));

        // Player 1 has avatar 0: refused, nothing changes, and the box returns to the grid.
        s.Click("EnterName/AvatarPlayer2");
        s.ExpectScreen("SelectAvatar");
        s.Click("SelectAvatar/Avatars/0");
        s.ExpectScreen("MessageBox");
        Assert.Equal(mainScript.MSG_AVATAR_TAKEN, s.Text("MessageBox/BG/MessageText"));
        s.Click("MessageBox/BG/Buttons/OkBtn");
        s.ExpectScreen("SelectAvatar");
        // Avatar and name both keep the values from before the refused choice.
        Assert.Equal(2, s.Ms.chosenAvatar[1]);
        Assert.Equal("Emily", s.Ms.playerNames[1]);

        // The generic avatar may be taken by both; it has a name of its own to carry along.
        s.Click("SelectAvatar/GenericAvatarBtn");
        s.ExpectScreen("EnterName");
        // Index 10 is the generic avatar, the one exempt from the rule that the two players'
        // avatars must differ.
        Assert.Equal(10, s.Ms.chosenAvatar[1]);
        Assert.Equal("Player", s.Field(Name2).Text);
        s.Click("EnterName/AvatarPlayer1");
        s.ExpectScreen("SelectAvatar");
        s.Click("SelectAvatar/GenericAvatarBtn");
        s.ExpectScreen("EnterName");
        Assert.Equal(new[] { 10, 10 }, s.Ms.chosenAvatar);
        Assert.Equal("", s.Field(Name1).Text);          // player 1's name never follows an avatar
        // The choice was made from the two-player form, yet the solo form's picture changes with
        // it.
        Assert.Same(s.Resource("Avatars/10"), s.Picture("EnterNameSolo/Bg/Group/AvatarPlayer1"));

        // A typed name stays with a new avatar.
        s.Clear(Name2);
        s.Type(Name2, "Bob");
        s.Click("EnterName/AvatarPlayer2");
        s.ExpectScreen("SelectAvatar");
        Assert.Equal("Choose Avatar [ Bob ]", s.Text("SelectAvatar/Title"));
        s.Click("SelectAvatar/Avatars/3");
        s.ExpectScreen("EnterName");
        // "Bob" is not the name of the avatar being replaced, so only the picture and the index
        // change.
        Assert.Equal("Bob", s.Field(Name2).Text);
        Assert.Equal(3, s.Ms.chosenAvatar[1]);
    }

    /// <summary>
    /// Solo play differs from the two-player form, where player 1's name stays empty after an
    /// avatar is chosen: here an empty name, or one equal to the old avatar's, is replaced.
    /// </summary>
    [Theory]
    [InlineData("", 4, "Anna")]        // no name yet: the avatar's
    [InlineData("Alice", 4, "Anna")]   // still the old avatar's name (avatar 0)
    [InlineData("Zed", 4, "Zed")]      // typed: stays
    public void SoloAvatarChoiceNamesAnUnnamedPlayer(string typed, int avatar, string expected)
    {
        using var s = new Player(skipHelp: true);
        s.OpenSetup("SoloBtn");
        // The first row types nothing, so the field is left untouched rather than emptied by
        // input.
        if (typed != "") s.Type(SoloName, typed);
        s.Click("EnterNameSolo/Bg/Group/AvatarPlayer1");
        s.ExpectScreen("SelectAvatar");
        s.Click("SelectAvatar/Avatars/" + avatar);
        // The picker returns to the form it was opened from, here the solo one.
        s.ExpectScreen("EnterNameSolo");
        Assert.Equal(expected, s.Field(SoloName).Text);
        // The new name and, below, the new picture must reach both forms.
        Assert.Equal(expected, s.Field(Name1).Text);
        Assert.False(s.Shown(SoloName + "/Error"));
        Assert.Equal(avatar, s.Ms.chosenAvatar[0]);
        Assert.Same(s.Resource("Avatars/" + avatar), s.Picture("EnterNameSolo/Bg/Group/AvatarPlayer1"));
        Assert.Same(s.Resource("Avatars/" + avatar), s.Picture("EnterName/AvatarPlayer1"));
    }

    [Fact]
    public void ChoicesAreStoredByTheStartButtonAndShownAgainAfterARestart()
    {
        var s = new Player(skipHelp: true);
        // The same Player is used before and after the restart, and the finally block disposes it
        // even when a check fails.
        try
        {
            s.OpenSetup("TwoPlayersBtn");
            s.Type(Name1, "Anna");
            s.Click("EnterName/AvatarPlayer1");
            s.ExpectScreen("SelectAvatar");
            s.Click("SelectAvatar/Avatars/4");
            s.ExpectScreen("EnterName");

            s.Click("EnterName/ColorPlayer1");
            // One click flips the colours of both sides, so both pictures are checked.
            Assert.False(s.Ms.player1isWhite);
            Assert.Same(s.Resource("Textures/UI/colorBlack"), s.Picture("EnterName/ColorPlayer1/Image"));
            Assert.Same(s.Resource("Textures/UI/colorWhite"), s.Picture("EnterName/ColorPlayer2/Image"));

            // The handler takes the value as text and drops the fraction: 2.7 gives 2, where
            // rounding would give 3. The slider is then set to the whole number as well.
            s.G.Call("onToPromoteSliderValueChange", "2.7");
            Assert.Equal(2, s.Ms.toPromoteVal);
            Assert.Equal(2f, s.Ui<Slider>("EnterName/OptionsGroup/Group/CommonGroup/ToPromoteSlider").Value);
            // Again cut and not rounded: 3.9 becomes 3.
            s.G.Call("onAILevelSliderValueChange", "3.9");
            Assert.Equal(3, s.Ms.chessDifficulty);
            // Changing the toggle from code also has to reach the game's own setting, checked on
            // the next line.
            s.Ui<Toggle>("EnterName/OptionsGroup/Group/CommonGroup/UndoToggle").IsOn = false;
            Assert.False(s.Ms.undoOptionEnabled);
            Assert.False(s.Prefs.HasKey("toPromoteVal"));   // nothing stored before the start

            s.Click(Start);
            s.ExpectScreen("InGame");
            s.G.Wait(1.5);
            // Player 2 plays White and moves first; after player 1's answer the game is saved with White to move.
            s.Play("e2e4");
            s.Play("e7e5");
            s.WaitForHumanTurn();
            Assert.True(s.Ms.sgSavedGameExists);
            // From here on the values must come from what was stored, so every control is fetched
            // again through the reopened Player.
            s.Reopen();

            Assert.Equal("Anna", s.Field(Name1).Text);
            Assert.Equal("Will", s.Field(Name2).Text);
            Assert.Equal("Anna", s.Field(SoloName).Text);
            // Player 2's avatar was never touched; 7 is the starting choice and has to survive the
            // restart beside the chosen 4.
            Assert.Equal(new[] { 4, 7 }, s.Ms.chosenAvatar);
            Assert.Same(s.Resource("Avatars/4"), s.Picture("EnterName/AvatarPlayer1"));
            Assert.Same(s.Resource("Avatars/7"), s.Picture("EnterName/AvatarPlayer2"));
            Assert.False(s.Ms.player1isWhite);
            Assert.Same(s.Resource("Textures/UI/colorBlack"), s.Picture("EnterName/ColorPlayer1/Image"));
            Assert.Equal(2, s.Ms.toPromoteVal);
            Assert.Equal(2f, s.Ui<Slider>("EnterName/OptionsGroup/Group/CommonGroup/ToPromoteSlider").Value);
            Assert.Equal(3, s.Ms.chessDifficulty);
            // The level is restored although the game was started for two players, a mode in which
            // this slider's group is hidden.
            Assert.Equal(3f, s.Ui<Slider>("EnterName/OptionsGroup/Group/ForSinglePlayer/AILevelSlider").Value);
            Assert.False(s.Ms.undoOptionEnabled);
            Assert.False(s.Ui<Toggle>("EnterName/OptionsGroup/Group/CommonGroup/UndoToggle").IsOn);
        }
        finally { s.Dispose(); }
    }

    [Fact]
    public void ColourFlippedTwiceShowsTheMarkersOfBefore()
    {
        using var s = new Player(skipHelp: true);
        s.OpenSetup("VsComputerBtn");
        // Both pictures are kept as a pair, so the last check compares the two sides together.
        var before = (s.Picture("EnterName/ColorPlayer1/Image"), s.Picture("EnterName/ColorPlayer2/Image"));
        Assert.Same(s.Resource("Textures/UI/colorWhite"), before.Item1);
        // Either side's button flips the colours of both: player 2's click changes player 1 to
        // Black, and player 1's click changes it back.
        s.Click("EnterName/ColorPlayer2");
        Assert.False(s.Ms.player1isWhite);
        s.Click("EnterName/ColorPlayer1");
        Assert.True(s.Ms.player1isWhite);
        Assert.Equal(before, (s.Picture("EnterName/ColorPlayer1/Image"), s.Picture("EnterName/ColorPlayer2/Image")));
    }
}
