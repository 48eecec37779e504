using System.Numerics;

namespace Tabletop.Engine;

/// <summary>Queries against the physics world. Triggers are never hit; the layer mask uses <see cref="SceneObject.Layer"/>.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    public static Vector3 Gravity
    {
        get => PhysicsSystem.Instance.Gravity;
        set => PhysicsSystem.Instance.Gravity = value;
    }

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>; colliders containing the origin are skipped.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers)
        => PhysicsSystem.Instance.Raycast(origin, direction, maxDistance, layerMask, null, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => PhysicsSystem.Instance.Raycast(origin, direction, maxDistance, layerMask, null, out _);

    /// <summary>Sweeps a sphere along the ray; colliders it overlaps at the start are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers)
        => PhysicsSystem.Instance.SphereCast(origin, radius, direction, maxDistance, layerMask, null, out hit);
}
