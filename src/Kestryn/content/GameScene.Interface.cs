/*
 * Builds the interface's node tree and stores nothing about it except through RecordNodes.
 * BuildAll creates the canvas and a node for each name in ScreenTable, then hands those nodes to
 * one method per screen, which fills them through the shared UiKit. Controls carry the name of an
 * operation as text rather than a delegate, and AttachComponents finds several nodes by path, so
 * node names and operation names are a contract with the rest of the game. Creation order matters
 * as well: a later sibling is drawn over an earlier one. Positions are offsets from an anchor,
 * with y growing upwards.
 */
using System.Numerics;
using Kestryn.Content.Procedural;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.UI;

namespace Kestryn.Content;

public static partial class GameScene
{
    /// <summary>
    /// The interface: "Canvas/AllParent/" with the twenty screens (placeholder layouts, final paths), the
    /// title, the promotion panel, the rating prompt, the advertising overlay and the frame-rate text.
    /// Buttons name the controller operation they call.
    /// </summary>
    private sealed partial class InterfaceBuilder(Scene scene)
    {
        /// <summary>
        /// The kit and the builder work on the same scene: the constructor argument goes to the kit
        /// here and is used again in BuildAll to create the canvas node.
        /// </summary>
        private readonly UiKit ui = new(scene);
        private static Vector2 V(float x, float y) => new(x, y);
        /// <summary>
        /// Anchors are fractions of the parent: x runs from 0 at the left to 1 at the right, y from
        /// 0 at the bottom to 1 at the top. An offset from Top therefore needs a negative y to land
        /// inside the parent, and one from Bottom a positive y.
        /// </summary>
        private static readonly Vector2 Top = V(0.5f, 1), Bottom = V(0.5f, 0), Left = V(0, 0.5f), Right = V(1, 0.5f);

        private static Texture Tex(string name) => GameAssets.Texture(name);

        /// <summary>
        /// Runs in three steps: the empty screen nodes, then their contents, then the parts that
        /// lie over the screens. It keeps no record of having run, so a second call would create
        /// another Canvas beside the first. AttachComponents looks up nodes made here, so the tree
        /// has to exist before it does.
        /// </summary>
        public void BuildAll()
        {
            var canvasNode = scene.CreateNode("Canvas");
            canvasNode.AddComponent<RectTransform>().Stretch();
            canvasNode.AddComponent<Canvas>();
            // Screens and overlays share this one parent, so their order under it decides what
            // covers what. Its name is part of the paths by which nodes are found.
            var all = ui.Stretch(canvasNode, "AllParent").Node;

            var screens = new Dictionary<string, Node>();
            // The nodes are made in the order of ScreenTable.Names, and that order, not the order
            // of the calls below, decides which screen is drawn over another. To put a screen in
            // front, move its name in the table.
            foreach (var name in ScreenTable.Names) screens[name] = ui.Stretch(all, name).Node;

            // The indexer throws KeyNotFoundException if ScreenTable lacks the name, so a misspelt
            // or removed screen stops the build here. The opposite slip is silent: a name in the
            // table with no call below leaves an empty screen.
            MainMenu(screens["MainMenu"]);
            ModeTypeSelect(screens["ModeTypeSelect"]);
            EnterName(screens["EnterName"]);
            EnterNameSolo(screens["EnterNameSolo"]);
            SelectAvatar(screens["SelectAvatar"]);
            About(screens["About"]);
            Settings(screens["Settings"]);
            Customize(screens["Customize"]);
            Stats(screens["Stats"]);
            InGame(screens["InGame"]);
            PromoteAsk(screens["PromoteAsk"]);
            Pause(screens["Pause"]);
            GameOver(screens["GameOver"]);
            GameOverSolo(screens["GameOverSolo"]);
            MessageBox(screens["MessageBox"]);
            Help(screens["Help"]);
            Rules(screens["Rules"]);
            HighScores(screens["HighScores"]);
            Console(screens["Console"]);
            LoadingAd(screens["LoadingAd"]);
            // Called after the screen methods, so the nodes in the dictionary already have their
            // children. The title and overlays below are not in that dictionary.
            RecordNodes(screens);

            // These four are created after the screens and directly under AllParent, so they are
            // drawn over whichever screen is showing and do not disappear when a screen is
            // switched off.
            GameName(all);
            MoreGames(all);
            RatePrompt(all);
            AdOverlay(all);
            // Created last, so the frame rate stays readable over the screens and overlays. The
            // anchor is the top left corner, which makes x = 120 count from the left edge and y =
            // -24 from the top. The text starts empty.
            var fps = ui.Label(all, "fps", "", V(120, -24), V(220, 32), 18, TextAnchor.MiddleLeft, UiKit.DimTextColour, anchor: V(0, 1));
            fps.RectTransform.Pivot = V(0.5f, 0.5f);
        }

        // ---- helpers ----

        /// <summary>A column of buttons from the top of a panel.</summary>
        private void Stack(Node panel, float top, float gap, Vector2 size, params (string Name, string Caption, string Op, string? Arg, bool Primary)[] buttons)
        {
            for (int i = 0; i < buttons.Length; i++)
            {
                var b = buttons[i];
                // Each button lies one height plus one gap below the one before. With top 40,
                // height 60 and gap 12 the first three are at y = -40, -112 and -184, and the
                // eighth, the last of the main menu, is at -544. A panel's height has to allow for
                // this, since nothing here checks that the column fits.
                ui.Button(panel, b.Name, b.Caption, b.Op, b.Arg, V(0, -top - i * (size.Y + gap)), size, b.Primary, anchor: Top);
            }
        }

        /// <summary>
        /// Lays a translucent dark sheet over the whole screen. Call it before adding a panel: as
        /// the first child it lies behind the panel, while added later it would darken the panel
        /// too. A lower alpha leaves more of the board visible.
        /// </summary>
        private Node Dim(Node screen, float alpha = 0.55f)
        {
            var d = ui.Stretch(screen, "Dim");
            ui.Image(d.Node, new Color(0.02f, 0.03f, 0.06f, alpha));
            return d.Node;
        }

        /// <summary>One caption under each whole-number stop of a slider of the given width.</summary>
        private void Ticks(Node slider, float width, string[] captions)
        {
            // The row is as wide as the slider and is its child, so the captions move with the
            // slider and need no anchors of their own.
            var ticks = ui.Rect(slider, "Ticks", V(0, -28), V(width, 24)).Node;
            // The captions are spread from end to end, so n captions leave n - 1 gaps. A width of
            // 420 with five captions gives x = -210, -105, 0, 105 and 210. There must be at least
            // two: a single caption would divide zero by zero and get no usable position. Their
            // number must equal the slider's count of whole-number stops, or they drift away from
            // the handle.
            for (int i = 0; i < captions.Length; i++)
                ui.Label(ticks, "Tick" + i, captions[i], V(-width / 2 + i * width / (captions.Length - 1), 0), V(100, 24), 15, colour: UiKit.DimTextColour);
        }

        /// <summary>
        /// Long text is set from the upper left, so it grows downwards and a short page starts at
        /// the same height as a long one.
        /// </summary>
        private Text Body(Node parent, string name, string text, Vector2 pos, Vector2 size, int fontSize = 22) =>
            ui.Label(parent, name, text, pos, size, fontSize, TextAnchor.UpperLeft, UiKit.TextColour);

        // ---- screens ----

