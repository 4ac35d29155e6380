/*
 * Gives game code static access to physics by forwarding to the PhysicsWorld of the current peer.
 * W finds that world from PeerContext.Current, and the queries, settings and layer rules then act
 * on it. The class stores nothing itself, so the same call can give different answers under
 * different peers. The overloads fill in defaults and unpack Ray values, while the searching is
 * done in PhysicsWorld, where Raycast, Linecast and SphereCast end in one nearest-hit search and
 * the All variants in CastAll.
 */
using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// The current peer's physics queries and settings (see <see cref="PhysicsWorld"/>). Directions need
/// not be unit length. Rays that start inside a collider do not hit it.
/// </summary>
public static class Physics
{
    /// <summary>Layer 2: avatars. Left out of the default query mask.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Bits set for all layers but 2. An object on layer 2 tests bit 4 against this mask, gets 0,
    /// and is skipped by PhysicsWorld.Accepts.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// All 32 bits set, so layer 2 is included as well.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up on each use because the current peer can differ between calls; keeping the result
    /// in a static field would tie callers to one peer's world.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.Of(PeerContext.Current);

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }
    /// <summary>
    /// Consulted only by queries passing UseGlobal; Collide accepts triggers whatever this says.
    /// </summary>
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    /// <summary>
    /// Runs the same nearest-hit search as the overload below and drops the hit, so it is no
    /// cheaper.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The direction is normalized before use, so maxDistance is in world units: (0,0,5) with
    /// maxDistance 10 reaches 10 units, not 50. On a miss hitInfo is default.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CastAll(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The two points supply both direction and reach, so nothing beyond end is reported. Points
    /// closer than 0.000001 apart yield false.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Linecast(start, end, out hitInfo, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a sphere; colliders it already touches at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// CastAll takes the radius after the direction, unlike the order here. A radius of 0 or less
    /// makes it a plain ray.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CastAll(origin, direction, radius, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the sphere; every layer unless a mask is given.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The default mask leaves out layer 2, whereas OverlapSphere defaults to all layers, so with
    /// defaults an avatar can appear there and still not make this return true.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>Controllers, bodies and triggers on these two layers no longer meet (queries still see both).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    public static void SyncTransforms() => W.SyncTransforms();
}
