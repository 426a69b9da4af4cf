using System.Numerics;
using System.Runtime.CompilerServices;
using Kestryn.Platform;

namespace Kestryn.Board;

/// <summary>
/// The polished table top. Whenever a camera is about to draw this node, the scene is rendered once more
/// from the viewpoint mirrored in the table plane into a square texture, which the node's materials get as
/// "_ReflectionTex" (their shader blends it in, sampled in screen space). One hidden mirror camera per
/// camera that draws the node; a flag shared by all instances stops the mirror render from updating
/// reflections recursively.
/// </summary>
public class DiffuseReflection : Component
{
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;

    public Dictionary<Camera, Camera> m_ReflectionCameras = new();
    public RenderTexture? m_ReflectionTexture;
    public int m_OldReflectionTextureSize;
    public static bool s_InsideRendering;

    /// <summary>Bit of the layer that never appears in a reflection.</summary>
    public const int ExcludedLayerBit = 1 << 4;

    private static int s_nextInstance;
    private static readonly ConditionalWeakTable<Camera, object> s_cameraNumbers = new();
    private static int s_nextCameraNumber;
    private int instanceNumber = Interlocked.Increment(ref s_nextInstance);

    /// <summary>Instance number of this component (part of the names of its texture and cameras).</summary>
    public int InstanceNumber => instanceNumber;

    protected override void OnCloned(Component original)
    {
        // A copied table gets its own texture and mirror cameras.
        instanceNumber = Interlocked.Increment(ref s_nextInstance);
        m_ReflectionCameras = new Dictionary<Camera, Camera>();
        m_ReflectionTexture = null;
        m_OldReflectionTextureSize = 0;
    }

    private static int CameraNumber(Camera c) =>
        (int)s_cameraNumbers.GetValue(c, static _ => Interlocked.Increment(ref s_nextCameraNumber));

    protected override void OnWillRenderObject(Camera camera)
    {
        // 1. Only for an enabled component whose node has an enabled renderer with a material, and a camera.
        if (!Enabled) return;
        var rend = Node.GetComponent<MeshRenderer>();
        if (rend == null || rend.SharedMaterial == null || !rend.Enabled) return;
        var cam = Runtime.CurrentCamera;
        if (cam == null) return;

        // 2. The mirror camera's own render reaches this hook again: do nothing then.
        if (s_InsideRendering) return;
        s_InsideRendering = true;
        try
        {
            // 3.
            var reflectionCamera = CreateMirrorObjects(cam);

            // 4. The mirror plane: through the node, with its up direction as normal.
            var pos = Node.Position;
            var normal = Node.Up;

            // 5.
            var settings = Runtime.RenderSettings;
            int oldPixelLightCount = settings.PixelLightCount;
            if (m_DisablePixelLights) settings.PixelLightCount = 0;

            // 6.
            UpdateCameraModes(cam, reflectionCamera);

            // 7.-8. Reflect the camera in the plane (pushed out by the clip offset).
            float d = -Vector3.Dot(normal, pos) - m_ClipPlaneOffset;
            var reflectionPlane = new Vector4(normal.X, normal.Y, normal.Z, d);
            var reflection = CalculateReflectionMatrix(reflectionPlane);

            // 9.
            var oldpos = cam.Node.Position;
            var newpos = Vector3.Transform(oldpos, reflection);

            // 10. World-to-camera × reflection in column-vector terms: reflect first, then view.
            reflectionCamera.WorldToCameraMatrix = reflection * cam.WorldToCameraMatrix;

            // 11.-12. Clip everything below the table with an oblique near plane.
            var clipPlane = CameraSpacePlane(reflectionCamera, pos, normal, 1.0f);
            reflectionCamera.ProjectionMatrix = cam.CalculateObliqueMatrix(clipPlane);

            // 13.-14.
            reflectionCamera.CullingMask = m_ReflectLayers & ~ExcludedLayerBit;
            reflectionCamera.TargetTexture = m_ReflectionTexture;

            // 15. A mirrored view turns the winding of every triangle around.
            settings.InvertCulling = true;

            // 16.
            reflectionCamera.Node.Position = newpos;
            var euler = cam.Node.EulerAngles;
            reflectionCamera.Node.EulerAngles = new Vector3(0, euler.Y, euler.Z);

            // 17.
            reflectionCamera.Render();

            // 18.
            reflectionCamera.Node.Position = oldpos;
            settings.InvertCulling = false;

            // 19.
            var mat = rend.SharedMaterial;
            if (mat.HasProperty(Material.ReflectionTex)) mat.SetTexture(Material.ReflectionTex, m_ReflectionTexture);

            // 20.
            if (m_DisablePixelLights) settings.PixelLightCount = oldPixelLightCount;
        }
        finally
        {
            // 21.
            s_InsideRendering = false;
        }
    }