        private void MainMenu(Node s)
        {
            // The top stays where it was; the list grew downwards by the QUIT button.
            var buttons = ui.Rect(s, "ButtonsParent", V(230, -65), V(360, 590), Left).Node;
            // AttachComponents reaches the statistics and rules buttons through
            // "ButtonsParent/Contents" to add the operation that sends the title out. It skips a
            // path it cannot find, so renaming a node on the way raises no error; the title would
            // just stay over those screens.
            var contents = ui.Stretch(buttons, "Contents").Node;
            var size = V(320, 60);
            Stack(contents, 40, 12, size,
                ("ContinueBtn", "CONTINUE", "onClickContinueBtn", null, true),
                ("PlayBtn", "NEW GAME", "switchScreen", "ModeTypeSelect", false),
                ("CustomizeBtn", "CUSTOMIZE", "goToCustomize", null, false),
                ("SettingsBtn", "SETTINGS", "goToSettings", null, false),
                ("StatsBtn", "STATISTICS", "switchScreen", "Stats", false),
                ("RulesBtn", "RULES", "switchScreen", "Rules", false),
                ("AboutBtn", "ABOUT", "switchScreen", "About", false),
                // A visible way out on the desktop; it asks the close question first.
                ("QuitBtn", "QUIT", "askCloseGame", null, false));
            var hs = ui.Button(s, "HighScoresBtn", "TOP 10", "goToHighScores", null, V(-110, 60), V(180, 60), anchor: V(1, 0));
            // A child of the button, so it moves with it. The button is 180 by 60, so its corner
            // is at (90, 30) from the centre, and an offset of (84, 24) puts the round badge
            // across the upper right corner.
            var badge = ui.Rect(hs.Node, "Badge", V(84, 24), V(30, 30));
            ui.Image(badge.Node, GameAssets.ToColor(Palette.Danger), corner: 15);
            ui.Label(badge.Node, "Text", "!", Vector2.Zero, V(30, 30), 20, bold: true);
            // The badge stays until the top ten has been opened in this run; on hover it says so.
            var tip = ui.Rect(hs.Node, "BadgeTip", V(-72, 78), V(330, 40)).Node;
            // The tip's face ignores the pointer, so while it shows it cannot take a hover or a
            // click from what lies beneath it. It is shifted 72 to the left because the button
            // stands near the screen's right edge: its centre is 182 from that edge and half its
            // width is 165, which leaves 17 units.
            ui.Image(tip, UiKit.PanelColour, corner: 10).RaycastTarget = false;
            ui.Label(tip, "Text", "NOT OPENED YET: SEE WHERE YOU RANK", Vector2.Zero, V(320, 40), 16, colour: UiKit.TextColour, bold: true);
            var hover = hs.Node.AddComponent<Kestryn.UI.Widgets.HoverTip>();
            // The tip is tied to the badge node through OnlyWith, so the two belong together: if
            // the badge is rebuilt or replaced, this reference must be set again.
            hover.Owner = hs; hover.Tip = tip; hover.OnlyWith = badge.Node;
            ui.Button(s, "CloseBtn", "X", "askCloseGame", null, V(-46, -46), V(56, 56), anchor: V(1, 1));
            ui.Button(s, "RateBtn", "RATE", "RateUS", null, V(-310, 60), V(180, 60), anchor: V(1, 0));
        }

        private void ModeTypeSelect(Node s)
        {
            var bg = ui.Panel(s, "BG", V(0, -30), V(560, 420));
            ui.Title(bg, "Title", "CHOOSE A GAME");
            var size = V(440, 70);
            var cpu = ui.Button(bg, "VsComputerBtn", "PLAYER vs COMPUTER", "setModeType", "0", V(0, -120), size, true, Top);
            // One click has three effects here: the mode is set, the screen changes and the title
            // leaves. Modes "0" and "1" share the EnterName screen, while "2" goes to
            // EnterNameSolo. The title is sent out at this point because this screen leaves it in
            // view and the next one needs the room.
            UiKit.Also(cpu, ("switchScreen", "EnterName"), ("gameNameOut", null));
            var two = ui.Button(bg, "TwoPlayersBtn", "TWO PLAYERS", "setModeType", "1", V(0, -205), size, anchor: Top);
            UiKit.Also(two, ("switchScreen", "EnterName"), ("gameNameOut", null));
            var solo = ui.Button(bg, "SoloBtn", "SOLO CHALLENGE", "setModeType", "2", V(0, -290), size, anchor: Top);
            UiKit.Also(solo, ("switchScreen", "EnterNameSolo"), ("gameNameOut", null));
            ui.BackButton(s);
        }

        private void EnterName(Node s)
        {
            // Narrow enough that the corner BACK button stays clear of the panel's edge and gold line.
            ui.Panel(s, "BG", V(0, 0), V(920, 690));
            // Title and start button hang from the centre like the panel, so they stay on it at any window shape.
            ui.Label(s, "Title", "PLAYERS", V(0, 297), V(400, 50), 34, colour: UiKit.AccentColour, bold: true);
            // The heading starts with the text for a game against the computer; the same screen
            // also serves two players.
            ui.Label(s, "Title2", "HUMAN vs CPU", V(0, 253), V(320, 36), 24, colour: UiKit.DimTextColour, bold: true);
            // Both players' columns come from one loop, player 1 at x = -240 and player 2 at 240.
            // Node names count players from 1, while the argument of goToSelectAvatar counts from
            // 0, hence p - 1: a click on AvatarPlayer2 passes "1".
            for (int p = 1; p <= 2; p++)
            {
                float x = p == 1 ? -240 : 240;
                ui.PictureButton(s, $"AvatarPlayer{p}", Tex(ContentAssets.Avatar(p == 1 ? 0 : 7)), "goToSelectAvatar", (p - 1).ToString(), V(x, 178), 130);
                var field = ui.Input(s, $"NamePlayer{p}", $"Player {p} name", V(x, 78), V(340, 56));
                // The mark is a child of the name field and sits just outside it. The field is 340
                // wide, so its right edge is at 170; a mark 34 wide centred at 190 covers 173 to
                // 207. If the field's width changes, this offset must change too.
                var err = ui.Rect(field.Node, "Error", V(190, 0), V(34, 34));
                ui.Image(err.Node, GameAssets.ToColor(Palette.Danger), corner: 17);
                ui.Label(err.Node, "Text", "!", Vector2.Zero, V(34, 34), 22, bold: true);
                var colour = ui.Button(s, $"ColorPlayer{p}", "", "onPlayerColorSelected", null, V(x, 14), V(200, 50));
                // Relies on the kit's button having a child named "Text" that holds a Text
                // component. The null-forgiving marks do no checking, so renaming that child in
                // the kit would throw here while the interface is being built.
                colour.Node.FindChild("Text")!.GetComponent<Text>()!.Value = "COLOUR";
                var stone = ui.Rect(colour.Node, "Image", V(-70, 0), V(38, 38));
                ui.Image(stone.Node, Color.White, Tex(p == 1 ? "Textures/UI/colorWhite" : "Textures/UI/colorBlack"));
            }
            ui.Label(s, "Versus", "VS", V(0, 178), V(100, 60), 40, colour: UiKit.AccentColour, bold: true);
            ui.Button(s, "ClockBtn", "CLOCK  NONE", "onTimeControlBtn", null, V(0, 14), V(240, 50), fontSize: 20).ClickSound = false;

            // The options group: its height is 220 against the computer and 130 for two players; the
            // groups inside hang from its top so the level group drops out of view with the height.
            var options = ui.Rect(s, "OptionsGroup", V(0, -30), V(760, 220), V(0.5f, 0.5f), V(0.5f, 1));
            // The box hangs by its top edge at y = -30, so a change of height moves only its lower
            // edge: 220 high it ends at -250, 130 high at -160. The common group fills -10 to -120
            // inside it and the single-player group starts at -125, so the shorter box ends just
            // below the common group.
            ui.Image(options.Node, new Color(1, 1, 1, 0.04f), corner: 12);
            var group = ui.Stretch(options.Node, "Group").Node;
            var common = ui.Rect(group, "CommonGroup", V(0, -10), V(740, 110), Top, V(0.5f, 1)).Node;
            ui.Label(common, "PromoteLabel", "PROMOTE TO", V(-250, -28), V(220, 40), 22, TextAnchor.MiddleLeft, UiKit.DimTextColour, anchor: Top);
            ui.Slider(common, "ToPromoteSlider", "onToPromoteSliderValueChange", 0, 4, true, 0, V(90, -28) + V(0, 0), 420)
                .GetComponent<RectTransform>()!.AnchorMin = Top;
            // The slider call takes no anchor, so both anchors are set afterwards. AnchorMin and
            // AnchorMax must end up equal: if they differ, the rectangle stretches between them
            // and its size no longer means 420 units. The lookup goes by the name given two
            // statements above, so the two texts must stay the same.
            var promo = common.FindChild("ToPromoteSlider")!.GetComponent<RectTransform>()!;
            promo.AnchorMax = Top;
            // Five captions for the five stops 0 to 4. The first four follow the order of the
            // buttons on the PromoteAsk screen, where Queen is 0 and Knight is 3; stop 4 is the
            // extra choice to be asked.
            Ticks(promo.Node, 420, ["QUEEN", "ROOK", "BISHOP", "KNIGHT", "ASK"]);
            var undo = ui.Toggle(common, "UndoToggle", "ALLOW UNDO", "onUndoEnabledToggle", V(-140, -84), 300);
            // Moves both anchors to the top edge, so the y of -84 given above counts down from the
            // top of the common group, in line with the labels there.
            undo.GetComponent<RectTransform>()!.AnchorMin = undo.GetComponent<RectTransform>()!.AnchorMax = Top;
            var hints = ui.Toggle(common, "HintsToggle", "ALLOW HINTS", "onHintsAllowedToggle", V(200, -84), 300);
            hints.GetComponent<RectTransform>()!.AnchorMin = hints.GetComponent<RectTransform>()!.AnchorMax = Top;
            var single = ui.Rect(group, "ForSinglePlayer", V(0, -125), V(740, 90), Top, V(0.5f, 1)).Node;
            ui.Label(single, "LevelLabel", "COMPUTER LEVEL", V(-250, -30), V(220, 40), 22, TextAnchor.MiddleLeft, UiKit.DimTextColour, anchor: Top);
            // This slider starts at 1, not 0, so caption i belongs to level i + 1: "EASY" is level
            // 1 and "ENGINE" level 7. A new level needs a higher maximum here and another caption
            // below.
            var level = ui.Slider(single, "AILevelSlider", "onAILevelSliderValueChange", 1, 7, true, 1, V(90, -30), 420);
            var lr = level.GetComponent<RectTransform>()!;
            lr.AnchorMin = lr.AnchorMax = Top;
            Ticks(level.Node, 420, ["EASY", "NORMAL", "MEDIUM", "HARD", "EXPERT", "MASTER", "ENGINE"]);
            // How strong the chosen level is; for an external engine, its strength control in its place.
            ui.Label(single, "LevelLine", "", V(0, -78), V(740, 30), 18, colour: UiKit.DimTextColour, anchor: Top);
            var strength = ui.Button(single, "EngineStrengthBtn", "STRENGTH", "onEngineStrengthBtn", null, V(0, -84), V(520, 26), fontSize: 15);
            strength.GetComponent<RectTransform>()!.AnchorMin = strength.GetComponent<RectTransform>()!.AnchorMax = Top;

            ui.Button(s, "StartBtn", "START GAME", "onClickStartGameBtn", null, V(0, -293), V(320, 62), true);
            ui.BackButton(s);
        }

