/*
 * Compares the built game, startup and loading scenes with what the game expects of them: node
 * paths, components, button operations, resources and toggle rows. The path lists are text in a
 * small pattern language; Expand splits each line into path, component and inactive mark, and
 * ExpandPattern turns braces into concrete names before the scene is searched. NewRuntime supplies
 * a runtime with an in-memory log, also to the board layout tests. Most checks only build a scene
 * and run no frame, so they see the nodes as the builder leaves them.
 */
using System.Numerics;
using Kestryn.Content;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.UI;

namespace Kestryn.Tests.Content;

/// <summary>The built scenes hold every node the game finds by name, with the parts it uses.</summary>
public class SceneContentTests
{
    /// <summary>
    /// Every path the game looks up, one a line: "path [: ComponentType]". A {a-b} range, {square},
    /// {prefab} and {screen} expand to all their values. Paths are found as the game finds them: active
    /// nodes only, the first name anywhere in the scene. A trailing "?" allows an inactive node.
    /// </summary>
    private const string GamePaths = """
        Camera : Camera
        cameraParentMainMenu
        cameraParentInGame
        cameraParentTop
        cameraParentCustomize
        cameraParentBoardCustomize
        MoveIndicatorsParent
        IndicatorBlueObj : MeshRenderer
        IndicatorGreenObj : MeshRenderer
        IndicatorRedObj : MeshRenderer
        PiecesParent
        PiecesOutParent
        BoardPlaces
        BoardPlaces/Place_{square} : BoxCollider
        checkersParent
        checkersParent/checkers : MeshRenderer
        checkersParent/CanvasBoardNumbers : MeshRenderer
        moveOutPlacesWhite/{0-15}
        moveOutPlacesBlack/{0-15}
        PiecePrefabs{1-3}/{prefab}
        PiecePrefabs{1-3}/{prefab}/innerMesh : MeshRenderer
        PiecePrefabs{1-3}/{prefab}/piecesShadow : MeshRenderer
        PiecePrefabs{1-3}/{prefab}/2dPiece : MeshRenderer ?
        ParticlePromotion : ParticleSystem
        IndicatorCheckParent
        IndicatorCheckParent/IndicatorCheck : LineRenderer
        IndicatorCheckParent/Round1 : MeshRenderer
        IndicatorCheckParent/Round2 : MeshRenderer
        music : AudioSource
        mainScriptObj : AudioSource
        table{1-5}parent
        boardBorder{1-4}parent
        TableExtras
        Canvas : Canvas
        Canvas/AllParent/{screen} : RectTransform
        Canvas/AllParent/MainMenu/ButtonsParent/Contents/ContinueBtn : Button
        Canvas/AllParent/MainMenu/HighScoresBtn : Button
        Canvas/AllParent/MainMenu/HighScoresBtn/Badge
        Canvas/AllParent/MainMenu/CloseBtn : Button
        Canvas/AllParent/InGame/NotificationParent/Notification : RectTransform
        Canvas/AllParent/InGame/NotificationParent/Notification/Text : LayoutElement
        Canvas/AllParent/InGame/NotificationParent/Notification/Avatar1 : Image
        Canvas/AllParent/InGame/NotificationParent/Notification/Avatar2 : Image
        Canvas/AllParent/InGame/LeftSideBtnsParent/UndoMoveBtn/Btn : Button
        Canvas/AllParent/InGame/TurnSwitchFade : CanvasGroup
        Canvas/AllParent/InGame/BlinkingText : Text
        Canvas/AllParent/InGame/GuiScoreDisplay : Text
        Canvas/AllParent/Settings/BG/Group{0-3}
        Canvas/AllParent/Settings/BG/TabGroup/TabBtn{0-3} : Button
        Canvas/AllParent/Settings/BG/TabGroup/TabBtn0/SelectedArrow
        Canvas/AllParent/Settings/BG/MusicSlider : Slider
        Canvas/AllParent/Settings/BG/FullscreenToggle : Toggle
        Canvas/AllParent/Rules/BG/Group{0-4}
        Canvas/AllParent/Rules/BG/TabGroup/TabBtn{0-4} : Button
        Canvas/AllParent/Rules/BG/TabGroup/TabBtn0/SelectedArrow
        Canvas/AllParent/EnterName/Title2 : Text
        Canvas/AllParent/EnterName/NamePlayer1 : InputField
        Canvas/AllParent/EnterName/NamePlayer2 : InputField
        Canvas/AllParent/EnterName/NamePlayer1/Error
        Canvas/AllParent/EnterName/NamePlayer2/Error
        Canvas/AllParent/EnterName/AvatarPlayer1 : Image
        Canvas/AllParent/EnterName/AvatarPlayer2 : Image
        Canvas/AllParent/EnterName/ColorPlayer1/Image : Image
        Canvas/AllParent/EnterName/ColorPlayer2/Image : Image
        Canvas/AllParent/EnterName/OptionsGroup : RectTransform
        Canvas/AllParent/EnterName/OptionsGroup/Group/CommonGroup/ToPromoteSlider : Slider
        Canvas/AllParent/EnterName/OptionsGroup/Group/ForSinglePlayer/AILevelSlider : Slider
        Canvas/AllParent/EnterName/OptionsGroup/Group/ForSinglePlayer
        Canvas/AllParent/EnterNameSolo/Bg/Group/AvatarPlayer1 : Image
        Canvas/AllParent/EnterNameSolo/Bg/Group/NamePlayer1 : InputField
        Canvas/AllParent/SelectAvatar/Title : Text
        Canvas/AllParent/SelectAvatar/Avatars/{0-9} : Image
        Canvas/AllParent/GameOver/Title : Text
        Canvas/AllParent/GameOver/BG/Group/0 : Image
        Canvas/AllParent/GameOver/BG/Group/1 : Image
        Canvas/AllParent/GameOver/BG/Group/0/Text : Text
        Canvas/AllParent/GameOver/BG/Group/1/Text : Text
        Canvas/AllParent/GameOver/BG/Group/WinnerParent
        Canvas/AllParent/GameOver/BG/Group/DrawText : Text
        Canvas/AllParent/GameOver/PlayAgainBtn/Text : Text
        Canvas/AllParent/GameOver/MainMenuBtn/Text : Text
        Canvas/AllParent/GameOverSolo/Title : Text
        Canvas/AllParent/GameOverSolo/BG/Group/ScoreText : Text
        Canvas/AllParent/GameOverSolo/BG/Group/ScoreBestText : Text
        Canvas/AllParent/MessageBox/BG/MessageText : LayoutElement
        Canvas/AllParent/MessageBox/BG/Buttons/Btn1 : Button
        Canvas/AllParent/MessageBox/BG/Buttons/Btn1/Text : Text
        Canvas/AllParent/MessageBox/BG/Buttons/Btn2 : Button
        Canvas/AllParent/MessageBox/BG/Buttons/Btn2/Text : Text
        Canvas/AllParent/MessageBox/BG/Buttons/OkBtn : Button
        Canvas/AllParent/Console/BG/Group/DebugDataField : InputField
        Canvas/AllParent/Console/BG/Group/InputCmdField : InputField
        Canvas/AllParent/MoreGames
        Canvas/AllParent/MoreGames/Loading
        Canvas/AllParent/MoreGames/Loading/Round
        Canvas/AllParent/MoreGames/Loading/ErrorText : Text
        Canvas/AllParent/MoreGames/BGBlack
        Canvas/AllParent/MoreGames/BGBlack/ImagePlace/Image : Image
        Canvas/AllParent/MoreGames/GoToMoreGamesStore : Button
        Canvas/AllParent/fps : Text
        Canvas/AllParent/RateGameMsg/BG : CanvasGroup ?
        Canvas/AllParent/RateGameMsg/BG/Box : RectTransform ?
        Canvas/AllParent/AdLoad ?
        HighScoresParent/Panel : RectTransform
        HighScoresParent/Panel/ScrollArea
        HighScoresParent/Panel/ScrollArea/Contents : RectTransform
        HighScoresParent/Panel/ScrollArea/Contents/Row0 : Image
        HighScoresParent/Panel/ScrollArea/Contents/Row0/Rank/Text : Text
        HighScoresParent/Panel/ScrollArea/Contents/Row0/Name : Text
        HighScoresParent/Panel/ScrollArea/Contents/Row0/Score : Text
        HighScoresParent/Panel/ScrollArea/Contents/Row0/Medal : Image
        HighScoresParent/Panel/ScrollArea/Contents/YouLabel
        HighScoresParent/Panel/ErrorText : Text
        HighScoresParent/Panel/LoadingRound
        HighScoresParent/Panel/OutPlace
        HighScoresParent/Panel/OutPlace/Row/Rank/Text : Text
        HighScoresParent/Panel/OutPlace/Row/Name : Text
        HighScoresParent/Panel/OutPlace/Row/Score : Text
        """;

