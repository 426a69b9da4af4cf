/*
 * Tests camera projection, ray hits on box colliders and the hooks called before drawing, each in
 * a fresh TestWorld. The projection tests map points to the screen and back, or replace the
 * matrices and reset them. The physics tests shoot rays straight down at boxes, so the expected
 * distances follow from heights alone. In the world an unturned camera looks along +z, but in
 * camera space what lies ahead has negative z.
 */
using System.Numerics;
using Kestryn.Platform;

namespace Kestryn.Tests.Platform;

public class CameraAndPickingTests
{
    static Camera MakeCamera(TestWorld w, bool ortho)
    {
        var n = w.Scene.CreateNode("Camera");
        // Off-centre and turned about two axes, so a mistake in the order or sign of the
        // transforms is not hidden by symmetry.
        n.Position = new Vector3(1.6f, 7.1f, -7.5f);
        n.EulerAngles = new Vector3(40, 10, 0);
        var cam = n.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 6;
        cam.FieldOfView = 45;
        return cam;
    }

    public static TheoryData<bool, Vector3> Points => new()
    {
        { false, new Vector3(0, 0, 0) },
        { false, new Vector3(3, 0.5f, 2) },
        { false, new Vector3(-2, 1, -1) },
        { true, new Vector3(0, 0, 0) },
        { true, new Vector3(3, 0.5f, 2) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void ScreenPointOfAWorldPointCastsARayBackThroughIt(bool ortho, Vector3 world)
    {
        var w = new TestWorld();
        var cam = MakeCamera(w, ortho);
        var sp = cam.WorldToScreenPoint(world);
        // Z is the depth in front of the camera; ScreenToWorldPoint needs it below to find the
        // point again, while the ray is made from X and Y alone.
        Assert.True(sp.Z > 0);
        var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
        // The world point lies on the ray at the distance along it.
        float t = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(t), world) < 1e-3f, $"{ray.GetPoint(t)} vs {world}");
        var back = cam.ScreenToWorldPoint(sp);
        Assert.True(Vector3.Distance(back, world) < 1e-2f, $"{back} vs {world}");
    }

