using System.Numerics;
using Kestryn.Content;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Board;

/// <summary>
/// What each seat sees in the real scene: white's seat and black's (against the computer, and in the
/// two-player game after the switch), in the 3D view and the top view. The key light stands behind the
/// seat, the frame's labels read upright from it, and the table's extras are seen whole or not at all.
/// </summary>
public class SeatViewTests
{
    public enum Seat { White, BlackVsComputer, BlackInTwoPlayerGame }

    /// <summary>A game seen from the seat, the seat's first move played (so the undo button shows), settled.</summary>
    private static Player SeatedAt(Seat seat, bool top, int width = 1280, int height = 720)
    {
        var p = new Player();
        // The window as the player has it (the view and the interface follow a window's new shape).
        p.G.Screen.Width = width;
        p.G.Screen.Height = height;
        p.G.Wait(0.5);
        p.OpenSetup(seat == Seat.BlackInTwoPlayerGame ? "TwoPlayersBtn" : "VsComputerBtn");
        p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME1, "Anna");
        if (seat == Seat.BlackInTwoPlayerGame) p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME2, "Ben");
        if (seat == Seat.BlackVsComputer) p.Click("EnterName/ColorPlayer1");
        p.Click("EnterName/StartBtn");
        p.IntoTheGame();
        switch (seat)
        {
            case Seat.White: p.Play("e2e4"); p.AwaitComputer(); break;
            case Seat.BlackVsComputer: p.AwaitComputer(); p.Play("e7e5"); p.AwaitComputer(); break;
            default: p.Play("e2e4"); break;
        }
        p.WaitForHumanTurn();
        if (top) p.Click("InGame/CameraBtn");
        // The camera's glide and the notification's slide are over.
        p.G.Wait(4);
        Assert.Equal(top ? CAMERA_MODE.TOP : CAMERA_MODE.NORMAL, p.Ms.cameraMode);
        return p;
    }

    private static bool SeatIsBlack(Seat seat) => seat != Seat.White;

    public static IEnumerable<object[]> Cases() =>
        from seat in Enum.GetValues<Seat>() from top in new[] { false, true } select new object[] { seat, top };

    /// <summary>The board's centre and a point toward the seat's own edge, on screen.</summary>
    private static (Vector2 centre, Vector2 nearEdge) SeatAxis(Camera camera, bool black)
    {
        var c = camera.WorldToScreenPoint(Vector3.Zero);
        var n = camera.WorldToScreenPoint(new Vector3(0, 0, black ? -4 : 4));
        return (new Vector2(c.X, c.Y), new Vector2(n.X, n.Y));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheSeatSeesItsOwnEdgeNearestAndTheKeyLightBehindIt(Seat seat, bool top)
    {
        using var p = SeatedAt(seat, top);
        bool black = SeatIsBlack(seat);
        var camera = p.Ms.cameraObjCamera!;
        var (centre, near) = SeatAxis(camera, black);
        Assert.True(near.Y < centre.Y, $"the seat's own edge is at the bottom of the picture ({near} vs {centre})");

        // The light the renderer uses: the first active directional light.
        var key = p.G.Scene.Lights.First(l => l.IsActiveAndEnabled && l.Type == LightType.Directional);
        var fromLight = -key.Direction;
        var towardSeat = new Vector3(0, 0, black ? -1 : 1);
        Assert.True(fromLight.Y > 0.3f, $"the key light shines from above ({fromLight})");
        Assert.True(Vector3.Dot(new Vector3(fromLight.X, 0, fromLight.Z), towardSeat) > 0.5f,
            $"the key light comes from the seat's side of the board, so the near pieces are lit from the front ({fromLight})");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFrameLabelsReadUprightAlongTheSeatsEdgeAndItsLeft(Seat seat, bool top)
    {
        using var p = SeatedAt(seat, top);
        var camera = p.Ms.cameraObjCamera!;
        var labels = p.G.Node("checkersParent/CanvasBoardNumbers").GetComponent<MeshRenderer>()!;
        var mesh = labels.Mesh!;
        var world = labels.Node.WorldMatrix;
        var (centre, _) = SeatAxis(camera, SeatIsBlack(seat));
        Vector2 Screen(int v) { var s = camera.WorldToScreenPoint(Vector3.Transform(mesh.Positions[v], world)); return new(s.X, s.Y); }

        Assert.Equal(16 * 4, mesh.Positions.Length);
        var seen = new HashSet<char>();
        for (int q = 0; q < 16; q++)
        {
            // One card per glyph: its picture's up (v) points up the screen and its right (u) to the right.
            int[] v = [4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 3];
            Vector2 up = Vector2.Zero, right = Vector2.Zero, mid = Vector2.Zero;
            var uvMid = v.Aggregate(Vector2.Zero, (a, i) => a + mesh.Uvs[i]) / 4;
            foreach (int i in v)
            {
                up += Screen(i) * MathF.Sign(mesh.Uvs[i].Y - uvMid.Y);
                right += Screen(i) * MathF.Sign(mesh.Uvs[i].X - uvMid.X);
                mid += Screen(i) / 4;
            }
            Assert.True(up.Y > 2 * MathF.Abs(up.X), $"glyph {q}: its up points {up} on screen");
            Assert.True(right.X > 2 * MathF.Abs(right.Y), $"glyph {q}: its right points {right} on screen");

            // Which character the card shows, and where it stands: a file letter under its own file at the
            // seat's edge, a rank digit beside its own rank on the seat's left.
            int cell = (int)(uvMid.X * 4) + 4 * (3 - (int)(uvMid.Y * 4));
            char ch = "abcdefgh12345678"[cell];
            Assert.True(seen.Add(ch), $"{ch} twice");
            var at = Vector3.Transform((mesh.Positions[v[0]] + mesh.Positions[v[2]]) / 2, world);
            if (ch is >= 'a' and <= 'h')
            {
                Assert.Equal(GameScene.SquareCentre($"{ch}1").X, at.X, 2);
                Assert.True(mid.Y < centre.Y, $"{ch} stands at the seat's edge");
            }
            else
            {
                Assert.Equal(GameScene.SquareCentre($"a{ch}").Z, at.Z, 2);
                Assert.True(mid.X < centre.X, $"{ch} stands on the seat's left");
            }
        }
    }

    /// <summary>Screen rectangles (pixels, origin bottom-left) of the interface shown over the game, the notification aside (it slides away).</summary>
    private static List<(Vector2 min, Vector2 max, string name)> InterfaceRects(Player p, Camera camera)
    {
        var rects = new List<(Vector2, Vector2, string)>();
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var image in p.G.Node(Player.UI + "InGame").GetComponentsInChildren<Image>())
        {
            if (!image.Node.ActiveInHierarchy || image.Node.GetPath().Contains("Notification", StringComparison.Ordinal)) continue;
            if (image.Node.GetComponentInParent<CanvasGroup>() is { Alpha: <= 0.01f }) continue;
            image.Node.GetComponent<RectTransform>()!.GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            if (max.X - min.X >= camera.PixelWidth && max.Y - min.Y >= camera.PixelHeight) continue; // the turn fade
            rects.Add((min, max, image.Node.GetPath()));
        }
        return rects;
    }

    public static IEnumerable<object[]> CasesAndWindows() =>
        from c in Cases() from size in new[] { (1280, 720), (1920, 1080), (1280, 800) } select c.Concat(new object[] { size.Item1, size.Item2 }).ToArray();

    [Theory]
    [MemberData(nameof(CasesAndWindows))]
    public void TheTablesExtrasAreSeenWholeAndClearOfTheInterfaceOrNotAtAll(Seat seat, bool top, int width, int height)
    {
        using var p = SeatedAt(seat, top, width, height);
        Assert.Equal(width, p.Ms.cameraObjCamera!.PixelWidth);
        var camera = p.Ms.cameraObjCamera!;
        var ui = InterfaceRects(p, camera);
        Assert.Contains(ui, r => r.name.EndsWith("CameraBtn", StringComparison.Ordinal));
        Assert.Contains(ui, r => r.name.Contains("UndoMoveBtn", StringComparison.Ordinal));
        var extras = p.G.Node("TableExtras");
        Assert.True(extras.ActiveInHierarchy);
        int seen = 0;
        foreach (var item in extras.Children)
        {
            var points = new List<Vector3>();
            foreach (var r in item.GetComponentsInChildren<MeshRenderer>())
                foreach (var v in r.Mesh!.Positions) points.Add(Vector3.Transform(v, r.Node.WorldMatrix));
            var (min, max, inFront) = ViewFramingTests.screenRect(camera, points);
            string where = $"{item.Name}: x {min.X:F0}..{max.X:F0}, y {min.Y:F0}..{max.Y:F0}";
            Assert.True(inFront, where);
            bool outside = max.X <= 0 || min.X >= camera.PixelWidth || max.Y <= 0 || min.Y >= camera.PixelHeight;
            if (outside) continue;
            seen++;
            Assert.True(min.X >= 0 && max.X <= camera.PixelWidth && min.Y >= 0 && max.Y <= camera.PixelHeight, $"{where} is cut at the edge");
            foreach (var (uMin, uMax, name) in ui)
                Assert.False(min.X < uMax.X && uMin.X < max.X && min.Y < uMax.Y && uMin.Y < max.Y, $"{where} is under {name}");
        }
        // The 3D view shows the whole table laid for the seat.
        if (!top) Assert.Equal(extras.Children.Count, seen);
    }

    /// <summary>What the player sees of the extras and the key light in one frame.</summary>
    private sealed record Look(Dictionary<string, (Vector3 at, bool inPicture, float alpha)> Extras, Vector3 Light, bool SeatFromBlack);

    private static Look LookNow(Player p)
    {
        var camera = p.Ms.cameraObjCamera!;
        var extras = new Dictionary<string, (Vector3, bool, float)>();
        foreach (var item in p.G.Node("TableExtras").Children)
        {
            var points = new List<Vector3>();
            float alpha = 1f;
            foreach (var r in item.GetComponentsInChildren<MeshRenderer>())
            {
                foreach (var v in r.Mesh!.Positions) points.Add(Vector3.Transform(v, r.Node.WorldMatrix));
                // A blended material shows as much as its colour's alpha; an opaque one wholly.
                var m = r.SharedMaterial!;
                if (m.Shading == Shading.Transparent || m.RenderQueue >= 2500) alpha = MathF.Min(alpha, m.Color.A);
            }
            var (min, max, inFront) = ViewFramingTests.screenRect(camera, points);
            bool inPicture = !inFront || !(max.X <= 0 || min.X >= camera.PixelWidth || max.Y <= 0 || min.Y >= camera.PixelHeight);
            extras[item.Name] = (item.Position, inPicture, alpha);
        }
        var key = p.G.Scene.Lights.First(l => l.IsActiveAndEnabled && l.Type == LightType.Directional);
        return new Look(extras, Vector3.Normalize(key.Direction), p.Ms.seatFromBlack);
    }

    /// <summary>
    /// Consecutive frames as the player watches them: an extra that moves on the table was at most faintly
    /// seen where it left (faded out, or outside the picture) and is at most faintly seen where it arrives; a
    /// fade goes by small steps; the key light swings round, it does not jump.
    /// </summary>
    private static void AssertNothingJumps(List<Look> frames, string what)
    {
        int seenFrames = 0;
        for (int f = 1; f < frames.Count; f++)
        {
            var (a, b) = (frames[f - 1], frames[f]);
            foreach (var (name, now) in b.Extras)
            {
                var before = a.Extras[name];
                bool seenBefore = before.inPicture && before.alpha > 0.02f, seenNow = now.inPicture && now.alpha > 0.02f;
                if (seenNow) seenFrames++;
                string at = $"{what}, frame {f}: {name} ({before.at} alpha {before.alpha:F2} {(before.inPicture ? "in" : "out of")} the picture -> {now.at} alpha {now.alpha:F2} {(now.inPicture ? "in" : "out")})";
                if (Vector3.Distance(before.at, now.at) > 0.01f)
                {
                    Assert.False(seenBefore && before.alpha > 0.2f, $"{at}: it vanished whole from where it was");
                    Assert.False(seenNow && now.alpha > 0.2f, $"{at}: it appeared whole where it was not");
                }
                if (seenBefore || seenNow) Assert.True(MathF.Abs(now.alpha - before.alpha) <= 0.2f, $"{at}: it blinked");
            }
            float turned = MathF.Acos(Math.Clamp(Vector3.Dot(a.Light, b.Light), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(turned <= 10f, $"{what}, frame {f}: the key light turned {turned:F0} degrees in one frame");
        }
        Assert.True(seenFrames > frames.Count, $"{what}: the extras were watched"); // more than one extra seen per frame on average
    }

    [Fact]
    public void TheSeatChangesWithoutAJumpWhenAGameAsBlackStartsAndWhenItGoesBackToTheMenu()
    {
        using var p = new Player(skipHelp: true);
        p.G.Wait(0.5);
        p.OpenSetup("VsComputerBtn");
        p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME1, "Anna");
        p.Click("EnterName/ColorPlayer1");
        p.Settle();

        List<Look> Watch(Action act, int frames)
        {
            var seen = new List<Look> { LookNow(p) };
            act();
            seen.Add(LookNow(p));
            for (int i = 0; i < frames; i++) { p.G.Frames(1); seen.Add(LookNow(p)); }
            return seen;
        }

        // The camera flies from the menu over the board to black's seat: 3 s take it there and let everything settle.
        var start = Watch(() => p.Click("EnterName/StartBtn"), 180);
        Assert.False(start[0].SeatFromBlack);
        Assert.True(start[^1].SeatFromBlack);
        AssertNothingJumps(start, "the start of a game as black");

        p.IntoTheGame();
        p.AwaitComputer();
        p.WaitForHumanTurn();
        p.Click("InGame/PauseBtn");
        p.ExpectScreen("Pause");
        p.Click("Pause/BG/QuitBtn");
        p.ExpectScreen("MessageBox");
        var back = Watch(() => p.Click(mainScript.PATH_MSGBOX_BTN2), 180);
        Assert.True(back[0].SeatFromBlack);
        Assert.False(back[^1].SeatFromBlack);
        AssertNothingJumps(back, "the way back to the menu");

        // Settled: the extras stand whole, drawn with their own opaque materials again.
        foreach (var r in p.G.Node("TableExtras").GetComponentsInChildren<MeshRenderer>())
            Assert.True(r.SharedMaterial!.Shading != Shading.Transparent && r.SharedMaterial.RenderQueue < 2500, r.Node.GetPath());
    }

    /// <summary>
    /// In the two-player game the camera cuts to black's seat under the turn-switch fade: the extras are
    /// already in their new places when the picture comes back, and never show faded.
    /// </summary>
    [Fact]
    public void UnderTheTwoPlayerFadeTheExtrasChangeSeatInTheDark()
    {
        using var p = new Player(skipHelp: true);
        p.G.Wait(0.5);
        p.OpenSetup("TwoPlayersBtn");
        p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME1, "Anna");
        p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME2, "Ben");
        p.Click("EnterName/StartBtn");
        p.IntoTheGame();
        p.Play("e2e4");
        var frames = new List<Look> { LookNow(p) };
        bool fadeSeen = false;
        for (int i = 0; i < 600 && (!frames[^1].SeatFromBlack || p.Shown(mainScript.PATH_TURN_SWITCH_FADE)); i++)
        {
            p.G.Frames(1);
            fadeSeen |= p.Shown(mainScript.PATH_TURN_SWITCH_FADE);
            frames.Add(LookNow(p));
        }
        Assert.True(fadeSeen && frames[^1].SeatFromBlack, "the switch to black's seat under the fade");
        foreach (var (look, f) in frames.Select((l, f) => (l, f)))
            foreach (var (name, e) in look.Extras)
            {
                Assert.True(e.alpha == 1f, $"frame {f}: {name} shows faded ({e.alpha:F2})");
                // The clock stands beyond the board's far side as the seat sees it.
                if (name == "ChessClock") Assert.True(look.SeatFromBlack ? e.at.Z > 0 : e.at.Z < 0, $"frame {f}: the clock at {e.at}");
            }
    }
}
