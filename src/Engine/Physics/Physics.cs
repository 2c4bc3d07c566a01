using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The physics facade: world settings, the layer collision matrix and queries. Layer masks are
/// ints with bit n for layer n; layer 2 ("ignore queries") is left out of
/// <see cref="DefaultQueryLayers"/>. Every query first brings colliders to their transforms,
/// normalises the direction, and skips disabled colliders, inactive objects and any collider
/// that contains the query's origin. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>The layer that default queries skip.</summary>
    public const int IgnoreQueriesLayer = 2;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but <see cref="IgnoreQueriesLayer"/>.</summary>
    public const int DefaultQueryLayers = ~(1 << IgnoreQueriesLayer);

    /// <summary>World gravity for rigid bodies; (0, -9.81, 0) by default. Character controllers take none.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    /// <summary>Whether queries with <see cref="TriggerQuery.UseGlobal"/> hit triggers; true by default.</summary>
    public static bool QueriesHitTriggers
    {
        get => PhysicsWorld.Current.QueriesHitTriggers;
        set => PhysicsWorld.Current.QueriesHitTriggers = value;
    }

    /// <summary>The rigid-body sub-step, in seconds; 1/120 by default. The physics pass runs as many as the frame's delta holds.</summary>
    public static float FixedTimeStep
    {
        get => PhysicsWorld.Current.FixedTimeStep;
        set => PhysicsWorld.Current.FixedTimeStep = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>True when <paramref name="mask"/> has layer <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => mask == (mask | (1 << layer));

    /// <summary>Stops (or restarts) contacts and trigger events between two layers. Symmetric; all layers collide by default.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        PhysicsWorld.Current.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => PhysicsWorld.Current.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>The closest hit along the ray within <paramref name="maxDistance"/> (infinity allowed).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryLayers, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        PhysicsWorld.Current.Raycast(origin, direction, maxDistance, layerMask, triggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryLayers, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        PhysicsWorld.Current.Raycast(origin, direction, maxDistance, layerMask, triggers, out _);

    /// <summary>Every collider the ray crosses, one hit each, nearest first.</summary>
    public static RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryLayers, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        PhysicsWorld.Current.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>The first collider a sphere meets when swept along the ray; the distance is how far its centre travelled.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryLayers, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        PhysicsWorld.Current.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>The colliders that overlap a sphere, by instance id.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        PhysicsWorld.Current.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>Drops the world and every setting (layer matrix, gravity, sub-step). For tests and restarts; a runtime reset does it too.</summary>
    public static void Reset() => PhysicsWorld.Reset();
}
