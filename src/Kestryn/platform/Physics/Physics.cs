using System.Numerics;

namespace Kestryn.Platform;

/// <summary>A half-line from an origin along a (normalised) direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(BoxCollider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public BoxCollider Collider { get; }
    public Node Node => Collider.Node;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
}

/// <summary>A box in its node's local space (centre and size), hit by rays; turned and scaled with the node.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Distance along the ray to the box, or null when the ray misses it within maxDistance.</summary>
    public bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var toLocal = Node.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var far = Vector3.Transform(ray.Origin + ray.Direction, toLocal);
        var d = far - o; // one world unit along the ray, in local units: t stays a world distance
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        float tmin = 0f, tmax = maxDistance;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        distance = tmin;
        var ln = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -ray.Direction };
        normal = axis < 0 ? -ray.Direction : Vector3.Normalize(Node.TransformDirection(ln));
        return true;
    }
}

/// <summary>Ray tests against the enabled box colliders on active nodes of one scene.</summary>
public sealed class Physics
{
    public const int AllLayers = -1;
    readonly Scene scene;

    internal Physics(Scene scene) => this.scene = scene;

    /// <summary>Nearest collider on a layer of layerMask that the ray hits within maxDistance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        float best = float.PositiveInfinity;
        bool found = false;
        var list = scene.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((layerMask & (1 << c.Node.Layer)) == 0) continue;
            if (!c.Intersect(ray, maxDistance, out float dist, out var normal) || dist >= best) continue;
            best = dist;
            hit = new RaycastHit(c, ray.GetPoint(dist), normal, dist);
            found = true;
        }
        return found;
    }

    /// <summary>Same as the other overload, with the argument order (ray, maxDistance, layerMask, out hit).</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) => Raycast(ray, out hit, maxDistance, layerMask);
}
