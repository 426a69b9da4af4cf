/*
 * Drives a DiffuseReflection component on a headless host and checks the mirror renders it asks
 * for. xUnit builds a new instance per test, so the constructor gives each one its own host and a
 * scene with two source cameras and a table carrying the component. A test calls Draw, which tells
 * the scene that a camera is about to render; the component's request reaches the runtime's
 * backend, where Recording stores it instead of drawing. The assertions compare those records with
 * the component's fields. The component's static flag outlives an instance, so Dispose clears it.
 */
using System.Numerics;
using Kestryn.Board;
using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;

namespace Kestryn.Desktop.Tests;

/// <summary>The table reflection on the headless runtime, with a backend that records every render request.</summary>
public sealed class DiffuseReflectionTests : IDisposable
{
    private sealed class Recording : IRenderBackend
    {
        /// <summary>
        /// The settings and matrices are copied at the moment of the call, because the culling and
        /// light settings are put back once the render ends. The camera itself is a live reference
        /// and shows its later state.
        /// </summary>
        public readonly List<(Camera cam, int mask, bool inverted, int pixelLights, Matrix4x4 view, Matrix4x4 proj, RenderTexture? target)> Calls = new();
        public Action<Camera>? During;
        public void RenderCamera(Runtime runtime, Camera camera)
        {
            Calls.Add((camera, camera.CullingMask, runtime.RenderSettings.InvertCulling, runtime.RenderSettings.PixelLightCount,
                camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.TargetTexture));
            // Runs after the call is stored, so a render started from here is listed behind the
            // one that caused it.
            During?.Invoke(camera);
        }
    }

    private readonly Host _host;
    private readonly Recording _backend = new();
    /// <summary>
    /// Assigned by the scene callback in the constructor; null! only quiets the nullable check
    /// until then.
    /// </summary>
    private Camera _cam = null!, _cam2 = null!;
    private MeshRenderer _table = null!;
    private DiffuseReflection _refl = null!;
    private Material _mat = null!;

    public DiffuseReflectionTests()
    {
        _host = new Host(new HostOptions { Services = ServiceSet.Headless() });
        _host.Runtime.RenderBackend = _backend;
        _host.Start(rt =>
        {
            var s = new Scene(rt, "mirror test");
            var camNode = s.CreateNode("Camera");
            camNode.Position = new Vector3(0, 6, 9);
            camNode.LookAt(Vector3.Zero);
            _cam = camNode.AddComponent<Camera>();
            var cam2Node = s.CreateNode("Camera2");
            cam2Node.Position = new Vector3(0, 20, 0);
            cam2Node.EulerAngles = new Vector3(90, 0, 0);
            _cam2 = cam2Node.AddComponent<Camera>();
            _cam2.Orthographic = true;
            var top = s.CreateNode("tableTop");
            _table = top.AddComponent<MeshRenderer>();
            // The backend draws no triangles, so one vertex and an empty index list are enough to
            // give the renderer a mesh.
            _table.Mesh = new Mesh("quad") { Positions = new[] { Vector3.Zero }, Indices = Array.Empty<int>() };
            _mat = new Material("table", Shading.Reflective);
            _table.SharedMaterial = _mat;
            _refl = top.AddComponent<DiffuseReflection>();
            return s;
        });
        // Tests read Calls from index 0 or expect a single entry, so this first step must leave no
        // recorded render behind.
        _host.Step();
    }

    public void Dispose()
    {
        // Static state survives the instance: a test that stopped in the middle of a mirror render
        // would otherwise leave the flag set for the next test.
        DiffuseReflection.s_InsideRendering = false;
        _host.Dispose();
    }

    private void Draw(Camera c) => _host.Scene!.NotifyWillRender(c);