        private void EnterNameSolo(Node s)
        {
            var bg = ui.Panel(s, "Bg", V(0, -20), V(560, 520));
            ui.Title(bg, "Title", "SOLO CHALLENGE");
            var group = ui.Stretch(bg, "Group").Node;
            ui.PictureButton(group, "AvatarPlayer1", Tex(ContentAssets.Avatar(0)), "goToSelectAvatar", "0", V(0, 60), 150);
            var field = ui.Input(group, "NamePlayer1", "Your name", V(0, -70), V(380, 58));
            // The same mark as on the two-player screen, moved for the wider field: 380 wide puts
            // the edge at 190, and the mark covers 195 to 229.
            var err = ui.Rect(field.Node, "Error", V(212, 0), V(34, 34));
            ui.Image(err.Node, GameAssets.ToColor(Palette.Danger), corner: 17);
            ui.Label(err.Node, "Text", "!", Vector2.Zero, V(34, 34), 22, bold: true);
            ui.Button(bg, "StartBtn", "START", "onClickStartGameBtn", null, V(0, 56), V(300, 64), true, Bottom);
            ui.BackButton(s);
        }

        private void SelectAvatar(Node s)
        {
            ui.Panel(s, "BG", V(0, -20), V(820, 520));
            // Inside the panel, under its gold line.
            ui.Label(s, "Title", "Choose Avatar [  ]", V(0, -162), V(760, 50), 32, colour: UiKit.AccentColour, bold: true, anchor: Top);
            var grid = ui.Rect(s, "Avatars", V(0, 0), V(760, 340)).Node;
            for (int i = 0; i < 10; i++)
            {
                // Two rows of five: the remainder picks the column and the whole-number division
                // picks the row. Avatar 7 has remainder 2 and row 1, so it lands at x = -304 + 2 *
                // 152 = 0 and y = 80 - 170 = -90. More than ten avatars would start a third row at
                // -260, below the 340-unit grid.
                float x = -304 + (i % 5) * 152, y = 80 - (i / 5) * 170;
                // The index serves as node name, picture number and argument at once, so the order
                // of the avatars is also their identity. AvatarNames must have at least ten
                // entries or the label below throws.
                var b = ui.PictureButton(grid, i.ToString(), Tex(ContentAssets.Avatar(i)), "onAvatarSelected", i.ToString(), V(x, y), 130);
                // The choice plays the click itself.
                b.ClickSound = false;
                ui.Label(b.Node, "Name", ContentAssets.AvatarNames[i], V(0, -78), V(150, 28), 18, colour: UiKit.DimTextColour);
            }
            // Passes "10", the first number after the ten pictures (0 to 9). An eleventh picture
            // would collide with it, so this value has to move if the set grows.
            ui.Button(s, "GenericAvatarBtn", "NO AVATAR", "onAvatarSelected", "10", V(0, 112), V(260, 54), anchor: Bottom).ClickSound = false;
            ui.BackButton(s);
        }

        private void About(Node s)
        {
            // Screens opened with the title in view keep clear of its band at the top.
            var bg = ui.Panel(s, "BG", V(0, -70), V(760, 500));
            ui.Title(bg, "Title", "ABOUT");
            Body(bg, "Text",
                "KESTRYN is a 3D chess game for one or two players.\n\n" +
                "Play the computer at four levels, or a friend on the same screen. Drag with the mouse to turn the board, " +
                "zoom with the mouse wheel, and switch to the flat view with the 2D/3D button.\n\n" +
                "Everything you see and hear is made by the game itself when it starts.",
                V(0, 10), V(660, 300), 22);
            // The version line doubles as the hidden console entry: ten taps open the console.
            var version = ui.Button(bg, "ConsoleBtn", "Version " + LibraryInfo.Version, "onClickConsoleBtn", null, V(0, 110), V(240, 40), anchor: Bottom, fontSize: 18);
            // A clear image hides the button's face but leaves the button in place, so the line
            // reads as plain text and still takes clicks.
            version.GetComponent<Image>()!.Color = Color.Clear;
            ui.Button(bg, "ShareBtn", "SHARE", "ShareApp", null, V(-130, 48), V(220, 56), anchor: Bottom);
            ui.Button(bg, "RateUsBtn", "RATE US", "RateUS", null, V(130, 48), V(220, 56), true, Bottom);
            ui.BackButton(s);
        }

