/*
 * Forwards each call to the physics system of the current runtime, which holds the colliders and
 * layer settings; no state is kept here. Queries leave hitTriggers at its default of true, so
 * trigger colliders are reported too.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>Queries and layer settings of the current runtime's physics, as game code reads them.</summary>
public static class Physics
{
    /// <summary>
    /// One bit per layer: a mask of 8 (1 &lt;&lt; 3) selects layer 3 alone.
    /// </summary>
    public const int AllLayers = ~0;

    static PhysicsSystem S => PhysicsSystem.For(EngineRuntime.Require());

    /// <summary>
    /// Works both ways round and affects trigger callbacks only; queries go by layerMask instead.
    /// Layers outside 0 to 31 throw.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => S.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => S.GetIgnoreLayerCollision(layer1, layer2);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        S.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        S.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit>();
        S.RaycastAll(ray.origin, ray.direction, list, maxDistance, layerMask);
        return list.ToArray();
    }

    /// <summary>
    /// Results follow the system's collider list, not distance from the centre.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        S.OverlapSphere(position, radius, list, layerMask);
        return list.ToArray();
    }
}