    [Fact]
    public void A_drawing_camera_gets_one_mirror_render_into_the_reflection_texture()
    {
        Draw(_cam);
        var call = Assert.Single(_backend.Calls);
        Assert.NotSame(_cam, call.cam);
        Assert.False(call.cam.Enabled);
        Assert.NotNull(call.target);
        Assert.Same(_refl.m_ReflectionTexture, call.target);
        Assert.Equal((256, 256, 16), (call.target!.Width, call.target.Height, call.target.DepthBits));
        Assert.Equal("__MirrorReflection" + _refl.InstanceNumber, call.target.Name);
        Assert.Same(call.target, _mat.GetTexture("_ReflectionTex"));
        Assert.StartsWith("Mirror Refl Camera id" + _refl.InstanceNumber + " for ", call.cam.Node.Name);
        // During the render: mirrored winding and no per-pixel lights; both restored afterwards.
        Assert.True(call.inverted);
        Assert.Equal(0, call.pixelLights);
        Assert.False(_host.Runtime.RenderSettings.InvertCulling);
        // No test sets this count, so 4 is the value the runtime starts with and has to get back
        // after the 0 used in the mirror.
        Assert.Equal(4, _host.Runtime.RenderSettings.PixelLightCount);
        Assert.False(DiffuseReflection.s_InsideRendering);
        // The mirror camera is put back where the source camera stands.
        Assert.True(Vector3.Distance(_cam.Node.Position, call.cam.Node.Position) < 1e-4f);
    }

    /// <summary>
    /// Each expected mask is the layers with bit 16 (1 &lt;&lt; 4) cleared: -1 gives ~16, 16 | 1 |
    /// 32 = 49 gives 33, and 1 &lt;&lt; 8 passes unchanged. Layer 4 alone gives 0, and a render is
    /// still expected, since Calls[0] is read.
    /// </summary>
    [Theory]
    [InlineData(-1, ~16)]
    [InlineData(16, 0)]
    [InlineData(16 | 1 | 32, 1 | 32)]
    [InlineData(1 << 8, 1 << 8)]
    public void Layer_4_never_reaches_the_mirror(int layers, int expectedMask)
    {
        _refl.m_ReflectLayers = layers;
        Draw(_cam);
        Assert.Equal(expectedMask, _backend.Calls[0].mask);
    }

    [Fact]
    public void The_mirror_render_does_not_reflect_itself()
    {
        // Without a guard in the component, this nested Draw would record a second call, whose own
        // callback would draw again, and so on without end.
        _backend.During = mirror => Draw(mirror);   // the mirror's own render reaches the hook again
        Draw(_cam);
        Assert.Single(_backend.Calls);
    }

    [Fact]
    public void Each_source_camera_keeps_its_own_mirror_camera_and_all_share_one_texture()
    {
        // The cameras alternate so that a cache holding only the last source camera would fail:
        // calls 0 and 2 belong to the first camera, 1 and 3 to the second.
        Draw(_cam); Draw(_cam2); Draw(_cam); Draw(_cam2);
        Assert.Equal(4, _backend.Calls.Count);
        Assert.Same(_backend.Calls[0].cam, _backend.Calls[2].cam);
        Assert.Same(_backend.Calls[1].cam, _backend.Calls[3].cam);
        Assert.NotSame(_backend.Calls[0].cam, _backend.Calls[1].cam);
        Assert.Equal(2, _refl.m_ReflectionCameras.Count);
        Assert.All(_backend.Calls, c => Assert.Same(_refl.m_ReflectionTexture, c.target));
        // The orthographic top view is followed by its mirror.
        Assert.True(_backend.Calls[1].cam.Orthographic);
    }