        /// <summary>
        /// Builds a row of equal tabs that call one operation with their index as text. There must
        /// be at least as many captions as the count, or the lookup throws.
        /// </summary>
        private void Tabs(Node bg, int count, string[] captions, string op, float width)
        {
            var tabs = ui.Rect(bg, "TabGroup", V(0, -100), V(width, 56), Top).Node;
            float w = width / count;
            for (int i = 0; i < count; i++)
            {
                // Centres the tab in its share of the width. For 820 and five tabs the share is
                // 164, so the centres run from -328 through 0 to 328, and taking 8 off the width
                // leaves that much space between neighbours.
                var tab = ui.Rect(tabs, "TabBtn" + i, V(-width / 2 + w * (i + 0.5f), 0), V(w - 8, 52));
                if (i == 0)
                {
                    // First child, so it is drawn behind the caption.
                    var arrow = ui.Rect(tab.Node, "SelectedArrow", V(0, 0), V(w - 8, 52));
                    ui.Image(arrow.Node, UiKit.AccentColour.WithAlpha(0.9f), corner: 12);
                }
                // The tab's own image is the button's target graphic, so pointer feedback acts on
                // this and not on the accent-coloured marker, which exists under tab 0 alone when
                // the row is built.
                var img = ui.Image(tab.Node, UiKit.ButtonColour, corner: 12);
                var b = tab.Node.AddComponent<Button>();
                b.TargetGraphic = img;
                b.OperationName = op;
                b.OperationArgument = i.ToString();
                var label = ui.Stretch(tab.Node, "Text");
                ui.TextOn(label.Node, captions[i], 20, TextAnchor.MiddleCenter, UiKit.TextColour, true);
            }
        }

        private void Settings(Node s)
        {
            var bg = ui.Panel(s, "BG", V(0, -20), V(860, 620));
            ui.Title(bg, "Title", "SETTINGS");
            // The four groups are shown together, two by two, each under its own heading: the tab buttons
            // only head the sections (switching tabs has no effect in this game), so every heading gets the
            // same underline and none looks selected or pressable.
            var tabs = ui.Rect(bg, "TabGroup", V(0, 0), V(760, 380)).Node;
            var groups = new Node[4];
            string[] heads = ["SOUND", "BOARD", "CAMERA", "GAME"];
            for (int i = 0; i < 4; i++)
            {
                // Even numbers go to the left column and 0 and 1 to the upper row, so SOUND is at
                // (-195, 100), BOARD at (195, 100), CAMERA at (-195, -75) and GAME at (195, -75).
                float cx = i % 2 == 0 ? -195 : 195, cy = i < 2 ? 100 : -75;
                var tab = ui.Rect(tabs, "TabBtn" + i, V(cx, cy + 62), V(360, 40));
                // The line under heading 0 has the same node name as the marker made in Tabs,
                // while the other three are named Underline. They look alike; only the name
                // differs, so code that looks for SelectedArrow finds it under the first heading.
                var line = ui.Rect(tab.Node, i == 0 ? "SelectedArrow" : "Underline", V(0, -20), V(360, 2));
                ui.Image(line.Node, UiKit.AccentColour.WithAlpha(0.45f));
                var img = ui.Image(tab.Node, Color.Clear);
                var b = tab.Node.AddComponent<Button>();
                b.TargetGraphic = img;
                // The heading has a button component with an operation and argument like a real
                // tab, but it cannot be pressed, so neither is reached by a click.
                b.Interactable = false;
                b.OperationName = "switchSettingsGroup";
                b.OperationArgument = i.ToString();
                var label = ui.Stretch(tab.Node, "Text");
                ui.TextOn(label.Node, heads[i], 22, TextAnchor.MiddleLeft, UiKit.AccentColour, true);
                // The group's contents sit 72 below its heading (cy - 10 against cy + 62). Heading
                // and group have different parents, but TabGroup lies at the panel's centre with
                // no offset, so both are measured from the same point.
                groups[i] = ui.Rect(bg, "Group" + i, V(cx, cy - 10), V(370, 130)).Node;
            }
            ui.Toggle(groups[0], "SoundToggle", "SOUND EFFECTS", "onSoundEnabledToggle", V(0, 30), 360);
            ui.Toggle(groups[1], "ShowLegalMovesToggle", "SHOW LEGAL MOVES", "onShowLegalMovesToggle", V(0, 30), 360);
            ui.Toggle(groups[1], "ShowLastMoveToggle", "SHOW LAST MOVE", "onShowLastMoveToggle", V(0, -30), 360);
            ui.Toggle(groups[2], "CameraLockToggle", "LOCK CAMERA", "onCameraLockToggle", V(0, 30), 360);
            ui.Toggle(groups[2], "TurnOrientationToggle", "TURN FOR EACH PLAYER", "onTurnOrientationToggle", V(0, -30), 360);
            ui.Button(groups[3], "ResetGameBtn", "RESET ALL PROGRESS", "askResetGame", null, V(0, 20), V(340, 58));
            ui.Label(bg, "MusicLabel", "MUSIC", V(-300, 110), V(160, 40), 24, TextAnchor.MiddleLeft, UiKit.DimTextColour, anchor: Bottom);
            var music = ui.Slider(bg, "MusicSlider", "onMusicSliderValueChange", 0, 1, false, 0.75f, V(60, 110), 480);
            var mr = music.GetComponent<RectTransform>()!;
            // Toggles and sliders are created without an anchor. Moving both anchors to the bottom
            // edge makes y = 110 mean 110 above it, level with the MUSIC label, which is anchored
            // there from the start.
            mr.AnchorMin = mr.AnchorMax = Bottom;
            var full = ui.Toggle(bg, "FullscreenToggle", "FULL SCREEN", "onFullscreenToggle", V(0, 50), 300);
            var fr = full.GetComponent<RectTransform>()!;
            fr.AnchorMin = fr.AnchorMax = Bottom;
            ui.BackButton(s);
        }

        private void Customize(Node s)
        {
            // A side panel, so the table and board stay in view while they change.
            var bg = ui.Panel(s, "BG", V(-210, 0), V(360, 600), Right);
            ui.Title(bg, "Title", "CUSTOMIZE", 40, 30);
            var size = V(300, 58);
            Stack(bg, 100, 12, size,
                ("TableBtn", "TABLE", "onClickTableSelection", null, false),
                ("BorderBtn", "BOARD FRAME", "onClickBoardBorderSelection", null, false),
                ("CheckersBtn", "BOARD PATTERN", "onClickCheckersSelection", null, false),
                ("PiecesBtn", "PIECES", "onClickChangePiecesTexture", null, false));
            var extras = ui.Toggle(bg, "TableExtrasToggle", "TABLE EXTRAS", "onTableExtrasEnabledToggle", V(0, 130), 300);
            var er = extras.GetComponent<RectTransform>()!;
            // Both toggles are tied to the panel's lower edge and the buttons to its upper edge.
            // The column ends with a button at y = -310; this toggle, 130 above the bottom of a
            // 600-unit panel, is at -470, so there is room for one more button, at -380.
            er.AnchorMin = er.AnchorMax = Bottom;
            var numbers = ui.Toggle(bg, "BoardNumberingToggle", "BOARD LETTERS", "onBoardNumberingToggle", V(0, 66), 300);
            var nr = numbers.GetComponent<RectTransform>()!;
            nr.AnchorMin = nr.AnchorMax = Bottom;
            ui.BackButton(s);
        }

        private void Stats(Node s)
        {
            var bg = ui.Panel(s, "BG", V(0, -75), V(760, 550));
            ui.Title(bg, "Title", "STATISTICS");
            var values = ui.Stretch(bg, "Values").Node;
            // Each pair holds the caption shown to the player and the name that identifies the
            // value. The second text is a key, so it is kept letter for letter, including the
            // spelling of totalTimeFormated.
            ui.ValueRows(values,
            [
                ("Games against the computer", "totalGamesPlayedVsCPU"),
                ("Won against the computer", "totalGamesWonVsCPU"),
                ("Games against a friend", "totalGamesPlayedVsHuman"),
                ("Won against a friend", "totalGamesWonVsHuman"),
                ("Draws", "totalDraws"),
                ("En passant captures", "totalEnPassant"),
                ("Promotions", "totalPromotion"),
                ("Checks given", "totalCheckToOpponent"),
                ("Checks received", "totalCheckByOpponent"),
                ("Time played", "totalTimeFormated"),
            ], 86, 38, 680);
            ui.Button(bg, "ResetBtn", "RESET", "askResetStats", null, V(0, 44), V(220, 56), anchor: Bottom);
            ui.BackButton(s);
        }

