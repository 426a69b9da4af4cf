/*
 * Drives the controller's camera on a BoardStage and checks its anchor, orbit, zoom, roll and
 * projection, and which square lies under a screen point. Most tests start from inGame, which
 * takes the camera through the menu into the game view; drag and pinch then feed raw touches, one
 * position per frame. Fed touches and smoothing advance only while cameraFrames runs, so the frame
 * counts are durations: 60 frames are one simulated second. Values that are set at once are
 * compared exactly, eased ones with a tolerance.
 */
using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Rules;

namespace Kestryn.Tests.Board;

public class CameraTests
{
    /// <summary>
    /// Follows the order of a real start: pieces on the board, camera in the menu, then the reset
    /// into the game view. With menuFrames at 0 the camera leaves the menu before it has settled
    /// there.
    /// </summary>
    private static BoardStage inGame(MODE_TYPE mode, bool player1isWhite, TURN humanSide, int menuFrames = 0)
    {
        var stage = new BoardStage();
        stage.ms.positionToBoard(true);
        stage.ms.cameraInitForMainMenu();
        stage.cameraFrames(menuFrames, touchInput: false);
        // Mode, colour and side must be in place before the reset, which picks the viewing
        // direction from them.
        stage.ms.modeType = mode;
        stage.ms.player1isWhite = player1isWhite;
        stage.ms.chessManager!.humanPlayerSide = humanSide;
        stage.ms.resetCueAndCamDirection(false, false, false);
        return stage;
    }

    private static Node cam(BoardStage s) => s.ms.cameraObjTransform!;

    [Theory]
    [InlineData(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1, 180f)]
    [InlineData(MODE_TYPE.SINGLE_PLAYER, false, TURN.PLAYER_2, 0f)]
    [InlineData(MODE_TYPE.TWO_PLAYER, true, TURN.PLAYER_1, 180f)]
    [InlineData(MODE_TYPE.TWO_PLAYER, true, TURN.PLAYER_2, 0f)]
    [InlineData(MODE_TYPE.SOLO, true, TURN.PLAYER_1, 180f)]
    public void ResetPutsTheCameraOnTheInGameAnchorBehindTheSideToView(MODE_TYPE mode, bool p1White, TURN side, float yaw)
    {
        var stage = inGame(mode, p1White, side);
        Assert.Same(stage.ms.camParentObjInGameTransform, cam(stage).Parent);
        // Target and current yaw are both set by the reset itself, before any frame runs, so the
        // orbit angle does not swing round; what still eases is the camera's flight to its anchor.
        Assert.Equal(yaw, stage.ms.inputToRotTarget.X);
        Assert.Equal(yaw, stage.ms.inputToRotValue.X);
        Assert.Equal(CAMERA_MODE.NORMAL, stage.ms.cameraMode);

        stage.cameraFrames(240);
        var c = cam(stage);
        // The camera hangs 19 units behind its anchor, the default camDistance, so orbiting is
        // done by turning the anchor and zooming by changing this local z.
        var expectedLocal = new Vector3(0f, -0.11f, -19f);
        Assert.True(Vector3.Distance(expectedLocal, c.LocalPosition) < 0.01f, c.LocalPosition.ToString());
        // The viewer sits on the side of the colour to view from (white's side is +z in this scene) and looks at the board.
        bool fromWhite = yaw == 180f;
        Assert.True(fromWhite ? c.Position.Z > 5f : c.Position.Z < -5f, c.Position.ToString());
        Assert.True(c.Position.Y > 5f);
        var toCentre = Vector3.Normalize(stage.ms.camParentObjInGameTransform!.Position - c.Position);
        // A dot product above 0.99 allows about 8 degrees between the view direction and the line
        // to the anchor, which leaves room for the small vertical offset.
        Assert.True(Vector3.Dot(toCentre, c.Forward) > 0.99f);
        Assert.Equal(40f, stage.ms.camParentRotValueY, 1);
    }