    [Theory]
    [InlineData("renderer off")]
    [InlineData("no material")]
    [InlineData("component off")]
    public void Nothing_is_rendered_or_made_without_a_drawable_table(string what)
    {
        switch (what)
        {
            case "renderer off": _table.Enabled = false; break;
            case "no material": _table.SharedMaterial = null; break;
            case "component off": _refl.Enabled = false; break;
        }
        Draw(_cam);
        // The runtime itself skips nodes whose renderer is off; the component checks the rest.
        _refl.GetType().GetMethod("OnWillRenderObject", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(_refl, new object[] { _cam });
        Assert.Empty(_backend.Calls);
        Assert.Null(_refl.m_ReflectionTexture);
        Assert.Empty(_refl.m_ReflectionCameras);
    }

    [Fact]
    public void Without_a_current_camera_the_hook_does_nothing()
    {
        // Outside a camera's drawing there is no current camera.
        Assert.Null(_host.Runtime.CurrentCamera);
        _refl.GetType().GetMethod("OnWillRenderObject", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(_refl, new object[] { _cam });
        Assert.Empty(_backend.Calls);
        Assert.Null(_refl.m_ReflectionTexture);
    }

    [Fact]
    public void A_new_texture_size_makes_a_new_texture_on_the_next_draw()
    {
        Draw(_cam);
        var first = _refl.m_ReflectionTexture!;
        _refl.m_TextureSize = 512;
        // Setting the field alone replaces nothing; the texture is exchanged only when the next
        // draw finds the new size.
        Assert.Same(first, _refl.m_ReflectionTexture);
        Draw(_cam);
        var second = _refl.m_ReflectionTexture!;
        Assert.NotSame(first, second);
        Assert.True(first.Released);
        Assert.Equal((512, 512), (second.Width, second.Height));
        Assert.Equal(512, _refl.m_OldReflectionTextureSize);
        Assert.Same(second, _backend.Calls[1].target);
    }

    [Fact]
    public void Disabling_releases_everything_and_enabling_makes_it_again()
    {
        Draw(_cam); Draw(_cam2);
        var tex = _refl.m_ReflectionTexture!;
        // ToList collects the nodes now. Disabling empties the dictionary, so a lazy query would
        // run over nothing afterwards and the IsDestroyed check would pass without looking at a
        // node.
        var mirrors = _refl.m_ReflectionCameras.Values.Select(c => c.Node).ToList();
        _refl.Enabled = false;
        Assert.True(tex.Released);
        Assert.Null(_refl.m_ReflectionTexture);
        Assert.Empty(_refl.m_ReflectionCameras);
        Assert.All(mirrors, n => Assert.True(n.IsDestroyed));
        _refl.Enabled = true;
        Draw(_cam);
        Assert.NotNull(_refl.m_ReflectionTexture);
        Assert.False(_refl.m_ReflectionTexture!.Released);
        Assert.Single(_refl.m_ReflectionCameras);
    }

    [Fact]
    public void The_reflection_matrix_mirrors_points_in_the_plane()
    {
        // The plane is (normal, d) with normal·p + d = 0, so d = -0.07 is the plane y = 0.07. A
        // point's y becomes -y - 2d: 2 turns into -2 + 0.14 = -1.86, while x and z stay.
        var r = DiffuseReflection.CalculateReflectionMatrix(new Vector4(0, 1, 0, -0.07f));
        var p = Vector3.Transform(new Vector3(1, 2, 3), r);
        Assert.Equal(1, p.X, 5); Assert.Equal(-2 + 0.14f, p.Y, 5); Assert.Equal(3, p.Z, 5);
        // A tilted plane through the origin: its normal flips, points on it stay.
        var n = Vector3.Normalize(new Vector3(1, 1, 0));
        var t = DiffuseReflection.CalculateReflectionMatrix(new Vector4(n, 0));
        Assert.True(Vector3.Distance(-n, Vector3.TransformNormal(n, t)) < 1e-5f);
        // Lies on the plane, since (1, -1, 5)·(1, 1, 0) = 0, so the reflection must leave it where
        // it is.
        var on = new Vector3(1, -1, 5);
        Assert.True(Vector3.Distance(on, Vector3.Transform(on, t)) < 1e-5f);
    }

    [Fact]
    public void The_mirror_sees_the_world_mirrored_and_clips_what_lies_under_the_table()
    {
        Draw(_cam);
        var (_, _, _, _, view, proj, _) = _backend.Calls[0];
        // A point above the table seen by the mirror = its mirror image seen by the source camera.
        var above = new Vector3(0.5f, 1.2f, -0.3f);
        var image = new Vector3(above.X, -above.Y + 2 * 0.07f, above.Z);   // mirrored in y = 0.07 (the plane pushed by the clip offset)
        // The mirror's view is the reflection followed by the source camera's view. Viewing the
        // point through it must therefore equal reflecting the point by hand, y 1.2 to -1.06, and
        // viewing that through the source camera.
        var a = Vector3.Transform(above, view);
        var b = Vector3.Transform(image, _cam.WorldToCameraMatrix);
        Assert.True(Vector3.Distance(a, b) < 1e-3f, $"{a} vs {b}");
        // The oblique near plane keeps the world above the table and cuts away what is below it.
        var keep = Vector4.Transform(new Vector4(0, 0.6f, 0, 1), view * proj);
        // In clip space with z from -w to w, the near plane is z = -w. The two points lie on
        // either side of y = 0.07, so the one at 0.6 must have z >= -w and the one at -0.6 must
        // fall below it.
        var cut = Vector4.Transform(new Vector4(0, -0.6f, 0, 1), view * proj);
        Assert.True(keep.Z >= -keep.W, $"above the table: z {keep.Z} w {keep.W}");
        Assert.True(cut.Z < -cut.W, $"under the table: z {cut.Z} w {cut.W}");
    }
}
