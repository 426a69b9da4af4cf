using System.Collections;
using System.Numerics;
using Kestryn.Board;
using Kestryn.Platform;
using Kestryn.Platform.Services;

namespace Kestryn.Game;

public enum CAMERA_MODE { MAIN_MENU = 0, NORMAL = 1, TOP = 2, CUSTOMIZE = 3, BOARD_CUSTOMIZE = 4 }

// The one camera: which anchor it hangs under, the in-game orbit, and the glide toward its resting place.
public partial class mainScript
{
    public const float CAMERA_Y_DEFAULT = 40f;
    public const float CAMERA_Y_MIN = 20f;
    public const float CAMERA_Y_MAX = 70f;
    public const float CAMERA_DISTANCE_DEFAULT = 19f;
    public const float CAMERA_DISTANCE_MIN = 15f;
    public const float CAMERA_DISTANCE_MAX = 45f;
    public const float touchDeviderPlatformWise = 15f;
    /// <summary>The in-game camera sits a little below the pivot's axis.</summary>
    private const float CAMERA_LOCAL_Y = -0.11f;

    public CAMERA_MODE cameraMode = CAMERA_MODE.NORMAL;
    public CAMERA_MODE cameraPrevMode = CAMERA_MODE.NORMAL;
    public float camDistance = CAMERA_DISTANCE_DEFAULT;
    public float camParentRotValueY = 45f;
    public float camParentRotVelY;
    public Quaternion camParentRotation = Quaternion.Identity;
    public Vector3 camParentPosVel;
    public Vector3 camLocalPosVel;
    public Vector3 camLocalRotVel;
    public Vector2 inputValues;
    public Vector2 inputToRotTarget;
    public Vector2 inputToRotValue;
    public Vector2 inputToRotVel;
    public bool camEasingActive;
    public float touchSpeed;
    public float cameraAnimSpeed;
    public Vector3 camParentMainMenuStartPos;
    public Vector3 camParentMainMenuStartRot;
    public bool doNormalCameraBtnAction = true;
    /// <summary>
    /// The seat the camera looks from is black's: in the 3D view the side the last reset turned the orbit
    /// to (orbiting by hand keeps the seat), in the top view the side its roll turns to; the menus look
    /// from white's. The lights, the frame's labels and the table's extras turn with it.
    /// </summary>
    public bool seatFromBlack;
    private bool orbitSeatFromBlack;

    /// <summary>
    /// Start-up placement: the camera above the table looking at the menu, the orbit at its resting
    /// angles, the menu anchor's placement kept as the start of its drift, then the menu anchor.
    /// </summary>
    public void cameraInitForMainMenu()
    {
        inputToRotValue = inputToRotTarget = new Vector2(0f, CAMERA_Y_DEFAULT);
        if (cameraObjTransform != null)
        {
            cameraObjTransform.Position = new Vector3(1.6f, 7.1f, -7.5f);
            cameraObjTransform.EulerAngles = new Vector3(0f, 180f, 0f);
        }
        if (camParentObjMainMenuTransform != null)
        {
            camParentMainMenuStartPos = camParentObjMainMenuTransform.Position;
            camParentMainMenuStartRot = camParentObjMainMenuTransform.EulerAngles;
        }
        cameraMatrixInit();
        cameraSwitchMode(CAMERA_MODE.MAIN_MENU);
    }

    /// <summary>
    /// Turns the orbit behind the side to view from. withAnim lets the camera fly there instead of
    /// turning with the pivot at once.
    /// </summary>
    public void resetCueAndCamDirection(bool withAnim, bool alsoResetZoom, bool alsoRotY)
    {
        if (withAnim) cameraObjTransform?.SetParent(null, true);
        if (alsoResetZoom) camDistance = CAMERA_DISTANCE_DEFAULT;
        if (alsoRotY) inputToRotTarget.Y = inputToRotValue.Y = CAMERA_Y_DEFAULT;

        orbitSeatFromBlack = viewFromBlack();
        inputToRotTarget.X = orbitSeatFromBlack ? 0f : 180f;
        inputValues.X = 0f;
        inputToRotValue.X = inputToRotTarget.X;

        if (turnOrientationEnabled)
        {
            bool right = modeType == MODE_TYPE.TWO_PLAYER && cameraMode != CAMERA_MODE.TOP && inputToRotTarget.X != 180f;
            Services.Screen.Orientation = right ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
        }

        applyOrbitRotation();
        cameraMode = cameraPrevMode;
        cameraSwitchMode(cameraPrevMode);
        // The seat changes in the frame the orbit turns: where that is a cut (under the two-player fade,
        // Tab) the scene turns with it in the same frame, unseen.
        if (cameraObjTransform?.Parent == camParentObjInGameTransform) seatFromBlack = orbitSeatFromBlack;
    }