        private void InGame(Node s)
        {
            // The notification hangs from the top edge; at anchored y = 0 it sits just above the screen.
            var parent = ui.Rect(s, "NotificationParent", V(0, 0), V(700, 0), Top, V(0.5f, 1)).Node;
            // The pivot is on the lower edge, so y gives the position of the bottom of the panel.
            // At -120, with a height of 100, it covers the strip from 20 to 120 below the top of
            // the screen. Growing taller moves the upper edge up, not the lower edge down.
            var notif = ui.Rect(parent, "Notification", V(0, -120), V(640, 100), Top, V(0.5f, 0));
            ui.Image(notif.Node, UiKit.PanelColour, corner: 20);
            var text = ui.Label(notif.Node, "Text", "", Vector2.Zero, V(440, 90), 26, bold: true);
            text.Node.AddComponent<LayoutElement>().PreferredHeight = 100;
            // The laid-out height is the text's plus 80 of padding; the panel is that tall.
            var fit = text.Node.AddComponent<HeightFromLayout>();
            fit.Panel = notif; fit.Inset = 80; fit.MaxPanelHeight = 300;
            var a1 = ui.Rect(notif.Node, "Avatar1", V(-262, 0), V(84, 84));
            ui.Image(a1.Node, Color.White, Tex(ContentAssets.Avatar(0)));
            var a2 = ui.Rect(notif.Node, "Avatar2", V(262, 0), V(84, 84));
            ui.Image(a2.Node, Color.White, Tex(ContentAssets.Avatar(7)));

            var left = ui.Rect(s, "LeftSideBtnsParent", V(80, 0), V(120, 300), Left).Node;
            // This node is only a holder; the clickable button is its child "Btn". Code that needs
            // the button must go one level deeper than the name UndoMoveBtn suggests.
            var undoParent = ui.Rect(left, "UndoMoveBtn", V(0, 0), V(110, 110)).Node;
            var undo = ui.Button(undoParent, "Btn", "UNDO", "undoMove", null, Vector2.Zero, V(104, 104), fontSize: 20);
            // A corner radius of half the side makes the square button a circle: 104 gives 52. The
            // pause, camera and hint buttons follow the same rule, so change size and radius
            // together.
            undo.GetComponent<Image>()!.CornerRadius = 52;

            ui.Button(s, "PauseBtn", "II", "backButtonFunctions", null, V(56, -56), V(76, 76), anchor: V(0, 1), fontSize: 28)
                .GetComponent<Image>()!.CornerRadius = 38;
            // AttachComponents finds this node as "InGame/CameraBtn" and adds the long-press
            // component to it; under another name the button would still take clicks but lose the
            // long press, with no error.
            var cam = ui.Button(s, "CameraBtn", "2D/3D", "onClickCameraBtn", null, V(-80, 80), V(110, 110), anchor: V(1, 0), fontSize: 20);
            cam.ClickSound = false;
            cam.GetComponent<Image>()!.CornerRadius = 55;

            // The last argument is used as both anchor and pivot, so the offset is the distance
            // between matching corners. The top bar's upper left corner is 16 from the left and
            // 108 below the top, under the pause button; the bottom bar is 16 in from both edges.
            PlayerBar(s, "PlayerBarTop", V(16, -108), V(0, 1));
            PlayerBar(s, "PlayerBarBottom", V(16, 16), V(0, 0));
            // On the left under the undo button: the right edge belongs to the move list.
            var hint = ui.Button(s, "HintBtn", "HINT", "askHint", null, V(80, 186), V(84, 84), anchor: V(0, 0), fontSize: 18);
            hint.GetComponent<Image>()!.CornerRadius = 42;
            hint.Node.AddComponent<CanvasGroup>();      // dimmed while no hint can be asked for
            // Below the 3D board, above the thinking text.
            var entry = ui.Rect(s, "MoveEntry", V(0, 118), V(320, 68), Bottom);
            ui.Image(entry.Node, UiKit.PanelColour, corner: 12);
            // The entry is made of two labels, not an input field: the typed move goes in the
            // upper one and a short message in the smaller one below. Neither can take the
            // keyboard by itself.
            ui.Label(entry.Node, "Text", "", V(0, 10), V(300, 38), 26, bold: true);
            ui.Label(entry.Node, "Message", "", V(0, -20), V(310, 26), 17, colour: UiKit.AccentColour);

            var blink = ui.Label(s, "BlinkingText", "Thinking...", V(0, 60), V(400, 50), 28, colour: UiKit.AccentColour, bold: true, anchor: Bottom);
            blink.Node.AddComponent<CanvasGroup>();
            ui.Label(s, "GuiScoreDisplay", "0", V(-120, -50), V(200, 50), 30, TextAnchor.MiddleRight, UiKit.AccentColour, true, V(1, 1));

            // Last, so it covers everything while it fades.
            var fade = ui.Stretch(s, "TurnSwitchFade");
            // It does not catch the pointer: a click during the fade reaches the board (the controller sees to the view).
            ui.Image(fade.Node, GameAssets.ToColor(Palette.Night)).RaycastTarget = false;
            // Starts fully transparent. The sheet covers the whole game view and is an opaque
            // colour, so with the default alpha it would hide the board as soon as the screen
            // appeared.
            fade.Node.AddComponent<CanvasGroup>().Alpha = 0;
        }

        private void PromoteAsk(Node s)
        {
            var bg = ui.Panel(s, "BG", V(0, 0), V(760, 380));
            ui.Title(bg, "Title", "PROMOTE TO");
            // A way back without a move (the back key keeps the player here).
            ui.Button(bg, "CancelBtn", "CANCEL", "onPromoteAskCancel", null, V(0, 34), V(200, 44), anchor: Bottom, fontSize: 18);
            string[] names = ["Queen", "Rook", "Bishop", "Knight"];
            for (int i = 0; i < 4; i++)
            {
                // The argument is the button's place in the names list: 0 Queen, 1 Rook, 2 Bishop,
                // 3 Knight. The centres are 170 apart and evenly placed about the middle: -255,
                // -85, 85 and 255.
                var b = ui.Button(bg, names[i] + "Btn", "", "onPromoteAskChoosen", i.ToString(), V(-255 + i * 170, -30), V(150, 170));
                // Moves the caption from the middle of the button to its foot, to leave room for
                // the picture. The icon, 112 high and centred at y = 14, reaches down to -42, and
                // the caption's centre is at -62.
                b.Node.FindChild("Text")!.GetComponent<RectTransform>()!.AnchoredPosition = V(0, -62);
                b.Node.FindChild("Text")!.GetComponent<Text>()!.Value = names[i].ToUpperInvariant();
                b.Node.FindChild("Text")!.GetComponent<Text>()!.FontSize = 18;
                var icon = ui.Rect(b.Node, "Icon", V(0, 14), V(112, 112));
                // Button order and PieceKind order differ, so the small table translates between
                // them: button 0 (Queen) takes kind 3, button 1 (Rook) kind 0, button 2 (Bishop)
                // kind 2 and button 3 (Knight) kind 1. Reordering either the names or the enum
                // means updating this table, or pictures and captions no longer match.
                ui.Image(icon.Node, Color.White, Tex(ContentAssets.Symbol((PieceKind)new[] { 3, 0, 2, 1 }[i], true)));
            }
        }