    /// <summary>
    /// Uses the same line format as the game's list. It has six paths, just enough for the count
    /// check in EveryNamedPathExistsWithItsComponent, so dropping one also means lowering that
    /// limit.
    /// </summary>
    private const string StartupPaths = """
        Camera : Camera
        Canvas/Parent/LoadingGroup
        Canvas/Parent/LoadingGroup/LoadingRound : Image
        Canvas/Parent/LoadingGroup/LoadingBack/LoadingProgress : Image
        Canvas/Parent/Logo : RectTransform
        Canvas/Parent/BlackFade : CanvasGroup
        """;

    /// <summary>
    /// Also six paths, with the same limit. Here Loading is a component looked up by its type name
    /// on the node called Loading.
    /// </summary>
    private const string LoadingPaths = """
        Camera : Camera
        Loading : Loading
        Canvas/Parent/Background : Image
        Canvas/Parent/Logo/Emblem : Image
        Canvas/Parent/Logo/Name : Text
        Canvas/Parent/LoadingBack/LoadingProgress : Image
        """;

    /// <summary>
    /// Yields one entry for each concrete path, so a line with {0-15} gives sixteen, and all of
    /// them carry that line's component and inactive mark.
    /// </summary>
    private static IEnumerable<(string Path, string? Component, bool MayBeInactive)> Expand(string list)
    {
        foreach (var raw in list.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            bool optional = raw.EndsWith('?');
            // The mark is cut off and the space before it trimmed, or "CanvasGroup ?" would be
            // looked up as a component name with a tail.
            var line = optional ? raw[..^1].Trim() : raw;
            // The separator includes its spaces, so a line must be written "path : Type". A line
            // without it has one part and yields a null component, which means only the node's
            // existence is checked.
            var parts = line.Split(" : ");
            foreach (var path in ExpandPattern(parts[0].Trim()))
                yield return (path, parts.Length > 1 ? parts[1].Trim() : null, optional);
        }
    }