    /// <summary>Black's side is viewed in a two-player game with black to move, or when player 1 plays black against the computer.</summary>
    public bool viewFromBlack() => sideViewFromBlack() != boardFlipped;

    private bool sideViewFromBlack()
    {
        if (modeType == MODE_TYPE.TWO_PLAYER) return chessManager != null && chessManager.humanPlayerSide == Kestryn.Rules.TURN.PLAYER_2;
        if (modeType == MODE_TYPE.SINGLE_PLAYER) return !player1isWhite;
        return false;
    }

    private void applyOrbitRotation()
    {
        camParentRotation = Euler(camParentRotValueY, inputToRotValue.X, 0f);
        if (camParentObjInGameTransform != null) camParentObjInGameTransform.Rotation = camParentRotation;
    }

    /// <summary>One-finger orbit, two-finger zoom and the coasting yaw; only on the in-game screen.</summary>
    public void cameraTouchInputUpdate()
    {
        float dt = Time.DeltaTime;
        if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    inputValues = Vector2.Zero;
                    camEasingActive = false;
                    break;
                case TouchPhase.Moved:
                    touchSpeed = Math.Clamp(touch.DeltaPosition.Length() / touch.DeltaTime, 1f, 1000f) / 120f;
                    // A report with no time and no movement gives no speed: this frame changes nothing.
                    if (float.IsNaN(touchSpeed)) return;
                    inputValues.X = Math.Clamp(touchSpeed * (touch.DeltaPosition.X / screenMul / touchDeviderPlatformWise), -11f, 11f) * sensitivityValue;
                    inputValues.Y = Math.Clamp(touchSpeed * (touch.DeltaPosition.Y / screenMul / touchDeviderPlatformWise), -11f, 11f) * sensitivityValue;
                    break;
                case TouchPhase.Stationary:
                case TouchPhase.Canceled:
                    inputValues = Vector2.Zero;
                    break;
                case TouchPhase.Ended:
                    if (MathF.Abs(inputValues.X) > 0.5f) camEasingActive = true;
                    else inputValues.X = 0f;
                    inputValues.Y = 0f;
                    break;
            }
        }
        else if (Input.TouchCount == 2 && tossDone && cameraMode != CAMERA_MODE.TOP)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            float previous = ((t0.Position - t0.DeltaPosition) - (t1.Position - t1.DeltaPosition)).Length();
            float current = (t0.Position - t1.Position).Length();
            camDistance = Math.Clamp(camDistance + (previous - current) / screenMul / touchDeviderPlatformWise * 5f,
                CAMERA_DISTANCE_MIN, CAMERA_DISTANCE_MAX);
        }

        if (camEasingActive)
        {
            inputValues.X *= 0.951f;
            if (MathF.Abs(inputValues.X) < 0.0001f)
            {
                camEasingActive = false;
                inputValues.X = 0f;
            }
        }

        if (tossDone && cameraMode != CAMERA_MODE.TOP && !cameraLockEnabled)
        {
            inputToRotTarget.X += inputValues.X;
            inputToRotValue.X = Smoothing.SmoothDampAngle(inputToRotValue.X, inputToRotTarget.X, ref inputToRotVel.X, 0.05f, dt);
            if (MathF.Abs(inputValues.Y) > 4f * MathF.Abs(inputValues.X)) inputToRotValue.Y -= inputValues.Y;
        }

        inputToRotValue.Y = Math.Clamp(inputToRotValue.Y, CAMERA_Y_MIN, CAMERA_Y_MAX);
        camParentRotValueY = Smoothing.SmoothDampAngle(camParentRotValueY, inputToRotValue.Y, ref camParentRotVelY, 0.2f, dt);
        applyOrbitRotation();
    }

    /// <summary>Glides the camera toward its resting place under whichever anchor holds it.</summary>
    public void cameraFollowUpdate()
    {
        var cam = cameraObjTransform;
        if (cam == null) return;
        followScreenShape();
        var parent = cam.Parent;
        if (parent == null) return;
        float dt = Time.DeltaTime;

        if (parent != camParentObjInGameTransform && parent != camParentObjTopTransform) seatFromBlack = false;
        if (parent == camParentObjMainMenuTransform)
        {
            glideLocal(cam, Vector3.Zero, 0.8f, dt);
            setCameraLocalRotSmooth(0.4f);
            mainMenuDrift(dt);
        }
        else if (parent == camParentObjCustomizeTransform || parent == camParentObjBoardCustomizeTransform)
        {
            glideLocal(cam, Vector3.Zero, 0.3f, dt);
            setCameraLocalRotSmooth(0.3f);
        }
        else if (parent == camParentObjInGameTransform)
        {
            seatFromBlack = orbitSeatFromBlack;
            if (!float.IsNaN(camDistance) && !float.IsNaN(camParentRotValueY))
                glideLocal(cam, new Vector3(0f, CAMERA_LOCAL_Y, -camDistance), 0.3f, dt);
            setCameraLocalRotSmooth(0.3f);
            if (thisTransform != null)
                parent.Position = Smoothing.SmoothDamp(parent.Position, thisTransform.Position, ref camParentPosVel, 0.3f, dt);
        }
        else if (parent == camParentObjTopTransform)
        {
            glideLocal(cam, Vector3.Zero, 0.2f, dt);
            topViewRoll();
        }
    }

    private void topViewRoll()
    {
        bool blackSide = (chessManager != null && chessManager.humanPlayerSide == Kestryn.Rules.TURN.PLAYER_2) != boardFlipped;
        if (modeType == MODE_TYPE.TWO_PLAYER && cameraMode == CAMERA_MODE.TOP && !turnOrientationEnabled)
        {
            // The board turns only after the move has landed.
            if (bCurrentlyAnimMoving) return;
            seatFromBlack = blackSide;
            if (blackSide) setCameraLocalRotTopSmooth180(0.25f);
            else setCameraLocalRotSmooth(0.25f);
        }
        else
        {
            seatFromBlack = (modeType == MODE_TYPE.SINGLE_PLAYER && !player1isWhite) != boardFlipped;
            if (seatFromBlack) setCameraLocalRotTopSmooth180(0.2f);
            else setCameraLocalRotSmooth(0.2f);
        }
    }

    private void glideLocal(Node cam, Vector3 target, float time, float dt) =>
        cam.LocalPosition = Smoothing.SmoothDamp(cam.LocalPosition, target, ref camLocalPosVel, time, dt);

    private void mainMenuDrift(float dt)
    {
        if (Time.TimeSinceLevelLoad <= 1.5f || camParentObjMainMenuTransform == null) return;
        float a = cameraAnimSpeed;
        float A = 1.3f * MathF.Sin(a);
        float B = 1.3f * MathF.Cos(a);
        camParentObjMainMenuTransform.Position = camParentMainMenuStartPos + new Vector3(A, 0f, 1.8f * A * B);
        camParentObjMainMenuTransform.EulerAngles = camParentMainMenuStartRot + new Vector3(A, A * B, A * B);
        cameraAnimSpeed += 0.18f * dt;
    }

    /// <summary>Smooths the camera's local angles toward 0; components already at 0 stay untouched.</summary>
    public void setCameraLocalRotSmooth(float time) => smoothLocalAngles(time, rollTo180: false);

    /// <summary>As setCameraLocalRotSmooth, but the roll always goes toward 180 (the top view seen from black).</summary>
    public void setCameraLocalRotTopSmooth180(float time) => smoothLocalAngles(time, rollTo180: true);

    private void smoothLocalAngles(float time, bool rollTo180)
    {
        var cam = cameraObjTransform;
        if (cam == null) return;
        float dt = Time.DeltaTime;
        var read = cam.LocalEulerAngles;
        var e = read;
        if (AwayFromZero(e.X)) e.X = Smoothing.SmoothDampAngle(e.X, 0.00001f, ref camLocalRotVel.X, time, dt);
        if (AwayFromZero(e.Y)) e.Y = Smoothing.SmoothDampAngle(e.Y, 0.00001f, ref camLocalRotVel.Y, time, dt);
        if (rollTo180) e.Z = Smoothing.SmoothDampAngle(e.Z, 180f, ref camLocalRotVel.Z, time, dt);
        else if (AwayFromZero(e.Z)) e.Z = Smoothing.SmoothDampAngle(e.Z, 0.00001f, ref camLocalRotVel.Z, time, dt);
        // Angles at rest are not written back: the rotation read back from them can come out a few float steps
        // apart (0.00001 as 359.99998), which kept a resting camera flipping between two neighbouring poses.
        if (e != read) cam.LocalEulerAngles = e;
    }

    // An angle read back just below 360 is as much at rest as one just above 0.
    private static bool AwayFromZero(float degrees) => degrees > 0.0001f && degrees < 359.9999f;

    // Long press on the in-game camera button: held for 1 s, it resets the view instead of switching it.
    public void cameraBtnOnPointerDown()
    {
        doNormalCameraBtnAction = true;
        host.Invoke(nameof(cameraBtnHoldTimerInvoke), 1f);
    }

    public void cameraBtnOnPointerUp() => host.CancelInvoke(nameof(cameraBtnHoldTimerInvoke));

    public void cameraBtnHoldTimerInvoke()
    {
        if (cameraMode == CAMERA_MODE.TOP) return;
        doNormalCameraBtnAction = false;
        resetCueAndCamDirection(true, true, true);
        playButtonClickSound();
    }

    private static Quaternion Euler(float x, float y, float z) => MathUtil.Euler(x, y, z);
}