        private void Pause(Node s)
        {
            Dim(s, 0.35f);
            var bg = ui.Panel(s, "BG", V(0, -40), V(560, 620));
            ui.Title(bg, "Title", "PAUSED");
            // Two status lines (turn, level) with room below them before the first button.
            ui.Label(bg, "StatsText", "", V(0, -100), V(480, 60), 22, colour: UiKit.DimTextColour, anchor: Top);
            var size = V(400, 58);
            // With top 190, height 58 and gap 12 the five buttons are at -190, -260, -330, -400
            // and -470. The row of three below is fixed at -560, so a sixth button here, at -540,
            // would run into it.
            Stack(bg, 190, 12, size,
                ("ResumeBtn", "RESUME", "backButtonFunctions", null, true),
                ("RestartBtn", "RESTART", "askRestartGame", null, false),
                ("SettingsBtn", "SETTINGS", "goToSettings", null, false),
                ("RulesBtn", "RULES", "switchScreen", "Rules", false),
                ("QuitBtn", "MAIN MENU", "askQuitGame", null, false));
            // The endings a player asks for, in one row under the menu.
            string[] captions = ["RESIGN", "OFFER DRAW", "CLAIM DRAW"];
            string[] names = ["ResignBtn", "OfferDrawBtn", "ClaimDrawBtn"];
            string[] operations = ["resignGame", "offerDraw", "claimDraw"];
            // The three arrays are read with the same index and must stay in step. The centres are
            // 176 apart and the buttons 164 wide, which leaves 12 between them, the same gap as in
            // the column above.
            for (int i = 0; i < 3; i++)
                ui.Button(bg, names[i], captions[i], operations[i], null, V(-176 + i * 176, -560), V(164, 52), anchor: Top, fontSize: 18);
        }

        /// <summary>
        /// A player's bar in a corner of the game view, left of the board in both views: the side-to-move
        /// glow, avatar, colour stone, name, clock, captured pieces and the material lead.
        /// </summary>
        private void PlayerBar(Node s, string name, Vector2 pos, Vector2 corner)
        {
            // Narrow enough to stay clear of the captured pieces' tray beside the board in the top view.
            var bar = ui.Rect(s, name, pos, V(200, 104), corner, corner);
            // The glow and the dark face hang from the bar's top edge: with no clock and no captures they are
            // made shorter from below, so no empty lower half shows.
            var glow = ui.Rect(bar.Node, "ToMove", V(0, 6), V(212, 116), Top, V(0.5f, 1));
            ui.Image(glow.Node, UiKit.AccentColour, corner: 18);
            // The face is drawn over the glow. The glow is 212 by 116 and raised by 6, the face
            // 200 by 104, so a rim of 6 shows on all four sides. When the bar is shortened, both
            // heights must drop by the same amount to keep the rim even.
            var bg = ui.Rect(bar.Node, "BG", Vector2.Zero, V(200, 104), Top, V(0.5f, 1));
            ui.Image(bg.Node, UiKit.PanelColour, corner: 14);
            var avatar = ui.Rect(bar.Node, "Avatar", V(-66, 16), V(56, 56));
            ui.Image(avatar.Node, Color.White, Tex(ContentAssets.Avatar(0)));
            var stone = ui.Rect(bar.Node, "Colour", V(-26, 32), V(18, 18));
            ui.Image(stone.Node, Color.White, Tex("Textures/UI/colorWhite"));
            // A long name, or a name with the computer's mark on a second line, is set smaller to stay in the bar.
            var barName = ui.Label(bar.Node, "Name", "", V(42, 31), V(108, 30), 17, TextAnchor.MiddleLeft, bold: true);
            // The size starts at 17 and may shrink to 10; the limit keeps a very long name from
            // becoming unreadably small.
            barName.Node.AddComponent<FontSizeToFit>().MinFontSize = 10;
            ui.Label(bar.Node, "Clock", "", V(30, 4), V(130, 32), 26, TextAnchor.MiddleRight, UiKit.AccentColour, bold: true);
            // A light strip under the captured pieces, so that black symbols read on the dark bar too.
            var strip = ui.Rect(bar.Node, "CapturedStrip", V(-20, -32), V(144, 30));
            ui.Image(strip.Node, new Color(0.85f, 0.8f, 0.7f, 0.35f), corner: 8);
            // The symbols leave a wide margin around the piece, so they are drawn larger than the strip.
            var captured = ui.Rect(bar.Node, "Captured", V(-98, -24), V(10, 40), V(0.5f, 0.5f), V(0, 0.5f));
            // Fifteen places are enough: a side has sixteen pieces and the king is never captured.
            // The places are named "0" to "14" and all start with the same pawn picture.
            for (int i = 0; i < 15; i++)
            {
                // The symbols are 40 wide but only 8 apart, so they overlap like a fanned hand,
                // with later ones on top. The last starts at 14 * 8 = 112 and ends at 152, which
                // keeps a full set about as wide as the strip of 144 behind it.
                var piece = ui.Rect(captured.Node, i.ToString(), V(i * 8, 0), V(40, 40), V(0, 0.5f), V(0, 0.5f));
                ui.Image(piece.Node, Color.White, Tex(ContentAssets.Symbol(PieceKind.Pawn, false)));
            }
            ui.Label(bar.Node, "Advantage", "", V(76, -32), V(40, 26), 18, TextAnchor.MiddleRight, UiKit.TextColour, bold: true);
        }

        private void GameOver(Node s)
        {
            Dim(s, 0.35f);
            ui.Label(s, "Title", "GAME COMPLETE", V(0, -90), V(900, 70), 44, colour: UiKit.AccentColour, bold: true, anchor: Top);
            // The result in words, under the title.
            ui.Label(s, "ResultText", "", V(0, -150), V(900, 44), 30, colour: UiKit.TextColour, bold: true, anchor: Top);
            var bg = ui.Panel(s, "BG", V(0, 0), V(720, 360));
            var group = ui.Stretch(bg, "Group").Node;
            // The frames are named "0" and "1", counting from 0, while their captions say Player 1
            // and Player 2. The names and pictures set here are starting values.
            for (int p = 0; p < 2; p++)
            {
                var frame = ui.Rect(group, p.ToString(), V(p == 0 ? -170 : 170, 30), V(170, 170));
                ui.Image(frame.Node, Color.White, Tex(ContentAssets.Avatar(p == 0 ? 0 : 7)));
                ui.Label(frame.Node, "Text", p == 0 ? "Player 1" : "Player 2", V(0, -115), V(300, 44), 26, bold: true);
            }
            // The crown is built over the left frame, at the same x of -170; over the right one it
            // belongs at 170. It comes after the frames, so it is drawn over the top edge of the
            // picture, which it overlaps by 20 units.
            var winner = ui.Rect(group, "WinnerParent", V(-170, 140), V(90, 90));
            ui.Image(winner.Node, Color.White, Tex("Textures/UI/crown"));
            ui.Label(group, "DrawText", "DRAW", V(0, 30), V(200, 60), 36, colour: UiKit.AccentColour, bold: true);
            ui.Button(s, "PlayAgainBtn", "PLAY AGAIN", "onClickPlayAgainBtn", null, V(-180, 90), V(320, 66), true, Bottom);
            ui.Button(s, "MainMenuBtn", "MAIN MENU", "quitToMainMenu", null, V(180, 90), V(320, 66), anchor: Bottom);
            ui.Button(s, "ViewBoardBtn", "VIEW BOARD (SPACE)", "onClickViewBoard", null, V(0, 151), V(300, 44), anchor: Bottom, fontSize: 18);
        }

        private void GameOverSolo(Node s)
        {
            Dim(s, 0.35f);
            ui.Label(s, "Title", "GAME OVER", V(0, -90), V(900, 70), 44, colour: UiKit.AccentColour, bold: true, anchor: Top);
            var bg = ui.Panel(s, "BG", V(0, 0), V(560, 300));
            var group = ui.Stretch(bg, "Group").Node;
            ui.Label(group, "ScoreLabel", "SCORE", V(0, 90), V(300, 40), 24, colour: UiKit.DimTextColour);
            ui.Label(group, "ScoreText", "0", V(0, 30), V(400, 80), 64, colour: UiKit.TextColour, bold: true);
            ui.Label(group, "ScoreBestText", "", V(0, -60), V(400, 40), 24, colour: UiKit.DimTextColour);
            ui.Button(s, "PlayAgainBtn", "PLAY AGAIN", "onClickPlayAgainBtn", null, V(-180, 90), V(320, 66), true, Bottom);
            ui.Button(s, "MainMenuBtn", "MAIN MENU", "quitToMainMenu", null, V(180, 90), V(320, 66), anchor: Bottom);
        }