    protected override void OnDisable()
    {
        if (m_ReflectionTexture != null)
        {
            m_ReflectionTexture.Release();
            m_ReflectionTexture = null;
        }
        foreach (var kv in m_ReflectionCameras)
            if (kv.Value != null && !kv.Value.IsDestroyed && !kv.Value.Node.IsDestroyed) Scene.DestroyImmediate(kv.Value.Node);
        m_ReflectionCameras.Clear();
    }

    /// <summary>Copies what a camera draws like (clear mode, sky, clip distances, projection kind) to its mirror.</summary>
    public void UpdateCameraModes(Camera src, Camera? dest)
    {
        if (dest == null) return;
        // 1.
        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        // 2.
        if (src.ClearFlags == CameraClearFlags.Skybox)
        {
            var sky = src.Node.GetComponent<Skybox>();
            var mysky = dest.Node.GetComponent<Skybox>();
            if (mysky != null)
            {
                if (sky == null || sky.Material == null) mysky.Enabled = false;
                else
                {
                    mysky.Enabled = true;
                    mysky.Material = sky.Material;
                }
            }
        }
        // 3.
        dest.FarClipPlane = src.FarClipPlane;
        dest.NearClipPlane = src.NearClipPlane;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }

    /// <summary>Makes the reflection texture when needed, and the mirror camera of the current camera.</summary>
    public Camera CreateMirrorObjects(Camera currentCamera)
    {
        // 1.
        if (m_ReflectionTexture == null || m_OldReflectionTextureSize != m_TextureSize)
        {
            if (m_ReflectionTexture != null) m_ReflectionTexture.Release();
            m_ReflectionTexture = new RenderTexture("__MirrorReflection" + instanceNumber, m_TextureSize, m_TextureSize, 16)
            {
                MipMaps = false,
            };
            m_OldReflectionTextureSize = m_TextureSize;
        }

        // 2.
        if (m_ReflectionCameras.TryGetValue(currentCamera, out var existing) && existing != null && !existing.IsDestroyed)
            return existing;

        // 3.
        var go = Scene.CreateNode("Mirror Refl Camera id" + instanceNumber + " for " + CameraNumber(currentCamera));
        var reflectionCamera = go.AddComponent<Camera>();
        go.AddComponent<Skybox>();
        reflectionCamera.Enabled = false;
        go.Position = Node.Position;
        go.Rotation = Node.Rotation;
        m_ReflectionCameras[currentCamera] = reflectionCamera;
        return reflectionCamera;
    }

    /// <summary>A plane in the camera's space, from a world point and normal (pushed by the clip offset).</summary>
    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var offsetPos = pos + normal * m_ClipPlaneOffset;
        var m = cam.WorldToCameraMatrix;
        var cpos = Vector3.Transform(offsetPos, m);
        var cnormal = Vector3.Normalize(Vector3.TransformNormal(normal, m)) * sideSign;
        return new Vector4(cnormal.X, cnormal.Y, cnormal.Z, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>
    /// The reflection about the plane (a, b, c, d), as the usual table of rows; stored in the runtime's
    /// row-vector layout, that is transposed (the translation lands in the fourth row).
    /// </summary>
    public static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        var m = new Matrix4x4();   // starts from the zero matrix
        m.M11 = 1f - 2f * a * a; m.M21 = -2f * a * b;    m.M31 = -2f * a * c;    m.M41 = -2f * d * a;
        m.M12 = -2f * b * a;    m.M22 = 1f - 2f * b * b; m.M32 = -2f * b * c;    m.M42 = -2f * d * b;
        m.M13 = -2f * c * a;    m.M23 = -2f * c * b;    m.M33 = 1f - 2f * c * c; m.M43 = -2f * d * c;
        m.M14 = 0f;             m.M24 = 0f;             m.M34 = 0f;             m.M44 = 1f;
        return m;
    }
}
