/*
 * Adds the game-record controls to four screens that already exist: in-game, game over, name entry
 * and statistics. RecordNodes hands each screen's root to one method, which hangs buttons, labels
 * and panels beneath it. Texts that depend on a game start empty, and the row counts come from
 * mainScript. Buttons name their click handler as a string, and nodes are found by name, so
 * renaming either here breaks the link without a compile error.
 */
using System.Numerics;
using Kestryn.Content.Procedural;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Content;

public static partial class GameScene
{
    // The nodes of the game record: the move list beside the board with its show/hide button, the
    // start-position panel of player setup, and the archive of finished games over the statistics.
    private sealed partial class InterfaceBuilder
    {
        /// <summary>
        /// Run this after the four screens are in the dictionary: the indexer throws on a missing
        /// key. The statistics screen must also have its "BG" child by then, because Archive
        /// attaches a button to it.
        /// </summary>
        private void RecordNodes(Dictionary<string, Node> screens)
        {
            MoveList(screens["InGame"]);
            EndScreenExport(screens["GameOver"]);
            StartPosition(screens["EnterName"]);
            Archive(screens["Stats"]);
        }

        /// <summary>
        /// New children of the screen land after the fade, so the fade is looked up first and moved
        /// back to the end once the list is built. A screen without one is simply left in build
        /// order.
        /// </summary>
        private void MoveList(Node s)
        {
            // At the right edge between the score and the hint button, clear of the board in both views;
            // the turn fade must stay the last child.
            var fade = s.FindChild("TurnSwitchFade");
            ui.Button(s, "MoveListBtn", "MOVES", "onClickMoveListBtn", null, V(-206, 58), V(110, 48), anchor: V(1, 0), fontSize: 18)
                .GetComponent<Image>()!.CornerRadius = 16;

            // The height limits the row count: of 388 units the rows start 50 from the top and the
            // review text reaches 76 above the bottom, leaving 262, enough for ten rows of 26.
            var panel = ui.Panel(s, "MoveList", V(-148, 88), V(264, 388), anchor: Right);
            panel.AddComponent<WheelScroll>();
            ui.Title(panel, "Title", "MOVES", fromTop: 26, size: 22);
            var rows = ui.Rect(panel, "Rows", V(0, -50), V(248, mainScript.MOVE_LIST_ROWS * 26), Top, V(0.5f, 1)).Node;
            for (int r = 0; r < mainScript.MOVE_LIST_ROWS; r++)
            {
                // Rows are placed by their centre, half a row below their top edge: row 0 sits at
                // -13 and row 2 at -65.
                var row = ui.Rect(rows, $"Row{r}", V(0, -13 - r * 26), V(248, 26), Top).Node;
                ui.Label(row, "Number", "", V(-94, 0), V(52, 26), 17, TextAnchor.MiddleRight, UiKit.DimTextColour);
                for (int c = 0; c < 2; c++)
                {
                    // The argument numbers the cells left to right, top to bottom: row 3 gives "6"
                    // for White and "7" for Black. It tells the place in the visible list, not the
                    // move shown there.
                    var cell = ui.Button(row, c == 0 ? "White" : "Black", "", "onClickMoveListEntry", (r * 2 + c).ToString(),
                        V(c == 0 ? -18 : 74, 0), V(88, 24), fontSize: 17);
                    // Zero alpha hides the button's background, so the entry reads as plain text
                    // in a list.
                    cell.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.0f);
                    cell.Node.FindChild("Text")!.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;
                    cell.Node.FindChild("Text")!.GetComponent<Text>()!.Bold = false;
                    // The highlight of an entry. It ignores raycasts so that clicks still reach
                    // the button, goes to sibling index 0 so that it is drawn behind the move
                    // text, and stays hidden until an entry is marked.
                    var mark = ui.Stretch(cell.Node, "Mark");
                    ui.Image(mark.Node, UiKit.AccentColour.WithAlpha(0.32f), corner: 6).RaycastTarget = false;
                    mark.Node.SetSiblingIndex(0);
                    mark.Node.SetActive(false);
                }
            }
            ui.Label(panel, "EmptyText", "No moves yet", V(0, 0), V(220, 40), 18, colour: UiKit.DimTextColour);
            var review = ui.Label(panel, "ReviewText", "", V(0, 58), V(244, 36), 15, colour: UiKit.AccentColour, anchor: Bottom);
            review.Wrap = true;
            ui.Button(panel, "UpBtn", "UP", "onClickMoveListUp", null, V(-84, 22), V(74, 30), anchor: Bottom, fontSize: 15);
            ui.Button(panel, "DownBtn", "DOWN", "onClickMoveListDown", null, V(0, 22), V(74, 30), anchor: Bottom, fontSize: 15);
            ui.Button(panel, "ExportBtn", "PGN", "onClickExportGame", null, V(84, 22), V(74, 30), anchor: Bottom, fontSize: 15);
            fade?.SetAsLastSibling();
        }

        /// <summary>
        /// Uses the same click handler as the PGN button of the move list, so a change to that
        /// handler affects both screens.
        /// </summary>
        private void EndScreenExport(Node s)
        {
            // Bottom right, beside the end screen's own buttons; the line above it says where the file went.
            ui.Button(s, "ExportPgnBtn", "SAVE PGN", "onClickExportGame", null, V(-150, 90), V(220, 66), anchor: V(1, 0), fontSize: 20);
            var said = ui.Label(s, "ExportPgnText", "", V(-150, 176), V(260, 90), 15, colour: UiKit.AccentColour, anchor: V(1, 0));
            said.Wrap = true;
        }