        private void MessageBox(Node s)
        {
            Dim(s, 0.5f);
            var bg = ui.Panel(s, "BG", V(0, 0), V(720, 320));
            var msg = ui.Label(bg, "MessageText", "", V(0, 40), V(640, 160), 26, colour: UiKit.TextColour, bold: true);
            // The starting values agree with each other: a text height of 160 plus the extra 160
            // set below gives 320, the height the panel is created with. The box therefore does
            // not jump when a short message is first laid out.
            msg.Node.AddComponent<LayoutElement>().PreferredHeight = 160;
            // Room above the text and for the buttons below it: the box grows with the text.
            var fit = msg.Node.AddComponent<HeightFromLayout>();
            fit.Panel = bg.GetComponent<RectTransform>(); fit.PanelExtra = 160;
            var buttons = ui.Rect(bg, "Buttons", V(0, 56), V(640, 70), Bottom).Node;
            ui.Button(buttons, "Btn1", "CANCEL", "messageBoxOnCancel", null, V(-160, 0), V(280, 64));
            ui.Button(buttons, "Btn2", "YES", "messageBoxOnYes", null, V(160, 0), V(280, 64), true);
            // OK lies in the middle and overlaps both buttons beside it: it spans -140 to 140,
            // while CANCEL reaches to -20 and YES starts at 20. The pair and the single button are
            // thus alternatives and must not be shown together. OK calls the same operation as
            // CANCEL, so closing a notice counts as a cancel.
            ui.Button(buttons, "OkBtn", "OK", "messageBoxOnCancel", null, V(0, 0), V(280, 64), true);
        }

        private void Help(Node s)
        {
            Dim(s, 0.45f);
            var bg = ui.Panel(s, "BG", V(0, 0), V(820, 560));
            ui.Title(bg, "Title", "HOW TO PLAY");
            Body(bg, "Text",
                "Click one of your pieces to pick it up: the squares it may move to light up in green.\n" +
                "Click one of them to move there, or drag the piece there, or type the move (e4, Nf3) and press Enter.\n\n" +
                "Drag with the mouse to turn the board; turn the mouse wheel to zoom.\n" +
                "The 2D/3D button switches between the 3D and the flat top view; hold it down to reset the view.\n\n" +
                "Escape pauses the game; resign or offer a draw from the pause screen.",
                V(0, -10), V(720, 340), 22);
            // This is a plain label with no operation, and the screen has no button, so the click
            // that closes it has to be noticed by something other than this text.
            ui.Label(bg, "TapText", "CLICK ANYWHERE TO CONTINUE", V(0, 44), V(600, 40), 22, colour: UiKit.AccentColour, bold: true, anchor: Bottom);
        }

        private void Rules(Node s)
        {
            var bg = ui.Panel(s, "BG", V(0, -75), V(900, 550));
            ui.Title(bg, "Title", "RULES OF CHESS");
            // The number 5 appears here, in the captions, in the pages and in the loop below.
            // Adding a page means changing all four; the tabs then narrow by themselves, as the
            // total width stays 820.
            Tabs(bg, 5, ["BOARD", "MOVES", "SPECIAL", "CHECK", "GAME END"], "switchRulesGroup", 820);
            string[] pages =
            [
                "The board has 64 squares, light and dark, with a light square in each player's right-hand corner.\n\n" +
                "Each side starts with eight pawns, two rooks, two knights, two bishops, a queen and a king. White moves first; " +
                "the players then take turns, one move each.",
                "King: one square in any direction.\nQueen: any distance along a rank, file or diagonal.\n" +
                "Rook: any distance along a rank or file.\nBishop: any distance along a diagonal.\n" +
                "Knight: an L-shape, two squares one way and one to the side; it jumps over pieces.\n" +
                "Pawn: one square forward (two from its first square); it captures one square diagonally forward.",
                "Castling: the king moves two squares toward a rook and the rook jumps over it, when neither has moved, " +
                "the squares between are empty and the king does not pass through check.\n\n" +
                "En passant: a pawn that advances two squares past an enemy pawn may be taken as if it had moved one.\n\n" +
                "Promotion: a pawn that reaches the last rank becomes a queen, rook, bishop or knight.",
                "A king that is attacked is in check. The player in check must get out of it: move the king, capture the " +
                "attacker or block the attack. No move may leave one's own king in check.",
                "Checkmate: the king is in check and there is no move out of it; the other player wins.\n\n" +
                "Stalemate: the player to move is not in check but has no legal move; the game is a draw.\n\n" +
                "Threefold repetition: the same position comes up three times; the game is a draw.",
            ];
            for (int i = 0; i < 5; i++)
            {
                // The pages are laid on top of one another at the same spot, so just one may be
                // active at a time. Tab i passes i to switchRulesGroup and page i is named "Group"
                // + i, so that number links the two.
                var g = ui.Rect(bg, "Group" + i, V(0, -60), V(800, 360)).Node;
                Body(g, "Text", pages[i], V(0, 0), V(780, 350), 21);
            }
            ui.BackButton(s);
        }

        private void HighScores(Node s)
        {
            ui.Label(s, "Title", "TOP 10", V(0, -56), V(400, 60), 40, colour: UiKit.AccentColour, bold: true, anchor: Top);
            ui.Label(s, "ScoredText", "GAMES WON AGAINST THE COMPUTER AND FRIENDS", V(0, -100), V(900, 26), 18, colour: UiKit.DimTextColour, anchor: Top);
            var hsParent = ui.Stretch(s, "HighScoresParent").Node;
            var panel = ui.Rect(hsParent, "Panel", V(0, -36), V(680, 560));
            ui.Image(panel.Node, UiKit.PanelColour, corner: 18);
            // Ten rows of 80 with 2 between make 818 units; the area shows them at 0.55 (450 units), which
            // still fits when the panel's lower edge rises by 82 for the extra row of a player outside the ten.
            var area = ui.Rect(panel.Node, "ScrollArea", V(0, -14), V(640, 510), Top, V(0.5f, 1));
            // Hangs from the top of the area, with its pivot there too, so the scaling below
            // shrinks it towards the top edge instead of its middle and the first row stays at the
            // top.
            var contents = ui.Rect(area.Node, "Contents", Vector2.Zero, V(1032, 818), Top, V(0.5f, 1));
            contents.Node.LocalScale = new Vector3(0.55f, 0.55f, 1);
            var row = ui.Rect(contents.Node, "Row0", Vector2.Zero, V(0, 80), Top, V(0.5f, 1));
            // The anchors are pulled apart to the left and right edges, so the row takes its width
            // from the contents, 1032. The width of 0 given above then means nothing beyond that.
            // The height stays 80 because both anchors have the same y.
            row.AnchorMin = V(0, 1); row.AnchorMax = V(1, 1);
            ui.Image(row.Node, new Color(1, 1, 1, 0.06f), corner: 10);
            var rank = ui.Rect(row.Node, "Rank", V(50, 0), V(80, 70), V(0, 0.5f));
            ui.Label(rank.Node, "Text", "1", Vector2.Zero, V(80, 70), 34, bold: true);
            var name = ui.Label(row.Node, "Name", "---", V(150, 0), V(600, 70), 32, TextAnchor.MiddleLeft, anchor: V(0, 0.5f));
            // With the pivot on the left, x = 150 is where the name begins, whatever the width of
            // its box. The score is treated the other way round, with its pivot on the right, so
            // its digits line up 30 units from the row's end.
            name.RectTransform.Pivot = V(0, 0.5f);
            ui.Label(row.Node, "Score", "0", V(-30, 0), V(200, 70), 34, TextAnchor.MiddleRight, UiKit.AccentColour, true, V(1, 0.5f))
                .RectTransform.Pivot = V(1, 0.5f);
            var medal = ui.Rect(row.Node, "Medal", V(112, 0), V(64, 64), V(0, 0.5f));
            ui.Image(medal.Node, Color.White, Tex(ContentAssets.Medals[0]));
            // A child of the contents and not of a row, so it can be moved to any row. It shrinks
            // with the contents' scale and, being made after Row0, is drawn over it.
            var you = ui.Rect(contents.Node, "YouLabel", V(-90, -40), V(110, 50), V(1, 1));
            ui.Image(you.Node, GameAssets.ToColor(Palette.Ok), corner: 12);
            ui.Label(you.Node, "Text", "YOU", Vector2.Zero, V(110, 50), 26, bold: true);
            // The message and the spinner share the middle of the panel, so they are meant for
            // different moments: waiting, or having failed.
            ui.Label(panel.Node, "ErrorText", "Could not load the high scores.\nPlease check your connection.", V(0, 0), V(560, 100), 24, colour: UiKit.DimTextColour);
            var loading = ui.Rect(panel.Node, "LoadingRound", V(0, 0), V(80, 80));
            ui.Image(loading.Node, UiKit.AccentColour, Tex("Textures/UI/spinner"));
            // Hangs 10 units below the panel's lower edge and is anchored to it, so it follows
            // when that edge is raised. It lies outside the scaled contents, which is why its type
            // is set at 24 where the rows use 32 and 34.
            var outPlace = ui.Rect(panel.Node, "OutPlace", V(0, -10), V(640, 60), Bottom, V(0.5f, 1)).Node;
            var orow = ui.Stretch(outPlace, "Row");
            ui.Image(orow.Node, GameAssets.ToColor(Palette.Ok).WithAlpha(0.25f), corner: 10);
            var orank = ui.Rect(orow.Node, "Rank", V(50, 0), V(90, 56), V(0, 0.5f));
            ui.Label(orank.Node, "Text", "--", Vector2.Zero, V(90, 56), 24, bold: true);
            ui.Label(orow.Node, "Name", "", V(110, 0), V(340, 56), 24, TextAnchor.MiddleLeft, anchor: V(0, 0.5f)).RectTransform.Pivot = V(0, 0.5f);
            ui.Label(orow.Node, "Score", "0", V(-24, 0), V(160, 56), 24, TextAnchor.MiddleRight, UiKit.AccentColour, true, V(1, 0.5f)).RectTransform.Pivot = V(1, 0.5f);
            ui.BackButton(s);
        }

