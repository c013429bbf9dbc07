/*
 * Forwards settings and queries to the PhysicsWorld of the current runtime, looked up anew on each
 * call. Queries that return an array, fill a caller's array or only test for a touch first gather
 * everything in a per-thread list, take what they need from it and empty it. Those lists are
 * shared by the calls made on one thread, so results have to be copied out before the next query.
 * The overloads that take a caller's list or a single hit skip the scratch lists and go straight
 * to the world.
 */
namespace Engine;

/// <summary>Global physics settings and queries of the current world.</summary>
public static class Physics
{
    /// <summary>
    /// A mask, not a layer number: 1 &lt;&lt; 2 is 4, the bit of layer 2. Its complement below
    /// therefore accepts every layer but that one.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up on each use and not kept, so that a change of the current runtime is followed.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.Get();

    public static Vec3 gravity { get => W.gravity; set => W.gravity = value; }

    /// <summary>Whether queries report triggers when asked with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    /// <summary>
    /// Applies to the pair in both orders. A layer outside 0..31 throws here, while the getter
    /// below keeps only the low five bits, so it reads layer 32 as layer 0.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Makes queries see transforms moved since the last sync.</summary>
    public static void SyncTransforms() => W.SyncTransforms();

    // Rays -----------------------------------------------------------------------------------------

    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The world normalizes the direction, so distances are in world units whatever its length. A
    /// zero direction or a maximum distance of zero gives false and a default hit.
    /// </summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Scratch;
        W.RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        // An empty result uses the shared empty array, so a miss allocates nothing.
        var hits = list.Count == 0 ? Array.Empty<RaycastHit>() : list.ToArray();
        list.Clear();
        return hits;
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first). No allocation.</summary>
    public static int RaycastAll(Vec3 origin, Vec3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hits along the ray, nearest first, up to the buffer's length; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vec3 origin, Vec3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Scratch;
        W.RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        // The hits are already sorted, so cutting the list keeps the nearest: 5 hits and a buffer
        // of 3 give the 3 closest. Slots past the returned count keep their old contents, so
        // callers must not read beyond it.
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    /// <summary>
    /// Needs a radius above zero as well as a usable direction and distance; otherwise it returns
    /// false without searching.
    /// </summary>
    public static bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    // Overlaps -------------------------------------------------------------------------------------

    public static Collider[] OverlapSphere(Vec3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = ScratchColliders;
        W.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        // The colliders come in the order the tree gave them, not by distance.
        var found = list.Count == 0 ? Array.Empty<Collider>() : list.ToArray();
        list.Clear();
        return found;
    }

    /// <summary>
    /// The list is cleared first, even when the radius is refused, and the count returned is its
    /// new length.
    /// </summary>
    public static int OverlapSphere(Vec3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, results, layerMask, queryTriggerInteraction);

    public static int OverlapSphereNonAlloc(Vec3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = ScratchColliders;
        W.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        // Unlike the ray version, a buffer that is too small keeps the first colliders found and
        // not the nearest ones.
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    /// <summary>
    /// The default mask here leaves out layer 2, while the overlap methods above take all layers by
    /// default, so the two can disagree for the same sphere.
    /// </summary>
    public static bool CheckSphere(Vec3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = ScratchColliders;
        bool any = W.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction) > 0;
        list.Clear();
        return any;
    }

    // Emptied after every query: a kept hit would keep its collider's scene alive.
    [ThreadStatic] static List<RaycastHit> scratch;
    /// <summary>
    /// Each thread has its own field, which starts as null; the properties below create the list on
    /// demand, because a field initializer would run for one thread only.
    /// </summary>
    [ThreadStatic] static List<Collider> scratchColliders;
    static List<RaycastHit> Scratch => scratch ??= new List<RaycastHit>(64);
    static List<Collider> ScratchColliders => scratchColliders ??= new List<Collider>(64);

    /// <summary>Makes the calling thread's query lists now rather than at its first query in play.</summary>
    internal static void MakeScratch() { _ = Scratch; _ = ScratchColliders; }
}
