/*
 * Checks how scene nodes combine parent and local placement, convert Euler angles, answer path
 * lookups, order siblings, clone trees and find components. Each test that needs a scene builds
 * its own TestWorld, so nodes of one test cannot turn up in another's lookups. Vectors and
 * rotations that went through trigonometry are compared by Near and SameRotation, which allow for
 * rounding.
 */
using System.Numerics;
using Kestryn.Platform;

namespace Kestryn.Tests.Platform;

public class NodeTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, actual {actual}");

    /// <summary>
    /// A quaternion and its negative are the same turn, so the sign of the dot product is dropped.
    /// For unit quaternions 0.99999 lets through a difference of about half a degree.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, actual {actual}");

    /// <summary>
    /// The parent scale is a single number because an uneven scale over a rotated child could shear
    /// it, which position, rotation and scale cannot express. In the third row the parent's 0.5
    /// forces the child's local position to (3.2, 14.2, -15).
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> Placements => new()
    {
        // parent position, parent euler angles, parent uniform scale, child world position, child world euler angles
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), 1f, new Vector3(4, 5, 6), new Vector3(10, 20, 30) },
        { new Vector3(-5, 0, 2), new Vector3(30, 45, 60), 2f, new Vector3(0, 0, 0), new Vector3(0, 180, 0) },
        { Vector3.Zero, new Vector3(0, 0, 0), 0.5f, new Vector3(1.6f, 7.1f, -7.5f), new Vector3(0, 180, 0) },
        { new Vector3(3, -1, 0), new Vector3(80, 0, 0), 3f, new Vector3(2, 2, 2), new Vector3(45, 45, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void SetParentKeepingWorldPlacementMovesOnlyTheLocalValues(Vector3 pp, Vector3 pe, float ps, Vector3 wp, Vector3 we)
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateNode("parent");
        parent.Position = pp; parent.EulerAngles = pe; parent.LocalScale = new Vector3(ps);
        var child = w.Scene.CreateNode("child");
        child.Position = wp; child.EulerAngles = we;
        var worldRot = child.Rotation;

        child.SetParent(parent, keepWorld: true);
        Assert.Same(parent, child.Parent);
        Near(wp, child.Position);
        SameRotation(worldRot, child.Rotation);
        // The world scale stays one only if the child's local scale becomes the inverse of the
        // parent's, such as 0.5 under a parent scaled by 2.
        Near(Vector3.One, child.LossyScale);

        child.SetParent(null, keepWorld: true);
        Assert.Null(child.Parent);
        // Without a parent, local and world placement coincide, so the local position must hold
        // the world values again.
        Near(wp, child.LocalPosition);
    }

    [Fact]
    public void SetParentWithoutKeepingWorldKeepsTheLocalValues()
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateNode("parent");
        parent.Position = new Vector3(10, 0, 0);
        var child = w.Scene.CreateNode("child");
        child.LocalPosition = new Vector3(1, 0, 0);
        child.SetParent(parent, keepWorld: false);
        Near(new Vector3(1, 0, 0), child.LocalPosition);
        Near(new Vector3(11, 0, 0), child.Position);
    }

    [Fact]
    public void MovingAParentMovesItsChildrenWorldPlacement()
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateNode("parent");
        var child = w.Scene.CreateNode("child", parent);
        child.LocalPosition = new Vector3(0, 0, 2);
        _ = child.Position; // cache it
        // The parent changes after the child's world position was read, so a cached value that is
        // not invalidated would show up here. A yaw of 90 takes local (0, 0, 2) to (2, 0, 0); the
        // move then adds 5 on Y.
        parent.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(2, 0, 0), child.Position);
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void ParentingUnderItsOwnDescendantIsRefused()
    {
        var w = new TestWorld();
        var a = w.Scene.CreateNode("a");
        var b = w.Scene.CreateNode("b", a);
        // a is already above b, so accepting b as its parent would close a loop that a walk
        // towards the root could not leave.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// One rotation has several triples: (60, 180, 0) equals (120, 0, 180). The given form can be
    /// demanded back because these rows keep X off 90 and 270, and 350 must not return as -10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(60f, 180f, 0f)]
    [InlineData(350f, 10f, 270f)]
    [InlineData(89f, 45f, 0f)]
    public void EulerAnglesComeBackAsTheyWereSetWithinZeroTo360(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        SameRotation(q, MathUtil.Euler(e));
        Assert.InRange(e.X, 0f, 360f);
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    /// <summary>
    /// At a pitch of 90 or 270, yaw and roll turn about the same line and cannot be told apart, so
    /// the rebuilt rotation is compared and not the angles.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 200f, 0f)]
    [InlineData(90f, 0f, 45f)]
    public void StraightUpOrDownStillGivesTheSameRotationBack(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        SameRotation(q, MathUtil.Euler(MathUtil.ToEuler(q)));
    }

    /// <summary>
    /// From 10 to 350 the plain difference is 340, and taking off a full turn leaves -20. At
    /// exactly 180 both ways are equally short, and plus is expected.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-170f, 170f, -20f)]
    public void DeltaAngleIsTheShortestSignedTurn(float a, float b, float expected)
    {
        Assert.Equal(expected, MathUtil.DeltaAngle(a, b), 3);
    }

    [Fact]
    public void YawOf90TurnsForwardTowardsPlusX()
    {
        var w = new TestWorld();
        var n = w.Scene.CreateNode("n");
        n.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, n.Forward);
        n.EulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, n.Forward); // pitching down by 90 looks at the ground
    }

    [Fact]
    public void PathLookupSkipsInactiveNodesButFindAnyAndRelativeFindDoNot()
    {
        var w = new TestWorld();
        var canvas = w.Scene.CreateNode("Canvas");
        var all = w.Scene.CreateNode("AllParent", canvas);
        var menu = w.Scene.CreateNode("MainMenu", all);
        var pause = w.Scene.CreateNode("Pause", all);
        var title = w.Scene.CreateNode("Title", pause);
        // Title's own flag stays on, so a lookup that skips Title must have checked its ancestors
        // too.
        pause.SetActive(false);

        Assert.Same(menu, w.Scene.Find("Canvas/AllParent/MainMenu"));
        Assert.Null(w.Scene.Find("Canvas/AllParent/Pause"));
        Assert.Null(w.Scene.Find("Canvas/AllParent/Pause/Title")); // active itself, under an inactive parent
        Assert.Null(w.Scene.Find("Title"));
        Assert.Same(title, w.Scene.FindAny("Canvas/AllParent/Pause/Title"));
        Assert.Same(title, all.Find("Pause/Title"));
        Assert.Same(pause, all.FindChild("Pause"));
        Assert.Same(menu, w.Scene.Find("AllParent/MainMenu")); // a path may start below the top level
        Assert.Null(w.Scene.Find("/AllParent/MainMenu"));      // unless pinned to it
        Assert.Null(w.Scene.Find("Canvas/AllParent/Missing"));
    }

    [Fact]
    public void PathLookupTriesEverySameNamedBranch()
    {
        var w = new TestWorld();
        var first = w.Scene.CreateNode("Group");
        w.Scene.CreateNode("Other", first);
        var second = w.Scene.CreateNode("Group");
        var wanted = w.Scene.CreateNode("Item", second);
        // The first Group has no Item, so the search must go back and try the second. Once that
        // one is inactive, no branch completes the path and the result is null.
        Assert.Same(wanted, w.Scene.Find("Group/Item"));
        second.SetActive(false);
        Assert.Null(w.Scene.Find("Group/Item"));
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var w = new TestWorld();
        var p = w.Scene.CreateNode("p");
        var a = w.Scene.CreateNode("a", p);
        var b = w.Scene.CreateNode("b", p);
        var c = w.Scene.CreateNode("c", p);
        // The order a, b, c becomes b, c, a, and moving c to index 0 then gives c, b, a.
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, c, a }, p.Children);
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { c, b, a }, p.Children);
        Assert.Equal(2, a.GetSiblingIndex());
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndPointsInnerReferencesAtTheCopies()
    {
        var w = new TestWorld();
        var template = w.Scene.CreateNode("PiecePrefab");
        template.LocalScale = new Vector3(2);
        var inner = w.Scene.CreateNode("innerMesh", template);
        var holder = template.AddComponent<Holder>();
        holder.Inner = inner;
        holder.Outside = w.Scene.Root;
        holder.Number = 7;
        template.SetActive(false);

        var parent = w.Scene.CreateNode("PiecesParent");
        var copy = w.Scene.Instantiate(template, parent);
        Assert.Equal("PiecePrefab", copy.Name);
        Assert.Same(parent, copy.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(new Vector3(2), copy.LocalScale);
        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, h);
        Assert.Equal(7, h.Number);
        // A reference into the cloned tree is redirected to the matching copy, while one to a node
        // outside it stays as it was. Without the redirect the copy's component would act on the
        // template's inner node.
        Assert.Same(copy.FindChild("innerMesh"), h.Inner);
        Assert.Same(w.Scene.Root, h.Outside);
        // This holds only if fields are copied before Awake runs on the copy; the other way round,
        // the copied count would overwrite the increment.
        Assert.Equal(holder.Awakes + 1, h.Awakes); // copied count, plus the copy's own wake though inactive
        copy.SetActive(true);
        Assert.True(h.Enabled && h.IsActiveAndEnabled);
    }

    sealed class Holder : Component
    {
        public Node? Inner, Outside;
        public int Number, Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void ComponentsAreFoundInChildrenSkippingInactiveUnlessAsked()
    {
        var w = new TestWorld();
        var root = w.Scene.CreateNode("root");
        var off = w.Scene.CreateNode("off", root);
        off.SetActive(false);
        var r = off.AddComponent<Recorder>();
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>(true));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
        // The lookup takes the component's type name as text and, unlike the default child search,
        // finds it on an inactive node.
        Assert.Same(r, w.Scene.FindComponent("Recorder"));
    }
}

/// <summary>
/// The path exists twice, and the deeper branch is created first, so a search that returned the
/// first match in creation order would give the wrong node. Once the top-level branch is inactive
/// the deeper one is the answer, so depth decides only between active matches.
/// </summary>
public class PathPreferenceTests
{
    [Fact]
    public void ATopLevelMatchWinsOverADeeperOneFoundEarlier()
    {
        var w = new TestWorld();
        var deep = w.Scene.CreateNode("Holder");
        var deepPlaces = w.Scene.CreateNode("BoardPlaces", deep);
        w.Scene.CreateNode("Place_e2", deepPlaces);
        var places = w.Scene.CreateNode("BoardPlaces");
        var e2 = w.Scene.CreateNode("Place_e2", places);
        Assert.Same(e2, w.Scene.Find("BoardPlaces/Place_e2"));
        places.SetActive(false);
        Assert.Same(deepPlaces, w.Scene.Find("BoardPlaces/Place_e2")!.Parent);
    }
}