        /// <summary>
        /// Inside this class the name Console means this method, so a call such as
        /// Console.WriteLine will not compile here unless written as System.Console.
        /// </summary>
        private void Console(Node s)
        {
            var bg = ui.Panel(s, "BG", V(0, -20), V(860, 520));
            ui.Title(bg, "Title", "CONSOLE");
            var group = ui.Stretch(bg, "Group").Node;
            var output = ui.Input(group, "DebugDataField", "", V(0, 40), V(780, 200), 20);
            // The output area is made with the same helper as the command line, so it begins as an
            // ordinary editable field. These lines turn it into a display: no typing, its own
            // character limit and text that starts at the upper left.
            output.ReadOnly = true;
            output.CharacterLimit = 0;
            output.TextComponent!.Alignment = TextAnchor.UpperLeft;
            var cmd = ui.Input(group, "InputCmdField", "command", V(-90, -130), V(600, 60), 24);
            cmd.CharacterLimit = 64;
            ui.Button(group, "EnterBtn", "ENTER", "onClickConsoleEnter", null, V(300, -130), V(170, 60), true);
            ui.BackButton(s);
        }

        private void LoadingAd(Node s)
        {
            var bg = ui.Stretch(s, "BG");
            ui.Image(bg.Node, GameAssets.ToColor(Palette.Night));
            ui.Label(bg.Node, "Text", "LOADING...", V(0, -70), V(400, 50), 30, colour: UiKit.TextColour, bold: true);
            var round = ui.Rect(bg.Node, "Round", V(0, 20), V(90, 90));
            ui.Image(round.Node, UiKit.AccentColour, Tex("Textures/UI/spinner"));
        }

        // ---- over the screens ----

        private void GameName(Node all)
        {
            // The title is not part of any screen, so switching screens does not hide it. A way
            // into a screen that needs this space has to call gameNameOut, as the mode buttons do.
            var r = ui.Rect(all, "GameName", V(0, -80), V(700, 110), Top);
            var t = ui.TextOn(r.Node, "KESTRYN", 84, TextAnchor.MiddleCenter, UiKit.AccentColour, bold: true);
            _ = t;
        }

        private void MoreGames(Node all)
        {
            var root = ui.Stretch(all, "MoreGames").Node;
            var loading = ui.Rect(root, "Loading", V(0, 0), V(360, 220)).Node;
            ui.Image(loading, UiKit.PanelColour, corner: 18);
            var round = ui.Rect(loading, "Round", V(0, 20), V(80, 80));
            ui.Image(round.Node, UiKit.AccentColour, Tex("Textures/UI/spinner"));
            ui.Label(loading, "ErrorText", "Could not load.", V(0, -60), V(320, 40), 22, colour: UiKit.DimTextColour);
            // Made after the loading box, so this sheet and the picture on it cover that box when
            // both are active. The store button is made later still and stays on top of the sheet.
            var black = ui.Stretch(root, "BGBlack").Node;
            ui.Image(black, new Color(0, 0, 0, 0.82f));
            var place = ui.Rect(black, "ImagePlace", V(0, 10), V(800, 480)).Node;
            var image = ui.Rect(place, "Image", Vector2.Zero, V(800, 480));
            var img = ui.Image(image.Node, Color.White);
            // The picture may have any shape; it is fitted inside 800 by 480 without being
            // distorted. The button works on the same image, so a click on the picture itself
            // opens it.
            img.PreserveAspect = true;
            var open = image.Node.AddComponent<Button>();
            open.TargetGraphic = img;
            open.OperationName = "onClickMoreGamesImage";
            ui.Button(black, "CloseBtn", "X", "onClickMoreGamesClose", null, V(-60, -60), V(70, 70), anchor: V(1, 1));
            ui.Button(root, "GoToMoreGamesStore", "MORE GAMES", "goToMoreGamesStore", null, V(0, 60), V(300, 60), true, Bottom);
        }

        private void RatePrompt(Node all)
        {
            var root = ui.Stretch(all, "RateGameMsg").Node;
            // Everything visible in the prompt is under this node, and this is the one switched
            // off at the end. The RateGameMsg node above it stays active.
            var bg = ui.Stretch(root, "BG").Node;
            ui.Image(bg, new Color(0, 0, 0, 0.6f));
            bg.AddComponent<CanvasGroup>();
            var box = ui.Rect(bg, "Box", Vector2.Zero, V(640, 320)).Node;
            ui.Image(box, UiKit.PanelColour, corner: 22);
            ui.Label(box, "Text", "", V(0, 50), V(580, 150), 28, colour: UiKit.TextColour, bold: true);
            ui.Button(box, "RateBtn", "RATE NOW", "callbackRateGame", null, V(140, 56), V(240, 62), true, Bottom);
            ui.Button(box, "LaterBtn", "LATER", "hideMessage", null, V(-140, 56), V(240, 62), anchor: Bottom);
            // Only the prompt's own component shows it.
            bg.SetActive(false);
        }

        private void AdOverlay(Node all)
        {
            var root = ui.Stretch(all, "AdLoad").Node;
            ui.Image(root, new Color(0, 0, 0, 0.85f));
            ui.Label(root, "Text", "ADVERTISEMENT", V(0, -60), V(500, 50), 28, colour: UiKit.DimTextColour, bold: true);
            var round = ui.Rect(root, "Round", V(0, 20), V(80, 80));
            ui.Image(round.Node, UiKit.AccentColour, Tex("Textures/UI/spinner"));
            // Here the root itself is switched off, so the whole overlay starts hidden. If left
            // on, its nearly black sheet would cover the screens from the start.
            root.SetActive(false);
        }
    }
}
