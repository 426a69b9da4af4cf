using System.Numerics;

namespace Kestryn.Platform;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A camera at its node, looking along the node's forward (+Z) axis.
///
/// Conventions (all matrices are System.Numerics, row vectors: clip = v * WorldToCamera * Projection):
/// camera space is right-handed and looks down -Z (so <see cref="WorldToCameraMatrix"/> is the inverse
/// of the node's world matrix followed by a flip of z), and <see cref="ProjectionMatrix"/> maps to
/// OpenGL clip space (NDC z in -1..1). A product written in column-vector form as "A × B" is B * A
/// here. Screen points are pixels of the camera's target (the window, or its target texture) with the
/// origin at the bottom-left and y up; a screen point's z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    float depth;
    Matrix4x4? customProjection, customWorldToCamera;
    float? customAspect;

    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the height of the view in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Layers the camera draws (bit n = layer n).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Where the camera draws; null: the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth
    {
        get => depth;
        set { depth = value; if (node != null) Scene.MarkCamerasUnsorted(); }
    }

    /// <summary>Counts the times the host drew this camera on request (<see cref="Render"/>).</summary>
    public int RenderCount { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, Services.Screen.Width);
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, Services.Screen.Height);

    /// <summary>Width over height; follows the target unless set (see <see cref="ResetAspect"/>).</summary>
    public float Aspect
    {
        get => customAspect ?? (float)PixelWidth / PixelHeight;
        set => customAspect = value;
    }

    public void ResetAspect() => customAspect = null;

    /// <summary>The projection in use: the one set, or the one computed from the settings above.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => customProjection ?? ComputeProjection();
        set => customProjection = value;
    }

    public bool HasCustomProjection => customProjection.HasValue;
    public void ResetProjectionMatrix() => customProjection = null;

    public Matrix4x4 WorldToCameraMatrix
    {
        get => customWorldToCamera ?? ComputeWorldToCamera();
        set => customWorldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => customWorldToCamera = null;

    /// <summary>Camera space to world space (inverse of <see cref="WorldToCameraMatrix"/>).</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get { Matrix4x4.Invert(WorldToCameraMatrix, out var m); return m; }
    }

    static readonly Matrix4x4 flipZ = Matrix4x4.CreateScale(1, 1, -1);

    Matrix4x4 ComputeWorldToCamera()
    {
        Matrix4x4.Invert(Node.WorldMatrix, out var inv);
        return inv * flipZ;
    }

    Matrix4x4 ComputeProjection() => Orthographic
        ? Ortho(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>OpenGL-style perspective projection (vertical field of view in degrees).</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>OpenGL-style orthographic projection; size is half the view height.</summary>
    public static Matrix4x4 Ortho(float size, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (size * aspect);
        m.M22 = 1f / size;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>
    /// The current projection made oblique so that its near plane is the given camera-space plane
    /// (a, b, c, d: points p with a·x + b·y + c·z + d = 0; the kept side has positive values).
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var p = ProjectionMatrix;
        // In column-vector terms: q = P^-1 (sgn(a), sgn(b), 1, 1); c = plane * 2 / dot(plane, q);
        // the third row of P becomes c - fourth row. Rows there are columns here.
        Matrix4x4.Invert(p, out var inv);
        var corner = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f);
        var q = Vector4.Transform(corner, inv);
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        p.M13 = c.X - p.M14;
        p.M23 = c.Y - p.M24;
        p.M33 = c.Z - p.M34;
        p.M43 = c.W - p.M44;
        return p;
    }

    /// <summary>World point to screen point: x, y in pixels (origin bottom-left), z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = Vector4.Transform(new Vector4(world, 1f), WorldToCameraMatrix);
        var clip = Vector4.Transform(cam, ProjectionMatrix);
        float w = clip.W == 0f ? 1e-7f : clip.W;
        float x = (clip.X / w + 1f) * 0.5f * PixelWidth;
        float y = (clip.Y / w + 1f) * 0.5f * PixelHeight;
        return new Vector3(x, y, -cam.Z);
    }

    /// <summary>Ray from the near plane through the screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var viewProj = WorldToCameraMatrix * ProjectionMatrix;
        Matrix4x4.Invert(viewProj, out var inv);
        float nx = screen.X / PixelWidth * 2f - 1f;
        float ny = screen.Y / PixelHeight * 2f - 1f;
        var near = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, b - a);
    }

    /// <summary>Screen point (pixels, origin bottom-left; z = distance in front) to world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Move along the ray until the camera-space depth equals screen.z.
        var fwd = Node.Forward;
        float along = Vector3.Dot(ray.Direction, fwd);
        float startDepth = Vector3.Dot(ray.Origin - Node.Position, fwd);
        float t = along == 0f ? 0f : (screen.Z - startDepth) / along;
        return ray.GetPoint(t);
    }

    /// <summary>Asks the host to draw this camera once, now, into its target texture.</summary>
    public void Render() => Runtime.RenderNow(this);

    /// <summary>Copies every drawing setting (not the placement or target) from another camera.</summary>
    public void CopyFrom(Camera other)
    {
        FieldOfView = other.FieldOfView; Orthographic = other.Orthographic; OrthographicSize = other.OrthographicSize;
        NearClipPlane = other.NearClipPlane; FarClipPlane = other.FarClipPlane; ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor; CullingMask = other.CullingMask; Depth = other.Depth;
        customAspect = other.customAspect;
    }
}