    /// <summary>
    /// Replaces the first brace group by each of its values and calls itself on the result, so
    /// several groups in a path give every combination. PiecePrefabs{1-3}/{prefab} first becomes
    /// PiecePrefabs1/{prefab}, PiecePrefabs2/{prefab} and PiecePrefabs3/{prefab}, and each of those
    /// then runs through the prefab names.
    /// </summary>
    private static IEnumerable<string> ExpandPattern(string path)
    {
        int open = path.IndexOf('{');
        // A path without a brace is finished; this ends the recursion.
        if (open < 0) { yield return path; yield break; }
        int close = path.IndexOf('}', open);
        string key = path[(open + 1)..close], head = path[..open], tail = path[(close + 1)..];
        // Piece and screen names come from the tables in the content code, so a name added there
        // is demanded of the scene without touching the lists. A key that is none of the three
        // words is read as a number range.
        IEnumerable<string> values = key switch
        {
            "square" => from r in "12345678" from f in "abcdefgh" select $"{f}{r}",
            "prefab" => GameScene.PiecePrefabNames,
            "screen" => ScreenTable.Names,
            _ => Range(key),
        };
        foreach (var v in values)
            foreach (var rest in ExpandPattern(head + v + tail))
                yield return rest;
    }

    /// <summary>
    /// Both ends are included: "0-15" gives 15 - 0 + 1 = 16 values. A misspelled word such as
    /// {squares} also lands here and makes int.Parse or the index throw, so it stops the test
    /// instead of being skipped.
    /// </summary>
    private static IEnumerable<string> Range(string key)
    {
        var ab = key.Split('-');
        int a = int.Parse(ab[0]), b = int.Parse(ab[1]);
        return Enumerable.Range(a, b - a + 1).Select(i => i.ToString());
    }

