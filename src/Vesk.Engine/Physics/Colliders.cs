using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>
/// A shape on the object's layer that reports overlaps with triggers and answers queries; nothing pushes it.
/// It joins the physics system of its runtime while it is active and enabled.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports enter and exit with every collider it overlaps on a layer that meets its own.</summary>
    public bool isTrigger;

    // Registration with the physics system; reset on copies.
    internal PhysicsSystem? _system;
    internal int _id = -1;
    internal bool _leaving;
    internal int _leftAt;
    // This step's world shape and broadphase cells.
    internal WorldShape _shape;
    internal Bounds _bounds;
    internal int _cx0, _cz0, _cx1, _cz1;
    internal bool _oversized;

    public int layer => gameObject.Layer;

    /// <summary>The world box around the collider now.</summary>
    public Bounds bounds => WorldShapeNow().Bounds();

    /// <summary>The body on this object or the nearest ancestor, or null.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    internal abstract WorldShape ComputeShape(in Matrix4x4 world);

    internal WorldShape WorldShapeNow() => ComputeShape(transform.localToWorldMatrix);

    /// <summary>Updates the cached world shape and bounds for this step.</summary>
    internal virtual void Refresh()
    {
        _shape = WorldShapeNow();
        _bounds = _shape.Bounds();
    }

    internal virtual bool OverlapsShape(in WorldShape other, in Bounds otherBounds) => ShapeMath.Overlap(_shape, other);

    internal virtual bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.Raycast(_shape, origin, direction, maxDistance, out distance, out normal);

    /// <summary>Casts a ray against this collider alone (triggers included); false when it misses or starts inside.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!isActiveAndEnabled) return false;
        Refresh();
        if (!RaycastShape(ray.origin, ray.direction, maxDistance, out var distance, out var normal)) return false;
        hit = new RaycastHit { point = ray.GetPoint(distance), normal = normal, distance = distance, collider = this };
        return true;
    }

    internal bool IsLive => _engineLive && !_leaving && !_destroyed && !_dying;

    protected internal override void OnEngineEnable() => PhysicsSystem.For(gameObject._runtime).Add(this);

    protected internal override void OnEngineDisable() => _system?.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _system = null;
        _id = -1;
        _leaving = false;
    }

    internal static float MaxScale(in Matrix4x4 m) => MathF.Max(Row(m, 0).Length(), MathF.Max(Row(m, 1).Length(), Row(m, 2).Length()));

    internal static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    internal static Vector3 Unit(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override WorldShape ComputeShape(in Matrix4x4 world)
    {
        var c = Vector3.Transform(center, world);
        return WorldShape.Segment(c, c, radius * MaxScale(world));
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override WorldShape ComputeShape(in Matrix4x4 world)
    {
        var x = Row(world, 0);
        var y = Row(world, 1);
        var z = Row(world, 2);
        var half = new Vector3(size.X * x.Length(), size.Y * y.Length(), size.Z * z.Length()) * 0.5f;
        return WorldShape.Box(Vector3.Transform(center, world), Unit(x, Vector3.UnitX), Unit(y, Vector3.UnitY), Unit(z, Vector3.UnitZ), Vector3.Abs(half));
    }
}

/// <summary>A segment along the local x (0), y (1) or z (2) axis with hemispherical ends.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override WorldShape ComputeShape(in Matrix4x4 world)
    {
        var axis = Math.Clamp(direction, 0, 2);
        var along = Row(world, axis);
        var other1 = Row(world, (axis + 1) % 3).Length();
        var other2 = Row(world, (axis + 2) % 3).Length();
        var r = radius * MathF.Max(other1, other2);
        var half = MathF.Max(height * along.Length() * 0.5f - r, 0f);
        var c = Vector3.Transform(center, world);
        var u = Unit(along, Vector3.UnitY) * half;
        return WorldShape.Segment(c - u, c + u, r);
    }
}

/// <summary>Any rigid body: kinematic bodies are moved by code and by navigation; the freeze flags are kept for
/// readers, since nothing here simulates forces.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic;
    public bool useGravity = true;
    public RigidbodyConstraints constraints;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public void MovePosition(Vector3 target) => transform.position = target;

    public void MoveRotation(Quaternion target) => transform.rotation = target;
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