        /// <summary>
        /// Adds the opening button and a label to the name screen, then the dialog itself as a
        /// full-screen overlay that starts hidden.
        /// </summary>
        private void StartPosition(Node s)
        {
            ui.Button(s, "StartPositionBtn", "FROM POSITION", "onClickStartPositionBtn", null, V(330, -293), V(220, 50), fontSize: 18);
            ui.Label(s, "StartFromText", "", V(-330, -293), V(250, 50), 16, colour: UiKit.AccentColour);

            var overlay = ui.Stretch(s, "StartPosition").Node;
            Dim(overlay, 0.6f);
            var bg = ui.Panel(overlay, "BG", V(0, 0), V(860, 440));
            ui.Title(bg, "Title", "START FROM A POSITION", size: 30);
            ui.Label(bg, "Hint", "Paste a FEN or a PGN game (its last position is played on), or type the path of a .pgn file.",
                V(0, 110), V(780, 50), 19, colour: UiKit.DimTextColour);
            var input = ui.Input(bg, "Input", "FEN, PGN or file path", V(0, 30), V(780, 96), 18);
            // The field takes a whole PGN game as well as a short FEN or path, hence the large
            // limit.
            input.CharacterLimit = 200_000;
            var err = ui.Label(bg, "Error", "", V(0, -56), V(780, 60), 18, colour: GameAssets.ToColor(Palette.Danger));
            err.Wrap = true;
            ui.Button(bg, "PasteBtn", "PASTE", "onClickStartPositionPaste", null, V(-300, 46), V(160, 54), anchor: Bottom, fontSize: 20);
            ui.Button(bg, "ClearBtn", "NORMAL START", "onClickStartPositionClear", null, V(-100, 46), V(200, 54), anchor: Bottom, fontSize: 18);
            ui.Button(bg, "CancelBtn", "CANCEL", "onClickStartPositionCancel", null, V(100, 46), V(160, 54), anchor: Bottom, fontSize: 20);
            ui.Button(bg, "OkBtn", "USE IT", "onClickStartPositionOk", null, V(290, 46), V(180, 54), primary: true, anchor: Bottom, fontSize: 20);
            overlay.SetActive(false);
        }

        private void Archive(Node s)
        {
            var bg0 = s.FindChild("BG")!;
            ui.Button(bg0, "ArchiveBtn", "FINISHED GAMES", "onClickArchiveBtn", null, V(250, 44), V(230, 56), anchor: Bottom, fontSize: 20);

            // The overlay hangs on the screen, not on its "BG" panel, and is created after it, so
            // it dims and covers the whole statistics screen.
            var overlay = ui.Stretch(s, "Archive").Node;
            Dim(overlay, 0.6f);
            var bg = ui.Panel(overlay, "BG", V(0, -10), V(1040, 620));
            ui.Title(bg, "Title", "FINISHED GAMES");
            // Seven rows of 58 fit: they start 84 below the top of the 620 panel, and the status
            // text reaches 116 above its bottom, leaving 420.
            var rows = ui.Rect(bg, "Rows", V(0, -84), V(1000, mainScript.ARCHIVE_ROWS * 58), Top, V(0.5f, 1)).Node;
            for (int r = 0; r < mainScript.ARCHIVE_ROWS; r++)
            {
                // The pitch is 58 but a row is 52 high, which leaves a gap of 6: row 0 is centred
                // at -29, row 1 at -87.
                var row = ui.Rect(rows, $"Row{r}", V(0, -29 - r * 58), V(1000, 52), Top).Node;
                ui.Image(row, new Color(1, 1, 1, r % 2 == 0 ? 0.05f : 0.02f), corner: 8);
                ui.Label(row, "Text", "", V(-130, 0), V(720, 52), 20, TextAnchor.MiddleLeft);
                // Both buttons of a row pass its index on the page, not a number of the game in
                // the archive.
                ui.Button(row, "ReviewBtn", "REVIEW", "onClickArchiveReview", r.ToString(), V(320, 0), V(120, 40), fontSize: 17);
                ui.Button(row, "ExportBtn", "EXPORT", "onClickArchiveExport", r.ToString(), V(440, 0), V(120, 40), fontSize: 17);
                // Rows start hidden, so an unfilled one shows neither its stripe nor its buttons.
                row.SetActive(false);
            }
            ui.Label(bg, "EmptyText", "No finished games yet", V(0, 20), V(600, 50), 24, colour: UiKit.DimTextColour);
            ui.Label(bg, "StatusText", "", V(0, 96), V(960, 40), 18, colour: UiKit.AccentColour, anchor: Bottom);
            ui.Label(bg, "PageText", "", V(0, 40), V(200, 40), 20, colour: UiKit.DimTextColour, anchor: Bottom);
            // Pages run from newest to oldest, so the previous page holds the newer games.
            ui.Button(bg, "PrevBtn", "NEWER", "onClickArchivePrev", null, V(-200, 40), V(150, 48), anchor: Bottom, fontSize: 18);
            ui.Button(bg, "NextBtn", "OLDER", "onClickArchiveNext", null, V(200, 40), V(150, 48), anchor: Bottom, fontSize: 18);
            ui.Button(bg, "CloseBtn", "CLOSE", "onClickArchiveClose", null, V(400, 40), V(150, 48), anchor: Bottom, fontSize: 18);
            overlay.SetActive(false);
        }
    }
}