    /// <summary>
    /// Gives a new runtime on each call, so scenes and resources are not shared between tests. The
    /// log is kept in memory; a test that wants to read it must create its own, as
    /// BuildingAndRunningAFrameLogsNoWarning does.
    /// </summary>
    internal static Runtime NewRuntime() => new(new ServiceSet { Log = new MemoryLog() });

    [Theory]
    [InlineData("game")]
    [InlineData("startup")]
    [InlineData("loading")]
    public void EveryNamedPathExistsWithItsComponent(string which)
    {
        var runtime = NewRuntime();
        // The scene and its list are chosen together so that they can't be mixed up. The last arm
        // takes whatever is not "game" or "startup", so a new scene needs its own arm.
        var (scene, paths) = which switch
        {
            "game" => (GameScene.Build(runtime), GamePaths),
            "startup" => (StartupScene.Build(runtime), StartupPaths),
            _ => (StartupScene.BuildLoading(runtime), LoadingPaths),
        };
        // Failures are collected rather than asserted one by one, so a single run reports all
        // missing paths and components of the scene.
        var missing = new List<string>();
        int count = 0;
        foreach (var (path, component, mayBeInactive) in Expand(paths))
        {
            count++;
            // Find passes over inactive nodes, so only lines marked with "?" use FindAny. Such a
            // line accepts an active node as well.
            var node = mayBeInactive ? scene.FindAny(path) : scene.Find(path);
            // The second search only improves the message: "(inactive)" says that the node exists
            // but is switched off, which calls for a different remedy than a missing one.
            if (node == null) { missing.Add(path + (scene.FindAny(path) != null ? " (inactive)" : "")); continue; }
            if (component != null && node.GetComponent(component) == null) missing.Add($"{path} has no {component}");
        }
        // Guards against a list or an expansion that yields too little, since an empty list would
        // leave nothing missing and pass.
        Assert.True(count > (which == "game" ? 300 : 5));
        Assert.Empty(missing);
    }

    [Fact]
    public void BuildingAndRunningAFrameLogsNoWarning()
    {
        // The log is held in a local because the assertion reads its lines after the frames have
        // run.
        var log = new MemoryLog();
        var runtime = new Runtime(new ServiceSet { Log = log });
        // The scene is loaded into the runtime, not merely built, so that RunFrame works on it.
        // Messages from building, loading and both frames end up in the same log.
        runtime.LoadSceneNow(GameScene.Build);
        runtime.RunFrame(1 / 60.0);
        runtime.RunFrame(1 / 60.0);
        // Lines are recognised by a lower-case "warning" or "error" at their start, so this check
        // depends on how MemoryLog words its lines.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("warning") || l.StartsWith("error"));
    }