    [Fact]
    public void CameraLooksAlongItsForwardAndTheScreenOriginIsBottomLeft()
    {
        var w = new TestWorld();
        var n = w.Scene.CreateNode("Camera");
        var cam = n.AddComponent<Camera>();
        // The camera is left unmoved and unturned, so a point straight ahead lands in the middle
        // of the screen, here 640 by 360, with its distance as depth.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 1, 10)).X > 640); // +x is right
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 1, 10)).Y > 360); // +y is up
    }

    [Fact]
    public void MatricesCanBeOverriddenAndReset()
    {
        var w = new TestWorld();
        var cam = MakeCamera(w, false);
        var original = cam.ProjectionMatrix;
        cam.ProjectionMatrix = Matrix4x4.Identity;
        Assert.True(cam.HasCustomProjection);
        Assert.Equal(Matrix4x4.Identity, cam.ProjectionMatrix);
        cam.ResetProjectionMatrix();
        Assert.Equal(original, cam.ProjectionMatrix);
        // Taken before the node moves, so the matrix after the reset can be told from it.
        var view = cam.WorldToCameraMatrix;
        cam.WorldToCameraMatrix = Matrix4x4.Identity;
        cam.Node.Position += Vector3.UnitX; // ignored while overridden
        Assert.Equal(Matrix4x4.Identity, cam.WorldToCameraMatrix);
        cam.ResetWorldToCameraMatrix();
        Assert.NotEqual(view, cam.WorldToCameraMatrix); // follows the node again
    }

    [Fact]
    public void ObliqueProjectionPutsTheNearPlaneOnTheClipPlane()
    {
        var w = new TestWorld();
        var cam = MakeCamera(w, false);
        // A camera-space plane facing the camera 5 units ahead, tilted: points with z = -5 - 0.3 y.
        var plane = Vector4.Normalize(new Vector4(0, 0.3f, 1, 5));
        var p = cam.CalculateObliqueMatrix(plane);
        foreach (var (x, y) in new[] { (0f, 0f), (1f, 2f), (-2f, -1f) })
        {
            // Solves the plane equation for z; X is 0 and drops out. For y = 2 that is -(5 + 0.6)
            // / 1 = -5.6. Normalising scales all four coefficients alike and does not change the
            // result.
            float z = -(plane.W + plane.Y * y) / plane.Z;
            var clip = Vector4.Transform(new Vector4(x, y, z, 1), p);
            // After division by W the near plane is at depth -1, not 0.
            Assert.Equal(-1f, clip.Z / clip.W, 3); // on the near plane
        }
        // Just beyond the plane is drawn, between the camera and the plane is clipped.
        var beyond = Vector4.Transform(new Vector4(0, 0, -6, 1), p);
        Assert.InRange(beyond.Z / beyond.W, -1f, 1f);
        var before = Vector4.Transform(new Vector4(0, 0, -4, 1), p);
        Assert.True(before.Z / before.W < -1f);
    }

    [Fact]
    public void RayHitsTheNearestColliderOnTheMaskedLayersOnly()
    {
        var w = new TestWorld();
        var square = w.Scene.CreateNode("Place_e4");
        square.Layer = 8;
        square.AddComponent<BoxCollider>().Size = new Vector3(1, 0.1f, 1);
        var cover = w.Scene.CreateNode("cover");
        cover.Position = new Vector3(0, 2, 0);
        cover.AddComponent<BoxCollider>().Size = new Vector3(4, 0.1f, 4);
        var ray = new Ray(new Vector3(0.2f, 10, 0.2f), -Vector3.UnitY);

        // Without a mask the nearest box wins: the cover at height 2 hides the square at height 0.
        Assert.True(w.Scene.Physics.Raycast(ray, out var any));
        Assert.Same(cover, any.Node);
        Assert.True(w.Scene.Physics.Raycast(ray, 1000f, 1 << 8, out var masked));
        Assert.Same(square, masked.Node);
        // The ray starts at 10 and the top of the square is half its thickness up: 10 - 0.05 =
        // 9.95. This is also why a range of 5 misses below.
        Assert.Equal(9.95f, masked.Distance, 3);
        Assert.Equal(Vector3.UnitY, masked.Normal);
        Assert.False(w.Scene.Physics.Raycast(ray, out _, 5f, 1 << 8)); // too short
        // Colliders of an inactive node are not hit.
        square.SetActive(false);
        Assert.False(w.Scene.Physics.Raycast(ray, out _, 1000f, 1 << 8));
    }

    [Fact]
    public void TurnedAndScaledCollidersAreHitInTheirOwnSpace()
    {
        var w = new TestWorld();
        var n = w.Scene.CreateNode("bar");
        n.EulerAngles = new Vector3(0, 45, 0);
        n.LocalScale = new Vector3(4, 1, 0.5f);
        n.AddComponent<BoxCollider>();
        // Yaw 45 turns local +x towards (1, 0, -1): the long axis reaches about 1.41 units along it.
        Assert.True(w.Scene.Physics.Raycast(new Ray(new Vector3(1.2f, 5, -1.2f), -Vector3.UnitY), out var hit));
        // The scaled box is 1 high, so its top is at 0.5 and the ray travels 5 - 0.5. The hit
        // point is about 1.7 from the centre along the bar, within its half length of 2.
        Assert.Equal(4.5f, hit.Distance, 3);
        // Just as far from the centre, but across the bar, where it reaches only 0.25. A test that
        // ignored the turn would treat both points alike.
        Assert.False(w.Scene.Physics.Raycast(new Ray(new Vector3(1.2f, 5, 1.2f), -Vector3.UnitY), out _));
    }

    [Fact]
    public void RenderOnceRequestsGoToTheBackendAndBeforeDrawHooksSeeTheCamera()
    {
        var w = new TestWorld();
        var cam = MakeCamera(w, false);
        cam.TargetTexture = new RenderTexture("rt", 64, 64);
        var table = w.Scene.CreateNode("table");
        table.AddComponent<MeshRenderer>().Mesh = new Mesh("m");
        var hook = table.AddComponent<Hook>();
        var hidden = w.Scene.CreateNode("hidden");
        hidden.Layer = 4;
        hidden.AddComponent<MeshRenderer>();
        var hiddenHook = hidden.AddComponent<Hook>();
        // Takes layer 4 out of the mask, so the hook on the hidden node must not be called.
        cam.CullingMask = ~(1 << 4);

        // The hook calls Render from inside this notification. That only counts a request and does
        // not notify the hooks again, so the camera is seen once.
        w.Scene.NotifyWillRender(cam);
        Assert.Equal(new[] { cam }, hook.Seen);
        Assert.Empty(hiddenHook.Seen);
        Assert.Equal(1, cam.RenderCount); // the hook asked for one render
        Assert.Equal(1, cam.TargetTexture.RenderCount);
    }

    sealed class Hook : Component
    {
        public List<Camera> Seen = new();
        protected override void OnWillRenderObject(Camera camera)
        {
            Seen.Add(camera);
            // CurrentCamera has to be set while the hooks run.
            Assert.Same(camera, Runtime.CurrentCamera);
            camera.Render();
        }
    }
}