    [Theory]
    [InlineData(MODE_TYPE.TWO_PLAYER, TURN.PLAYER_2, false, ScreenOrientation.LandscapeRight)]
    [InlineData(MODE_TYPE.TWO_PLAYER, TURN.PLAYER_1, false, ScreenOrientation.LandscapeLeft)]
    [InlineData(MODE_TYPE.TWO_PLAYER, TURN.PLAYER_2, true, ScreenOrientation.LandscapeLeft)]
    [InlineData(MODE_TYPE.SINGLE_PLAYER, TURN.PLAYER_2, false, ScreenOrientation.LandscapeLeft)]
    public void TurnOrientationTurnsTheScreenForBlackInTheTwoPlayer3DView(MODE_TYPE mode, TURN side, bool top, ScreenOrientation expected)
    {
        var stage = new BoardStage();
        stage.ms.turnOrientationEnabled = true;
        stage.ms.modeType = mode;
        stage.ms.player1isWhite = true;
        stage.ms.chessManager!.humanPlayerSide = side;
        // Both mode fields are set by hand, without the camera button, so this case differs from
        // the first one only in the mode that the reset finds.
        if (top) stage.ms.cameraMode = stage.ms.cameraPrevMode = CAMERA_MODE.TOP;
        // Portrait is none of the expected results, so a reset that leaves the orientation
        // untouched fails every case.
        stage.runtime.Services.Screen.Orientation = ScreenOrientation.Portrait;
        stage.ms.resetCueAndCamDirection(false, false, false);
        Assert.Equal(expected, stage.runtime.Services.Screen.Orientation);
    }