    [Fact]
    public void ScreensAreTheTwentyChildrenOfAllParentInMenuOrder()
    {
        var scene = GameScene.Build(NewRuntime());
        var all = scene.Find("Canvas/AllParent")!;
        // Only the first twenty children are compared, in order, so further nodes may follow the
        // screens under AllParent but none may stand before or between them.
        var names = Enumerable.Range(0, all.ChildCount).Select(i => all.GetChild(i).Name).Take(20).ToArray();
        Assert.Equal(ScreenTable.Names, names);
        // Together with the comparison above this fixes the table at exactly twenty names without
        // duplicates; a repeated name would make a lookup by path ambiguous.
        Assert.Equal(20, ScreenTable.Names.Distinct().Count());
    }

    [Fact]
    public void PieceTemplatesHaveExactlyTheThreeChildrenAndShowTheir3DModel()
    {
        var scene = GameScene.Build(NewRuntime());
        for (int set = 1; set <= 3; set++)
            foreach (var name in GameScene.PiecePrefabNames)
            {
                var t = scene.Find($"PiecePrefabs{set}/{name}")!;
                // The order of the children is compared too, and a fourth child would fail.
                Assert.Equal(["innerMesh", "piecesShadow", "2dPiece"], Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).Name));
                Assert.True(t.FindChild("innerMesh")!.ActiveSelf);
                Assert.True(t.FindChild("piecesShadow")!.ActiveSelf);
                // The flat picture starts switched off, which is why its line in GamePaths carries
                // the "?" mark.
                Assert.False(t.FindChild("2dPiece")!.ActiveSelf);
            }
        // Three distinct looks: every set has its own materials.
        var materials = Enumerable.Range(1, 3)
            .Select(s => scene.Find($"PiecePrefabs{s}/PrefabQueen/innerMesh")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Name)
            .ToArray();
        // The queen stands for its whole set here. Materials are compared by name, so two sets
        // using equally named materials would count as one look.
        Assert.Equal(3, materials.Distinct().Count());
    }

    /// <summary>
    /// Each row gives a button's path, the operation it names and its argument as text, with null
    /// for none. The match is by exact spelling, onPromoteAskChoosen included, so renaming an
    /// operation means changing both sides. The promotion buttons pass 0 for queen, 1 for rook, 2
    /// for bishop and 3 for knight.
    /// </summary>
    [Theory]
    [InlineData("Canvas/AllParent/MainMenu/ButtonsParent/Contents/ContinueBtn", "onClickContinueBtn", null)]
    [InlineData("Canvas/AllParent/MainMenu/CloseBtn", "askCloseGame", null)]
    [InlineData("Canvas/AllParent/MainMenu/HighScoresBtn", "goToHighScores", null)]
    [InlineData("Canvas/AllParent/MessageBox/BG/Buttons/Btn1", "messageBoxOnCancel", null)]
    [InlineData("Canvas/AllParent/MessageBox/BG/Buttons/Btn2", "messageBoxOnYes", null)]
    [InlineData("Canvas/AllParent/MessageBox/BG/Buttons/OkBtn", "messageBoxOnCancel", null)]
    [InlineData("Canvas/AllParent/PromoteAsk/BG/QueenBtn", "onPromoteAskChoosen", "0")]
    [InlineData("Canvas/AllParent/PromoteAsk/BG/RookBtn", "onPromoteAskChoosen", "1")]
    [InlineData("Canvas/AllParent/PromoteAsk/BG/BishopBtn", "onPromoteAskChoosen", "2")]
    [InlineData("Canvas/AllParent/PromoteAsk/BG/KnightBtn", "onPromoteAskChoosen", "3")]
    [InlineData("Canvas/AllParent/InGame/LeftSideBtnsParent/UndoMoveBtn/Btn", "undoMove", null)]
    [InlineData("Canvas/AllParent/EnterName/AvatarPlayer2", "goToSelectAvatar", "1")]
    [InlineData("Canvas/AllParent/SelectAvatar/Avatars/4", "onAvatarSelected", "4")]
    [InlineData("Canvas/AllParent/Rules/BG/TabGroup/TabBtn3", "switchRulesGroup", "3")]
    [InlineData("Canvas/AllParent/About/BG/ConsoleBtn", "onClickConsoleBtn", null)]
    [InlineData("Canvas/AllParent/Console/BG/Group/EnterBtn", "onClickConsoleEnter", null)]
    [InlineData("Canvas/AllParent/GameOver/PlayAgainBtn", "onClickPlayAgainBtn", null)]
    [InlineData("Canvas/AllParent/Stats/BG/ResetBtn", "askResetStats", null)]
    public void ButtonsNameTheOperationTheyCall(string path, string operation, string? argument)
    {
        var scene = GameScene.Build(NewRuntime());
        var button = scene.Find(path)!.GetComponent<Kestryn.Platform.UI.Button>()!;
        // Only the stored name and argument are compared; the button is not pressed, so this does
        // not show that the operation runs.
        Assert.Equal(operation, button.OperationName);
        Assert.Equal(argument, button.OperationArgument);
    }

    [Fact]
    public void NamedResourcesAreRegistered()
    {
        var runtime = NewRuntime();
        // The returned scene is dropped: the call is made for its effect on the runtime, whose
        // resources are read below.
        GameScene.Build(runtime);
        // Avatars run from 0 to 10, eleven pictures, although the avatar screen's list in
        // GamePaths names only 0 to 9.
        var names = Enumerable.Range(0, 11).Select(i => $"Avatars/{i}")
            .Concat(Enumerable.Range(1, 3).Select(i => $"CheckersTextures/checkers{i}"))
            .Concat(["bfHSMedals/medalGold", "bfHSMedals/medalSilver", "bfHSMedals/medalBronze"]);
        foreach (var n in names) Assert.NotNull(runtime.Resources.Load<Texture2D>(n));
        var music = runtime.Resources.Load<AudioClip>("Musics/chess001")!;
        Assert.InRange(music.Length, 30f, 60f);
        foreach (var s in new[] { "Sounds/buttonClick", "Sounds/promote", "Sounds/kingCheck", "Sounds/gameWin", "Sounds/move", "Sounds/capture" })
            Assert.NotNull(runtime.Resources.Load<AudioClip>(s));
    }

    /// <summary>
    /// A press anywhere on a toggle's row, its caption included, reaches the toggle: the row itself is a
    /// raycast target that covers the caption.
    /// </summary>
    [Fact]
    public void EveryToggleRowTakesThePressOnItsCaption()
    {
        var scene = GameScene.Build(NewRuntime());
        // Inactive nodes are included so that toggles on hidden parts are checked too, and
        // NotEmpty keeps the loop from passing because it found none.
        var toggles = scene.Find("Canvas/AllParent")!.GetComponentsInChildren<Kestryn.Platform.UI.Toggle>(includeInactive: true).ToList();
        Assert.NotEmpty(toggles);
        foreach (var t in toggles)
        {
            var row = t.Node.GetComponent<Kestryn.Platform.UI.RectTransform>()!;
            var caption = t.Node.FindChild("Label")!.GetComponent<Kestryn.Platform.UI.RectTransform>()!;
            // The graphic must sit on the toggle's own node; one on a child would not satisfy
            // this.
            Assert.Contains(t.Node.ComponentList, c => c is Kestryn.Platform.UI.Graphic { RaycastTarget: true });
            // Only the centre of the caption is tested, so a long caption may still reach past the
            // row's edge.
            Assert.True(row.ContainsScreenPoint(caption.ScreenCenter), $"{t.Node.Name}: caption outside its row");
            // Component order matters: the toggle must be the first click handler on its node, so
            // another one placed ahead of it fails here.
            Assert.Same(t, t.Node.ComponentList.OfType<Kestryn.Platform.UI.IPointerClickHandler>().First());
        }
    }
}
