using System.Collections;
using System.Numerics;
using Kestryn.Board;
using Kestryn.Platform;

namespace Kestryn.Game;

// The 3D view (perspective, models) and the 2D view (orthographic from above, flat symbols).
public partial class mainScript
{
    public const float near = 5f;
    public const float far = 1000f;
    public const float orthoSize = 5f;

    public Matrix4x4 perspective = Matrix4x4.Identity;
    public Matrix4x4 ortho = Matrix4x4.Identity;
    public float orthoAspect = 16f / 9f;
    private int viewWidth, viewHeight;
    /// <summary>The camera's field of view as the scene gives it, kept before any window shape adapts it.</summary>
    private float authoredFieldOfView;
    private Coroutine? blendRoutine;

    /// <summary>Keeps the camera's own perspective and builds the top view's orthographic matrix for the screen's aspect.</summary>
    public void cameraMatrixInit()
    {
        if (cameraObjCamera == null) return;
        var screen = Services.Screen;
        viewWidth = screen.Width;
        viewHeight = screen.Height;
        if (screen.Height > 0) orthoAspect = (float)screen.Width / screen.Height;
        // The scene's field of view is framed for 16:9; narrower windows widen it to keep that horizontal view.
        if (authoredFieldOfView == 0f) authoredFieldOfView = cameraObjCamera.FieldOfView;
        cameraObjCamera.FieldOfView = CameraMath.FieldOfViewForAspect(authoredFieldOfView, orthoAspect);
        perspective = cameraObjCamera.ProjectionMatrix;
        ortho = Camera.Ortho(orthoSize, orthoAspect, near, far);
    }

    /// <summary>
    /// A window can change its shape (resized, or full screen toggled); both matrices were built for the
    /// old shape and would stretch the picture, so they are built anew and the view's own one applied.
    /// </summary>
    private void followScreenShape()
    {
        var screen = Services.Screen;
        if (cameraObjCamera == null || viewWidth == 0 || (screen.Width == viewWidth && screen.Height == viewHeight)) return;
        if (blendRoutine != null) StopCoroutine(blendRoutine);
        blendRoutine = null;
        cameraObjCamera.ResetProjectionMatrix();
        cameraMatrixInit();
        bool top = cameraObjTransform?.Parent == camParentObjTopTransform;
        cameraObjCamera.ProjectionMatrix = top ? ortho : perspective;
    }

    /// <summary>Hangs the camera under the mode's anchor (keeping its world placement) and blends the projection.</summary>
    public void cameraSwitchMode(CAMERA_MODE mode)
    {
        var (anchor, target, duration) = mode switch
        {
            CAMERA_MODE.MAIN_MENU => (camParentObjMainMenuTransform, perspective, 5f),
            CAMERA_MODE.NORMAL => (camParentObjInGameTransform, perspective, 5f),
            CAMERA_MODE.TOP => (camParentObjTopTransform, ortho, 0.5f),
            CAMERA_MODE.CUSTOMIZE => (camParentObjCustomizeTransform, perspective, 5f),
            CAMERA_MODE.BOARD_CUSTOMIZE => (camParentObjBoardCustomizeTransform, perspective, 5f),
            _ => ((Node?)null, perspective, 5f),
        };
        if (anchor != null) cameraObjTransform?.SetParent(anchor, true);
        BlendToMatrix(target, duration);
    }

    public void BlendToMatrix(Matrix4x4 target, float duration)
    {
        StopAllCoroutines();
        if (cameraObjCamera == null) return;
        blendRoutine = StartCoroutine(LerpFromTo(cameraObjCamera.ProjectionMatrix, target, duration));
    }

    public IEnumerator LerpFromTo(Matrix4x4 source, Matrix4x4 target, float duration)
    {
        float start = Time.GameTime;
        while (true)
        {
            float elapsed = Time.GameTime - start;
            if (elapsed >= duration) break;
            if (cameraObjCamera != null) cameraObjCamera.ProjectionMatrix = MatrixLerp(source, target, elapsed / duration);
            yield return null;
        }
        if (cameraObjCamera != null) cameraObjCamera.ProjectionMatrix = target;
    }

    public Matrix4x4 MatrixLerp(Matrix4x4 a, Matrix4x4 b, float t) => CameraMath.MatrixLerp(a, b, t);

    /// <summary>The in-game camera button: toggles between the 3D and the 2D view.</summary>
    public void onClickCameraBtn()
    {
        if (!doNormalCameraBtnAction) return;
        if (cameraMode == CAMERA_MODE.TOP)
        {
            cameraMode = CAMERA_MODE.NORMAL;
            cameraSwitchMode(CAMERA_MODE.NORMAL);
            activate_2d_3d("3d");
        }
        else if (cameraMode == CAMERA_MODE.NORMAL)
        {
            cameraMode = CAMERA_MODE.TOP;
            cameraSwitchMode(CAMERA_MODE.TOP);
            activate_2d_3d("2d");
            rotate2dPiecesForTurnSwitch(humanSideIsBlack() ? 180f : 0f);
        }
        cameraPrevMode = cameraMode;
        playButtonClickSound();
    }

    public bool isTopView => cameraMode == CAMERA_MODE.TOP;

    /// <summary>Back to the main menu: the menu anchor and the 3D look.</summary>
    public void cameraToMainMenu()
    {
        cameraSwitchMode(CAMERA_MODE.MAIN_MENU);
        activate_2d_3d("3d");
    }

    public void blurGameView(bool on)
    {
        // The host draws the blur behind the pause and end screens from this one switch.
        Runtime.RenderSettings.BlurBackground = on;
    }

    private bool humanSideIsBlack() => chessManager != null && chessManager.humanPlayerSide == Kestryn.Rules.TURN.PLAYER_2;
}