    [Fact]
    public void OrientationIsLeftAloneWithoutTheSetting()
    {
        var stage = new BoardStage();
        stage.ms.modeType = MODE_TYPE.TWO_PLAYER;
        stage.ms.chessManager!.humanPlayerSide = TURN.PLAYER_2;
        // turnOrientationEnabled is not set here, though mode and side match the case that would
        // turn the screen to LandscapeRight; Portrait must therefore survive the reset.
        stage.runtime.Services.Screen.Orientation = ScreenOrientation.Portrait;
        stage.ms.resetCueAndCamDirection(false, false, false);
        Assert.Equal(ScreenOrientation.Portrait, stage.runtime.Services.Screen.Orientation);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the side to view, the frames to run and whether
    /// to use the top view. 240 frames are 4 seconds, enough to settle; 6 and 12 frames stop after
    /// 0.1 and 0.2 seconds, while the camera or projection is still changing.
    /// </summary>
    public static IEnumerable<object[]> cameraPlaces() => new[]
    {
        new object[] { "white side, settled", TURN.PLAYER_1, 240, false },
        new object[] { "black side, settled", TURN.PLAYER_2, 240, false },
        new object[] { "white side, mid-flight from the menu", TURN.PLAYER_1, 6, false },
        new object[] { "top view, settled", TURN.PLAYER_1, 240, true },
        new object[] { "top view, mid-blend", TURN.PLAYER_2, 12, true },
    };

    [Theory]
    [MemberData(nameof(cameraPlaces))]
    public void TapHitsTheSquareUnderThePointerWhereverTheCameraIs(string where, TURN side, int frames, bool top)
    {
        // Settled in the menu first, so that a short flight leaves the camera between the two anchors.
        var stage = inGame(MODE_TYPE.TWO_PLAYER, true, side, menuFrames: 240);
        // For the top view the game camera settles first, so the row's frame count measures only
        // the time since the button press.
        stage.cameraFrames(top ? 240 : frames);
        if (top)
        {
            stage.ms.onClickCameraBtn();
            stage.cameraFrames(frames);
        }
        var camera = stage.ms.cameraObjCamera!;
        int hits = 0;
        foreach (var sq in stage.ms.allMovesPlacesIDs)
        {
            // Each square's centre is projected to the screen and the pixel is sent back through
            // squareAt, so projection and picking must agree for the matrix currently in use,
            // blended ones included.
            var screen = camera.WorldToScreenPoint(BoardStage.placeCentre(sq));
            // Points behind the camera have Z of zero or less, and points outside the window
            // cannot be tapped, so both are skipped.
            if (screen.Z <= 0 || screen.X < 0 || screen.Y < 0 || screen.X > camera.PixelWidth || screen.Y > camera.PixelHeight) continue;
            Assert.True(sq == stage.ms.squareAt(new Vector2(screen.X, screen.Y)), $"{where}: {sq}");
            hits++;
        }
        // Without a minimum, a camera looking away would skip every square and the loop would pass
        // unchecked; 32 is half the board.
        Assert.True(hits >= 32, $"{where}: only {hits} squares on screen");

        // The game's own tap goes through the host with the pointer position.
        var e4 = camera.WorldToScreenPoint(BoardStage.placeCentre("e4"));
        stage.runtime.Input.Feed.SetPointer(new Vector2(e4.X, e4.Y));
        stage.cameraFrames(1, touchInput: false);
        // The frame that delivers the pointer also moves a camera in flight, so e4 is projected
        // again. The square is compared only if its centre moved less than 5 pixels, since
        // otherwise the old pointer position may lie over a neighbour.
        var now = camera.WorldToScreenPoint(BoardStage.placeCentre("e4"));
        if (Vector2.Distance(new Vector2(now.X, now.Y), new Vector2(e4.X, e4.Y)) < 5f)
            Assert.Equal("e4", stage.ms.host.SquareUnderPointer());
        // Off the board nothing is hit.
        Assert.Equal("", stage.ms.squareAt(new Vector2(1f, 1f)));
    }

    [Fact]
    public void CameraButtonSwitchesToTheTopViewAndBackWithTheProjectionBlend()
    {
        var stage = inGame(MODE_TYPE.TWO_PLAYER, true, TURN.PLAYER_2);
        var camera = stage.ms.cameraObjCamera!;
        stage.cameraFrames(30);
        stage.ms.onClickCameraBtn();
        Assert.Equal(CAMERA_MODE.TOP, stage.ms.cameraMode);
        Assert.Equal(CAMERA_MODE.TOP, stage.ms.cameraPrevMode);
        Assert.Same(stage.ms.camParentObjTopTransform, cam(stage).Parent);
        Assert.All(BoardStage.liveChildren(stage.ms.piecesParentTrans!), p => Assert.True(p.FindChild("2dPiece")!.ActiveSelf));
        // Black to view: symbols turned by 180 degrees.
        var turned = MathUtil.Euler(0f, 180f, 0f);
        // The absolute value is needed because q and -q describe the same rotation, and the dot
        // product may come out near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, stage.piece("e2")!.FindChild("2dPiece")!.Rotation)) > 0.9999f);

        stage.cameraFrames(12);
        var half = camera.ProjectionMatrix;
        // After 12 frames the matrix must differ from both ends, which shows a blend and not a
        // jump. By 42 frames, 0.7 seconds, it must equal ortho exactly.
        Assert.NotEqual(stage.ms.perspective, half);
        Assert.NotEqual(stage.ms.ortho, half);
        stage.cameraFrames(30);
        Assert.Equal(stage.ms.ortho, camera.ProjectionMatrix);

        // Back before the next blend ends: it starts from the matrix it finds.
        stage.ms.onClickCameraBtn();
        Assert.Equal(CAMERA_MODE.NORMAL, stage.ms.cameraMode);
        Assert.Same(stage.ms.camParentObjInGameTransform, cam(stage).Parent);
        Assert.All(BoardStage.liveChildren(stage.ms.piecesParentTrans!), p => Assert.True(p.FindChild("innerMesh")!.ActiveSelf));
        stage.cameraFrames(60);
        var midway = camera.ProjectionMatrix;
        // Two presses, one frame apart, go to the top view and back again, so each blend begins
        // while another may still be running. The mode follows the last press, and the projection
        // must still end exactly on perspective.
        stage.ms.onClickCameraBtn();
        stage.cameraFrames(1);
        Assert.NotEqual(stage.ms.perspective, camera.ProjectionMatrix);
        stage.ms.onClickCameraBtn();
        stage.cameraFrames(1);
        var restart = camera.ProjectionMatrix;
        Assert.NotEqual(midway, restart);
        // The way back is given 5 seconds and two spare frames, far longer than the 0.7 seconds
        // allowed for the way to the top view.
        stage.cameraFrames(5 * 60 + 2);
        Assert.Equal(stage.ms.perspective, camera.ProjectionMatrix);
        Assert.Equal(CAMERA_MODE.NORMAL, stage.ms.cameraMode);
    }

    [Fact]
    public void CameraButtonOutsideTheGameViewsOnlyCopiesTheMode()
    {
        var stage = inGame(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1);
        // Outside NORMAL and TOP the button must not move the camera, so the parent is remembered
        // and compared by reference.
        stage.ms.cameraMode = CAMERA_MODE.CUSTOMIZE;
        var parent = cam(stage).Parent;
        stage.ms.onClickCameraBtn();
        Assert.Equal(CAMERA_MODE.CUSTOMIZE, stage.ms.cameraPrevMode);
        Assert.Same(parent, cam(stage).Parent);
    }

    [Fact]
    public void HoldingTheCameraButtonResetsZoomAndPitchInsteadOfSwitching()
    {
        var stage = inGame(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1);
        // Distance, pitch and yaw are all moved off their defaults, so that each of the three
        // resets shows up in the checks.
        stage.ms.camDistance = 33f;
        stage.ms.inputToRotValue.Y = stage.ms.inputToRotTarget.Y = 65f;
        stage.ms.inputToRotTarget.X = stage.ms.inputToRotValue.X = 250f;
        stage.ms.cameraBtnOnPointerDown();
        // 62 frames are just over one second, long enough to count as a hold. The click arrives
        // after the release and must then be ignored, which doNormalCameraBtnAction being false
        // brings about.
        stage.cameraFrames(62, touchInput: false);
        stage.ms.cameraBtnOnPointerUp();
        stage.ms.onClickCameraBtn();

        Assert.False(stage.ms.doNormalCameraBtnAction);
        Assert.Equal(19f, stage.ms.camDistance);
        Assert.Equal(40f, stage.ms.inputToRotValue.Y);
        Assert.Equal(180f, stage.ms.inputToRotValue.X);
        Assert.Equal(CAMERA_MODE.NORMAL, stage.ms.cameraMode);
        Assert.Same(stage.ms.camParentObjInGameTransform, cam(stage).Parent);
    }

    [Fact]
    public void ShortPressStillSwitchesTheView()
    {
        var stage = inGame(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1);
        stage.ms.cameraBtnOnPointerDown();
        stage.cameraFrames(20, touchInput: false);
        stage.ms.cameraBtnOnPointerUp();
        // The button is already up during these 60 frames. The time since the press passes one
        // second, yet the view must still switch, so releasing has to stop the hold from being
        // counted.
        stage.cameraFrames(60, touchInput: false);
        stage.ms.onClickCameraBtn();
        Assert.Equal(CAMERA_MODE.TOP, stage.ms.cameraMode);
    }

    /// <summary>
    /// Puts one finger down and moves it by step each frame. The first frame has no movement and
    /// gives the later positions something to be measured from. With release false the finger stays
    /// down, so the caller can let it rest first.
    /// </summary>
    private static void drag(BoardStage stage, Vector2 from, Vector2 step, int frames, bool release = true)
    {
        var feed = stage.runtime.Input.Feed;
        stage.ms.Runtime.Input.MouseAsTouch = false;
        var p = from;
        feed.SetTouch(0, p);
        stage.cameraFrames(1);
        for (int i = 0; i < frames; i++)
        {
            p += step;
            feed.SetTouch(0, p);
            stage.cameraFrames(1);
        }
        if (release)
        {
            feed.ReleaseTouch(0);
            stage.cameraFrames(1);
        }
    }

    [Fact]
    public void SwipeReleasedWhileMovingKeepsTurningAndSlowsDown()
    {
        var stage = inGame(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1);
        drag(stage, new Vector2(300, 300), new Vector2(25, 0), 6);
        Assert.True(stage.ms.camEasingActive);
        float a = stage.ms.inputValues.X;
        stage.cameraFrames(1);
        // Each frame keeps 0.951 of the speed. After 400 frames that factor alone would leave
        // about 2e-9 of it, not zero, so the exact zero checked below relies on the easing cutting
        // off a small rest.
        Assert.Equal(a * 0.951f, stage.ms.inputValues.X, 4);
        float targetBefore = stage.ms.inputToRotTarget.X;
        stage.cameraFrames(400);
        Assert.False(stage.ms.camEasingActive);
        Assert.Equal(0f, stage.ms.inputValues.X);
        Assert.True(stage.ms.inputToRotTarget.X > targetBefore);
    }

    [Fact]
    public void SwipeReleasedAfterStoppingDoesNotCoast()
    {
        var stage = inGame(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1);
        drag(stage, new Vector2(300, 300), new Vector2(25, 0), 6, release: false);
        stage.cameraFrames(2); // the finger rests: stationary reports
        // The last movement before the release was zero, so there is no speed left to carry on
        // with, unlike a release in mid-swipe.
        stage.runtime.Input.Feed.ReleaseTouch(0);
        stage.cameraFrames(1);
        Assert.False(stage.ms.camEasingActive);
        Assert.Equal(0f, stage.ms.inputValues.X);
    }

    [Theory]
    // Screen y points up: dragging up lowers the pitch.
    [InlineData(30f, 20f)] [InlineData(-30f, 70f)]
    public void VerticalDragTiltsWithinThePitchLimits(float dy, float limit)
    {
        var stage = inGame(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1);
        // The finger travels 30 * 30 = 900 pixels, far more than the way from the starting pitch
        // of 40 to either limit. The input value must stop exactly at the limit, while the
        // smoothed anchor angle is compared to one decimal.
        drag(stage, new Vector2(300, 300), new Vector2(0, dy), 30);
        stage.cameraFrames(120);
        Assert.Equal(limit, stage.ms.inputToRotValue.Y);
        Assert.Equal(limit, stage.ms.camParentRotValueY, 1);
    }

    [Fact]
    public void CameraLockStopsTheOrbit()
    {
        var stage = inGame(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1);
        stage.ms.cameraLockEnabled = true;
        drag(stage, new Vector2(300, 300), new Vector2(25, 0), 6);
        stage.cameraFrames(60);
        // Checking the target as well as the value shows that the swipe was not stored to take
        // effect later.
        Assert.Equal(180f, stage.ms.inputToRotTarget.X);
        Assert.Equal(180f, stage.ms.inputToRotValue.X);
    }

    /// <summary>
    /// Moves two fingers symmetrically about a fixed centre, starting 200 pixels apart, so the gap
    /// changes by twice stepApart per frame. With -10, nine steps leave 20 pixels; a tenth would
    /// make the fingers meet and further ones would make them cross.
    /// </summary>
    private static void pinch(BoardStage stage, float stepApart, int frames)
    {
        var feed = stage.runtime.Input.Feed;
        stage.ms.Runtime.Input.MouseAsTouch = false;
        var c = new Vector2(640, 360);
        float d = 100f;
        feed.SetTouch(0, c - new Vector2(d, 0));
        feed.SetTouch(1, c + new Vector2(d, 0));
        stage.cameraFrames(1);
        for (int i = 0; i < frames; i++)
        {
            d += stepApart;
            feed.SetTouch(0, c - new Vector2(d, 0));
            feed.SetTouch(1, c + new Vector2(d, 0));
            stage.cameraFrames(1);
        }
        feed.ReleaseTouch(0);
        feed.ReleaseTouch(1);
        stage.cameraFrames(1);
    }

    [Theory]
    [InlineData(10f, 40, 15f)] [InlineData(-10f, 9, 45f)]
    public void PinchZoomsWithinTheDistanceLimits(float stepApart, int frames, float limit)
    {
        var stage = inGame(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1);
        stage.ms.cameraLockEnabled = true; // zoom still works with the lock on
        // Spreading brings the camera nearer, from 19 down to 15, and closing takes it away, up to
        // 45; both gestures are long enough to run into their limit.
        pinch(stage, stepApart, frames);
        Assert.Equal(limit, stage.ms.camDistance);
    }

    [Fact]
    public void PinchInTheTopViewOrBeforeTheTossChangesNothing()
    {
        var stage = inGame(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1);
        stage.ms.tossDone = false;
        pinch(stage, 10f, 10);
        Assert.Equal(19f, stage.ms.camDistance);
        // The toss is marked done again before the second pinch, so that the top view is the one
        // thing left to block the zoom.
        stage.ms.tossDone = true;
        stage.ms.onClickCameraBtn();
        pinch(stage, 10f, 10);
        Assert.Equal(19f, stage.ms.camDistance);
    }

    [Theory]
    [InlineData(MODE_TYPE.SINGLE_PLAYER, false, TURN.PLAYER_2, 180f)]
    [InlineData(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1, 0f)]
    [InlineData(MODE_TYPE.TWO_PLAYER, true, TURN.PLAYER_2, 180f)]
    [InlineData(MODE_TYPE.TWO_PLAYER, true, TURN.PLAYER_1, 0f)]
    public void TopViewRollsTheBoardForTheSideToView(MODE_TYPE mode, bool p1White, TURN side, float roll)
    {
        var stage = inGame(mode, p1White, side);
        stage.ms.onClickCameraBtn();
        stage.cameraFrames(120);
        float z = cam(stage).LocalEulerAngles.Z;
        // DeltaAngle compares round the circle, so a roll of 359.8 counts as 0.2 away from 0.
        // Black to view gives 180 and white 0, because the top anchor is already turned towards
        // white.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(z, roll)) < 0.5f, $"roll {z}");
    }

    [Fact]
    public void TwoPlayerTopViewTurnsOnlyAfterTheMoveHasLanded()
    {
        var stage = inGame(MODE_TYPE.TWO_PLAYER, true, TURN.PLAYER_1);
        stage.ms.onClickCameraBtn();
        stage.cameraFrames(120);
        stage.ms.chessManager!.humanPlayerSide = TURN.PLAYER_2;
        // The side to move changes while the piece is still travelling. The roll has to stay
        // exactly the same for those 30 frames and start only once the flag is cleared.
        stage.ms.bCurrentlyAnimMoving = true;
        var before = cam(stage).LocalEulerAngles;
        stage.cameraFrames(30);
        Assert.Equal(before, cam(stage).LocalEulerAngles);
        stage.ms.bCurrentlyAnimMoving = false;
        stage.cameraFrames(120);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(cam(stage).LocalEulerAngles.Z, 180f)) < 0.5f);
    }

    [Fact]
    public void MainMenuAnchorDriftsAfterTheSceneHasSettled()
    {
        var stage = new BoardStage();
        stage.ms.cameraInitForMainMenu();
        Assert.Same(stage.ms.camParentObjMainMenuTransform, cam(stage).Parent);
        var start = stage.ms.camParentMainMenuStartPos;
        // The anchor stands still for the first second and must have left its start position by
        // the third.
        stage.cameraFrames(60, touchInput: false);
        Assert.Equal(start, stage.ms.camParentObjMainMenuTransform!.Position);
        stage.cameraFrames(120, touchInput: false);
        Assert.NotEqual(start, stage.ms.camParentObjMainMenuTransform.Position);
        Assert.True(stage.ms.cameraAnimSpeed > 0f);
        // The camera itself settles on its anchor.
        stage.cameraFrames(300, touchInput: false);
        // The position is local to the drifting anchor, so it can approach zero although the
        // camera keeps moving in the world.
        Assert.True(cam(stage).LocalPosition.Length() < 0.05f);
    }

    [Theory]
    [InlineData(false)] [InlineData(true)]
    public void ANewWindowShapeRebuildsTheProjectionForIt(bool top)
    {
        var stage = inGame(MODE_TYPE.SINGLE_PLAYER, true, TURN.PLAYER_1);
        if (top) stage.ms.onClickCameraBtn();
        stage.cameraFrames(10); // mid-blend
        stage.runtime.Services.Screen.SetResolution(900, 900, false);
        stage.cameraFrames(1);

        var camera = stage.ms.cameraObjCamera!;
        Assert.Equal(1f, stage.ms.orthoAspect);
        // In a square window both axes scale alike, so M11 equals M22 in each matrix.
        Assert.Equal(stage.ms.perspective.M22, stage.ms.perspective.M11, 5);
        Assert.Equal(stage.ms.ortho.M22, stage.ms.ortho.M11, 5);
        // One frame after the resize the camera already has the final matrix, so a new shape ends
        // a running blend at once. The check after 400 more frames shows that no older blend
        // writes over it later.
        Assert.Equal(top ? stage.ms.ortho : stage.ms.perspective, camera.ProjectionMatrix);
        stage.cameraFrames(400);
        Assert.Equal(top ? stage.ms.ortho : stage.ms.perspective, camera.ProjectionMatrix);
    }

    [Fact]
    public void BlurIsOneSwitch()
    {
        var stage = new BoardStage();
        stage.ms.blurGameView(true);
        Assert.True(stage.runtime.RenderSettings.BlurBackground);
        // A single call with false must undo the call with true, since both write the same render
        // setting.
        stage.ms.blurGameView(false);
        Assert.False(stage.runtime.RenderSettings.BlurBackground);
    }
}
