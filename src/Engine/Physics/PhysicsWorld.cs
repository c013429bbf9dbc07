using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The physics world of one runtime: keeps colliders and bodies in a Jitter2 world, follows transforms,
/// steps the simulation every fixed step, writes dynamic poses back and reports trigger overlaps.
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    public override int Order => -100;

    internal readonly World world = new();
    // Room for a full island with its pools out: enabling pooled pieces in play does not grow them.
    readonly List<Collider> colliders = new(4096);
    readonly List<Rigidbody> bodies = new(2048);
    /// <summary>
    /// Bit b of entry a is set when layers a and b collide. The matrix is kept symmetric, so either
    /// order may be asked.
    /// </summary>
    readonly uint[] layerMasks = new uint[32];
    /// <summary>
    /// Starts at 1 because an id of 0 means that the collider has not been given one yet.
    /// </summary>
    int nextColliderId = 1;
    int syncedFrame = -1;
    /// <summary>
    /// Tells EnsureSynced to sync again within a frame that was already synced. It is static, so it
    /// is shared by all worlds.
    /// </summary>
    internal static bool anyDirty;
    internal float lastFixedDt = 0.02f;

    public bool queriesHitTriggers = true;

    public Vec3 gravity { get => world.Gravity.V(); set => world.Gravity = value.J(); }

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++) layerMasks[i] = uint.MaxValue;
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.BroadPhaseFilter = this;
        world.SubstepCount = 1;
        world.SolverIterations = (6, 2);
        // The regular solver orders contacts by where the library's memory happens to lie: a run of one seed would not repeat.
        world.SolveMode = SolveMode.Deterministic;
        rayPre = RayPre; rayPost = RayPost; rayPostAll = RayPostAll;
        sweepPre = SweepPre; sweepPost = SweepPost;
        FillPools(world, PooledContacts, PooledIslands);
        for (int i = 0; i < PooledBodies; i++) freshBodies.Push(NewBody());
        for (int i = 0; i < PooledGroundBodies; i++) freshGround.Push(NewGroundBody());
        Physics.MakeScratch();
        WarmNarrowPhase();
    }

    static bool narrowPhaseWarm;

    // The library's penetration solver makes its working buffers on its first deep contact (a character's
    // first step onto the ground): made here, with the world, instead.
    static void WarmNarrowPhase()
    {
        // The flag is static, so only the first world made pays for this.
        if (narrowPhaseWarm) return;
        narrowPhaseWarm = true;
        var a = new SupportPrimitives.Capsule(0.5f, 0.5f);
        var b = new SupportPrimitives.Box(new JVector(1f, 1f, 1f));
        var q = JQuaternion.Identity;
        // Half a unit above the box's centre, the capsule overlaps it deeply, which is the case
        // that reaches the solver. The results are discarded.
        var pa = new JVector(0f, 0.5f, 0f);
        var pb = JVector.Zero;
        NarrowPhase.MprEpa(in a, in b, in q, in q, in pa, in pb, out _, out _, out _, out _, 0.02f);
    }

    /// <summary>Library bodies made up front: the first enable of a rigid body in play (a tree's pieces at its first hit) takes one instead of allocating.</summary>
    public const int PooledBodies = 1024;
    /// <summary>Library bodies still made up front and free for a rigid body.</summary>
    internal int FreeBodies => freshBodies.Count;
    readonly Stack<RigidBody> freshBodies = new(PooledBodies);

    /// <summary>
    /// The body comes back parked, that is static and without shapes, so whoever takes it must set
    /// its motion type.
    /// </summary>
    RigidBody NewBody()
    {
        var b = world.CreateRigidBody();
        PresizeBody(b);
        Park(b);
        return b;
    }

    RigidBody TakeBody(object owner)
    {
        // An empty stack falls back to making a body, so the pool size is no limit. Bodies are
        // pushed only by the constructor; after use they stay with their owner as a spare.
        var b = freshBodies.Count > 0 ? freshBodies.Pop() : NewBody();
        b.Tag = owner;
        return b;
    }

    /// <summary>Bodies of solid static colliders made up front, with room for the pieces lying on them: a plate bought in play, its trees and its buildings take one.</summary>
    public const int PooledGroundBodies = 512;
    readonly Stack<RigidBody> freshGround = new(PooledGroundBodies);

    RigidBody NewGroundBody()
    {
        var b = NewBody();
        // A second presizing only raises the contact room from 16 to 96, as EnsureCapacity never
        // shrinks a collection.
        PresizeBody(b, GroundContacts);
        return b;
    }

    RigidBody TakeGroundBody(object owner)
    {
        var b = freshGround.Count > 0 ? freshGround.Pop() : NewGroundBody();
        b.Tag = owner;
        return b;
    }

    // Pools -------------------------------------------------------------------------------------

    static readonly System.Reflection.FieldInfo bodyConnections = typeof(RigidBody).GetField("InternalConnections", Private | System.Reflection.BindingFlags.Public);
    /// <summary>
    /// A field that the library does not have gives null here, and PresizeBody then skips that
    /// collection without failing.
    /// </summary>
    static readonly System.Reflection.FieldInfo bodyContacts = typeof(RigidBody).GetField("InternalContacts", Private | System.Reflection.BindingFlags.Public);

    static readonly System.Reflection.FieldInfo bodyShapes = typeof(RigidBody).GetField("InternalShapes", Private | System.Reflection.BindingFlags.Public);

    /// <summary>Room for a body's shapes and first touching neighbours, so they do not grow its lists inside a step.</summary>
    static void PresizeBody(RigidBody b, int contacts = 16)
    {
        (bodyShapes?.GetValue(b) as List<RigidBodyShape>)?.EnsureCapacity(4);
        (bodyConnections?.GetValue(b) as List<RigidBody>)?.EnsureCapacity(contacts);
        (bodyContacts?.GetValue(b) as HashSet<Arbiter>)?.EnsureCapacity(contacts);
    }

    /// <summary>A static collider's body is ground: every piece lying on it is one of its contacts.</summary>
    const int GroundContacts = 96;

    /// <summary>Contact pairs and islands the library can hand out before it must allocate.</summary>
    public const int PooledContacts = 1024, PooledIslands = 2048;
    /// <summary>Tree nodes and scratch bags the library grows as proxies come and go.</summary>
    const int PooledTreeNodes = 4096, PooledBag = 1024;

    /// <summary>
    /// Being a constant, it already has its value when the static field initializers above use it.
    /// </summary>
    const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;

    /// <summary>
    /// The library pools its contact arbiters and islands but starts with empty pools and maps, so
    /// the first touches and island splits of a game allocate inside a step. Fills them up front;
    /// if the library's insides ever change shape, says so once and leaves them alone.
    /// </summary>
    internal static bool FillPools(World w, int contacts, int islands)
    {
        try
        {
            var t = typeof(World);
            var arbiterPool = t.GetField("arbiterPool", Private)?.GetValue(w) as Stack<Arbiter>;
            var islandPool = t.GetField("islandPool", Private)?.GetValue(w) as Stack<Island>;
            var handleToIsland = t.GetField("handleToIsland", Private)?.GetValue(w) as Dictionary<int, int>;
            var arbiters = t.GetField("arbiters", Private)?.GetValue(w);
            var shards = arbiters?.GetType().GetField("dictionaries", Private)?.GetValue(arbiters) as Dictionary<ArbiterKey, Arbiter>[];
            var islandBodies = typeof(Island).GetField("InternalBodies", Private | System.Reflection.BindingFlags.Public);
            if (arbiterPool == null || islandPool == null || handleToIsland == null || shards == null || islandBodies == null)
            {
                Log.Warning("Physics: the library's pools were not found; contacts and islands allocate on first use.");
                return false;
            }
            arbiterPool.EnsureCapacity(contacts);
            while (arbiterPool.Count < contacts) arbiterPool.Push(new Arbiter());
            islandPool.EnsureCapacity(islands);
            while (islandPool.Count < islands)
            {
                var island = new Island();
                (islandBodies.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(8);
                islandPool.Push(island);
            }
            handleToIsland.EnsureCapacity(islands);
            for (int i = 0; i < shards.Length; i++) shards[i]?.EnsureCapacity(contacts / shards.Length + 1);
            var tree = w.DynamicTree;
            (typeof(DynamicTree).GetField("freeNodes", Private)?.GetValue(tree) as Stack<int>)?.EnsureCapacity(PooledTreeNodes);
            // the tree's node array and proxy set double when full: room for an island's worth up front
            GrowArray(typeof(DynamicTree).GetField("nodes", Private), tree, PooledTreeNodes * 2);
            var proxies = typeof(DynamicTree).GetField("proxies", Private)?.GetValue(tree);
            GrowArray(proxies?.GetType().GetField("elements", Private), proxies, PooledTreeNodes);
            PresizeBag(t.GetField("brokenArbiters", Private)?.GetValue(w));
            PresizeBag(t.GetField("deferredArbiters", Private)?.GetValue(w));
            PresizeBag(typeof(DynamicTree).GetField("movedProxies", Private)?.GetValue(tree));
            return true;
        }
        catch (Exception e) when (e is MemberAccessException or InvalidCastException or System.Reflection.TargetException)
        {
            Log.Warning($"Physics: could not fill the library's pools ({e.Message}).");
            return false;
        }
    }

    /// <summary>A library array grown to <paramref name="length"/>, its entries kept in place (as its own doubling does).</summary>
    static void GrowArray(System.Reflection.FieldInfo field, object owner, int length)
    {
        if (field == null || owner == null || field.GetValue(owner) is not Array a || a.Length >= length) return;
        var grown = Array.CreateInstance(a.GetType().GetElementType(), length);
        Array.Copy(a, grown, a.Length);
        field.SetValue(owner, grown);
    }

    /// <summary>An empty bag of the library gets a larger array up front (it doubles only when full).</summary>
    static void PresizeBag(object bag)
    {
        if (bag == null) return;
        var bt = bag.GetType();
        var arrayField = bt.GetField("array", Private);
        var counter = bt.GetField("counter", Private);
        // The array is replaced only while the bag's counter is 0, since its items are not copied
        // over. A bag that already has 1024 slots or more is left alone.
        if (arrayField?.GetValue(bag) is not Array a || counter?.GetValue(bag) is not int n || n != 0 || a.Length >= PooledBag) return;
        arrayField.SetValue(bag, Array.CreateInstance(a.GetType().GetElementType(), PooledBag));
    }

    // Access ------------------------------------------------------------------------------------

    static PhysicsWorld cached;
    /// <summary>
    /// The runtime that the cached world belongs to; Get looks the world up again when the current
    /// runtime is another one.
    /// </summary>
    static Runtime cachedRuntime;

    /// <summary>The world of the current runtime, created on first use.</summary>
    public static PhysicsWorld Get()
    {
        var rt = Runtime.Current;
        if (cachedRuntime != rt || cached == null) { cached = rt.GetSystem<PhysicsWorld>(); cachedRuntime = rt; }
        return cached;
    }

    internal static PhysicsWorld Find()
    {
        // Unlike Get, this accepts that there is no current runtime and returns null, and it never
        // fills the cache.
        if (!Runtime.HasCurrent) return null;
        var rt = Runtime.Current;
        if (cachedRuntime == rt) return cached;
        return rt.FindSystem<PhysicsWorld>();
    }

    bool disposed;

    protected internal override void Shutdown()
    {
        // The cache may already hold the world of another runtime, which must stay.
        if (cached == this) { cached = null; cachedRuntime = null; }
        // Set before the library world goes, so that colliders and bodies destroyed later do not
        // try to remove their spares from it.
        disposed = true;
        world.Dispose();
    }

    // Layer matrix ------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        // The cast turns a negative layer into a huge number, so one comparison checks both ends
        // of the range.
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0..31.");
        // Both rows are written to keep the matrix symmetric. For layers 1 and 3, bit 3 of row 1
        // and bit 1 of row 3 change together.
        if (ignore) { layerMasks[a] &= ~(1u << b); layerMasks[b] &= ~(1u << a); }
        else { layerMasks[a] |= 1u << b; layerMasks[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) == 0;

    internal bool LayersCollide(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer) => (int)layerMasks[layer & 31];

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not ColliderShape sa || b is not ColliderShape sb) return true;
        var ca = sa.owner; var cb = sb.owner;
        // A trigger gets no contacts from the library, so nothing bounces off it; RunTriggers
        // finds its overlaps instead.
        if (ca.isTrigger || cb.isTrigger) return false;
        if (!LayersCollide(ca.go.layer, cb.go.layer)) return false;
        // A character controller resolves its own contacts; static geometry never pushes it.
        return true;
    }

    // Registration ------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        // An index of -1 marks a collider outside the world, so registering twice does nothing.
        if (c.worldIndex >= 0) return;
        // The id survives leaving and returning, so a trigger pair keeps the same key across both.
        if (c.id == 0) c.id = nextColliderId++;
        // Raised on entering and on leaving, so a trigger pair that noted an older number can tell
        // that the collider was away in between.
        c.generation++;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        // The shape is not built here but at the next sync, when the transforms and parents may
        // have settled.
        c.bindDirty = true;
        c.movedRun = NextTriggerRun;
        anyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.worldIndex < 0) return;
        Detach(c);
        int i = c.worldIndex, last = colliders.Count - 1;
        // The last collider fills the gap and takes over its index, which avoids shifting the
        // list: removing index 1 of 4 moves index 3 to 1. The order of the list is therefore not
        // kept.
        if (i != last) { colliders[i] = colliders[last]; colliders[i].worldIndex = i; }
        colliders.RemoveAt(last);
        c.worldIndex = -1;
        c.generation++;
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.jbody != null) return;
        var b = rb.spareBody;
        rb.spareBody = null;
        // A spare is usable only in the world that made it; one from another world is passed over.
        if (b == null || b.World != world) b = TakeBody(rb);
        rb.jbody = b;
        bodies.Add(rb);
        rb.ApplySettings(true);
        var t = rb.transform;
        b.Position = t.position.J();
        b.Orientation = t.rotation.J();
        rb.lastChainSum = ChainSum(t);
        rb.MarkMoved();
        // Has to come after jbody is set, because Bind considers only rigid bodies that have one.
        MarkSubtreeDirty(t);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        if (rb.jbody == null) return;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.boundBody != rb) continue;
            if (c.shape != null) { rb.jbody.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve); KeepSpare(c); }
            c.shape = null; c.boundBody = null; c.bindDirty = true;
        }
        var b = rb.jbody;
        rb.jbody = null;
        // Back to the shared pool: a full island's tree pieces each fall once in a while, a few at a time,
        // and a pool kept per piece would run dry (and allocate) long before each had fallen once.
        if (b.Shapes.Count == 0) { Park(b); b.Tag = null; freshBodies.Push(b); }
        else world.Remove(b);
        bodies.Remove(rb);
        anyDirty = true;
    }

    /// <summary>Colliders under <paramref name="t"/> choose their body again at the next sync.</summary>
    internal void MarkSubtreeDirty(Transform t)
    {
        // Walks all registered colliders, so the cost grows with the size of the world and not
        // with that of the subtree.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.transform.IsChildOf(t)) c.bindDirty = true;
        }
        anyDirty = true;
    }

    void Detach(Collider c)
    {
        // Handles a shape that sits on a rigid body's library body; the block after it handles a
        // collider with a body of its own.
        if (c.shape != null && c.boundBody != null && c.boundBody.jbody != null)
        {
            c.boundBody.jbody.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            // Preserve leaves the mass as it was. The flag makes SyncTransforms work it out once,
            // after all colliders have settled.
            c.boundBody.massDirty = true;
            KeepSpare(c);
        }
        if (c.ownBody != null)
        {
            if (c.shape != null) { c.ownBody.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve); KeepSpare(c); }
            Park(c.ownBody);
            c.spareBody = c.ownBody;
            c.ownBody = null;
        }
        c.shape = null;
        c.boundBody = null;
    }

    // A detached shape is kept for the next bind, which resizes it if needed.
    static void KeepSpare(Collider c)
    {
        // Must run while c.shape is still set. The dimensions go along so that BuildShape can tell
        // whether the shape needs resizing.
        c.spareShape = c.shape;
        c.spareDims = c.lastDims;
    }

    // A body without shapes, made static, takes no part in the simulation until it is used again.
    static void Park(RigidBody b)
    {
        b.MotionType = MotionType.Static;
    }

    /// <summary>Frees the kept library objects of a collider that is destroyed.</summary>
    internal void ReleaseSpare(Collider c)
    {
        c.spareShape = null;
        var b = c.spareBody;
        c.spareBody = null;
        // After shutdown, or when the body belongs to another world, there is nothing here to
        // remove it from.
        if (b != null && !disposed && b.World == world) world.Remove(b);
    }

    /// <summary>Frees the kept library body of a rigid body that is destroyed.</summary>
    internal void ReleaseSpare(Rigidbody rb)
    {
        var b = rb.spareBody;
        rb.spareBody = null;
        if (b != null && !disposed && b.World == world) world.Remove(b);
    }

    void Bind(Collider c)
    {
        // Detaching first turns the old shape and body into spares, which BuildShape then picks up
        // again.
        Detach(c);
        c.bindDirty = false;
        // SyncCollider compares this with the current parent to notice that the collider was moved
        // to another one.
        c.lastParent = c.transform.parentT;
        Rigidbody rb = null;
        c.isMover = false;
        c.moverRoot = null;
        // Climbs towards the root and stops at the first level with a registered rigid body. The
        // mover root is the first controller, agent or registered body met on the way, so a
        // trigger below a character controller without a rigid body gets the controller as its
        // root but still needs a library body of its own.
        for (var t = c.transform; t != null; t = t.parentT)
        {
            var comps = t.go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var k = comps[i];
                if (k.destroyed) continue;
                // A rigid body without a library body is not registered, so the search passes it
                // and may bind to one further up.
                if (rb == null && k is Rigidbody r && r.jbody != null) rb = r;
                if (c.moverRoot == null && (k is CharacterController || k is NavAgent || (k is Rigidbody r2 && r2.jbody != null))) c.moverRoot = k;
            }
            if (rb != null) break;
        }
        c.isMover = c.moverRoot != null;
        BuildShape(c, rb);
    }

    void BuildShape(Collider c, Rigidbody rb)
    {
        var t = c.transform;
        var dims = c.ScaledDims(t.lossyScale);
        var spare = c.spareShape;
        c.spareShape = null;
        if (spare != null && spare.RigidBody != null) spare = null;
        if (spare != null && !c.spareDims.Equals(dims)) c.ResizeShape(spare.OriginalShape, dims);
        c.lastDims = dims;
        c.shapeDirty = false;
        c.movedRun = NextTriggerRun;
        if (rb != null)
        {
            LocalPose(c, rb, out var tr, out var m);
            if (spare != null) { spare.Translation = tr; spare.Transformation = m; c.shape = spare; }
            else c.shape = new ColliderShape(c, c.BuildShape(dims), tr, m);
            c.boundBody = rb;
            rb.jbody.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
            rb.massDirty = true;
            c.lastChainSum = LocalChainSum(t, rb.transform);
            c.lastFullSum = ChainSum(t);
        }
        else
        {
            var b = c.spareBody;
            c.spareBody = null;
            if (b == null || b.World != world) b = c.isTrigger ? TakeBody(c) : TakeGroundBody(c);
            b.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
            if (spare != null) { spare.Translation = JVector.Zero; spare.Transformation = JMatrix.Identity; c.shape = spare; }
            else c.shape = new ColliderShape(c, c.BuildShape(dims), JVector.Zero, JMatrix.Identity);
            b.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
            Place(b, t.TransformPoint(c.center).J(), (t.rotation * c.ShapeRotation).J());
            c.ownBody = b;
            c.lastChainSum = ChainSum(t);
            if (!c.isTrigger) WakeAround(c.shape);
        }
    }

    readonly List<IDynamicTreeProxy> wakeScratch = new(64);

    // A solid collider that appears wakes the bodies asleep against it: the library only looks for new
    // touches of moving bodies, and a body taken from the pool was made long before.
    void WakeAround(ColliderShape s)
    {
        var box = s.WorldBoundingBox;
        wakeScratch.Clear();
        var sink = new ProxySink { list = wakeScratch };
        // Box overlap is enough here, so a sleeping body that is merely close may be woken too.
        world.DynamicTree.Query(ref sink, in box);
        for (int i = 0; i < wakeScratch.Count; i++)
        {
            if (wakeScratch[i] is not RigidBodyShape rs) continue;
            var b = rs.RigidBody;
            if (b != null && b.MotionType == MotionType.Dynamic && !b.IsActive) b.SetActivationState(true);
        }
        wakeScratch.Clear();
    }

    static void LocalPose(Collider c, Rigidbody rb, out JVector translation, out JMatrix orientation)
    {
        var t = c.transform;
        var rt = rb.transform;
        var inv = Quat.Inverse(rt.rotation);
        // Takes the collider's world centre into the body's frame. With an unturned body at (5, 0,
        // 0) and a centre at (6, 0, 0), the offset is (1, 0, 0).
        var p = inv * (t.TransformPoint(c.center) - rt.position);
        var q = inv * t.rotation * c.ShapeRotation;
        translation = p.J();
        orientation = JMatrix.CreateFromQuaternion(q.J());
    }

    /// <summary>
    /// Puts a library body at a pose. Each of the library's pose setters updates the body's place in the
    /// broad phase, so an unchanged turn is not set again (a moved body that did not turn costs one update).
    /// </summary>
    internal static void Place(RigidBody b, in JVector position, in JQuaternion orientation)
    {
        var o = b.Orientation;
        if (o.X != orientation.X || o.Y != orientation.Y || o.Z != orientation.Z || o.W != orientation.W) b.Orientation = orientation;
        b.Position = position;
    }

    internal static int ChainSum(Transform t) => t != null ? t.ChainVersion : 0;

    // The versions from t up to (not with) stop, one of its parents.
    static int LocalChainSum(Transform t, Transform stop) => ChainSum(t) - ChainSum(stop);

    // Following transforms ------------------------------------------------------------------------

    /// <summary>Brings the world up to date with every transform and collider setting.</summary>
    public void SyncTransforms()
    {
        // Cleared first, so that a flag raised while the sync runs survives for the next one.
        anyDirty = false;
        syncedFrame = Runtime.Current.FrameCount;
        // Bodies go first, then colliders, then masses. Binding colliders marks bodies whose mass
        // is out of date, so the last pass computes each of those once, however many of its
        // colliders changed.
        for (int i = 0; i < bodies.Count; i++) bodies[i].SyncFromTransform();
        for (int i = 0; i < colliders.Count; i++) SyncCollider(colliders[i]);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.massDirty) rb.ApplyMass();
        }
    }

    internal void EnsureSynced()
    {
        // Without a raised flag only the first query of a frame syncs. A later change in that
        // frame that raises no flag is not seen until SyncTransforms is called.
        if (anyDirty || syncedFrame != Runtime.Current.FrameCount) SyncTransforms();
    }

    internal void SyncCollider(Collider c)
    {
        var t = c.transform;
        // By reference: a destroyed parent compares equal to null, and would stay held here.
        if (c.bindDirty || !ReferenceEquals(c.lastParent, t.parentT)) { Bind(c); return; }
        var rb = c.boundBody;
        if (rb != null)
        {
            // Nothing from the root down to it changed: neither its place on the body nor its scale did.
            int full = ChainSum(t);
            if (full == c.lastFullSum && !c.shapeDirty) return;
            int sum = LocalChainSum(t, rb.transform);
            var dims = c.ScaledDims(t.lossyScale);
            if (c.shapeDirty || !dims.Equals(c.lastDims)) { Bind(c); return; }
            if (sum != c.lastChainSum)
            {
                LocalPose(c, rb, out var tr, out var m);
                c.shape.Translation = tr;
                c.shape.Transformation = m;
                c.lastChainSum = sum;
                c.movedRun = NextTriggerRun;
            }
            c.lastFullSum = full;
        }
        else
        {
            int sum = ChainSum(t);
            if (sum == c.lastChainSum && !c.shapeDirty) return;
            var dims = c.ScaledDims(t.lossyScale);
            if (c.shapeDirty || !dims.Equals(c.lastDims)) { Bind(c); return; }
            var b = c.ownBody;
            Place(b, t.TransformPoint(c.center).J(), (t.rotation * c.ShapeRotation).J());
            c.lastChainSum = sum;
            c.movedRun = NextTriggerRun;
        }
    }

    // The step ------------------------------------------------------------------------------------

    protected internal override void FixedStep(float dt)
    {
        lastFixedDt = dt;
        // The step must start from the current transforms, so the sync is unconditional, even if a
        // query already synced in this frame.
        SyncTransforms();
        for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(dt);
        // The second argument keeps the library's step on the calling thread.
        world.Step(dt, false);
        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        // Comes after AfterStep, so that overlaps are judged by the poses that this step produced.
        RunTriggers();
    }

    // Triggers ------------------------------------------------------------------------------------

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    struct TriggerPair
    {
        public Collider a, b;
        /// <summary>
        /// The generations are those of both colliders when the pair was last entered; the stamp is
        /// the last run in which the pair was confirmed.
        /// </summary>
        public int genA, genB, stamp;
    }

    enum TriggerEvent : byte { Enter, Stay, Exit }

    /// <summary>
    /// Events are queued and sent only after the pair tables are finished, because a handler may
    /// enable, disable or destroy colliders.
    /// </summary>
    struct QueuedEvent
    {
        public TriggerEvent kind;
        public Collider a, b;
    }

    readonly List<IDynamicTreeProxy> candidates = new(256);
    // Room for the drops of two built-up islands lying in trigger volumes, so the pair tables do not grow in play.
    const int PairRoom = 2048;
    readonly List<(Collider a, Collider b)> found = new(PairRoom);
    /// <summary>
    /// The pairs fill the first pairCount slots without gaps; pairIndex maps the key of a pair to
    /// its slot, and both must change together.
    /// </summary>
    TriggerPair[] pairs = new TriggerPair[PairRoom];
    int pairCount;
    readonly Dictionary<long, int> pairIndex = new(PairRoom);
    readonly List<QueuedEvent> events = new(PairRoom);
    int stamp;
    int runCounter;

    /// <summary>The trigger run in which a pose change made now is first seen.</summary>
    internal int NextTriggerRun => runCounter + 1;

    /// <summary>Number of trigger pairs currently overlapping.</summary>
    public int TriggerPairCount => pairCount;

    // Whether the collider's world pose, shape or layer may have changed since the previous trigger run.
    bool MovedSinceLastRun(Collider c)
    {
        // Runs after runCounter was raised. A change made after run 7 is marked 8, so run 8 sees
        // it and run 9 no longer does. A new layer counts as a move, as it can start or end an
        // overlap.
        if (c.movedRun >= runCounter || c.seenLayer != c.go.layer) return true;
        var rb = c.boundBody;
        return rb != null && rb.movedRun >= runCounter;
    }

    static bool MovedThisRun(Collider c) => c.movedNow;

    // Stands still since the previous run: its overlaps cannot have changed unless the other side moved.
    static bool StillSince(Collider c) => !c.movedNow;

    static bool Overlap(ColliderShape sa, ColliderShape sb)
    {
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba == null || bb == null) return false;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    void RunTriggers()
    {
        stamp++;
        runCounter++;
        found.Clear();
        bool anyTrigger = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.movedNow = MovedSinceLastRun(c);
            c.seenLayer = c.go.layer;
            anyTrigger |= c.isTrigger && c.shape != null;
        }
        // A world without trigger volumes has no overlaps to look for (pairs still open end below).
        if (anyTrigger) FindTouches();
        UpdatePairs();
    }

    void FindTouches()
    {
        var sink = new ProxySink { list = candidates };
        // Only what moved looks for overlaps: a moved mover against everything, a moved collider without a
        // body of its own against the movers standing still. Pairs of two still colliders keep their state below.
        for (int i = 0; i < colliders.Count; i++)
        {
            var m = colliders[i];
            if (m.shape == null || !MovedThisRun(m)) continue;
            bool mover = m.isMover;
            candidates.Clear();
            var box = m.shape.WorldBoundingBox;
            world.DynamicTree.Query(ref sink, in box);
            SortByCollider(candidates);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not ColliderShape cs) continue;
                var o = cs.owner;
                if (o == m || (!m.isTrigger && !o.isTrigger)) continue;
                if (mover)
                {
                    // two moved movers: the lower id reports the pair
                    if (o.isMover && o.id < m.id && MovedThisRun(o)) continue;
                }
                else if (!o.isMover || MovedThisRun(o)) continue;
                if (m.moverRoot != null && m.moverRoot == o.moverRoot) continue;
                if (!LayersCollide(m.go.layer, o.go.layer)) continue;
                if (!Overlap(m.shape, cs)) continue;
                found.Add((m, o));
            }
        }
    }

    void UpdatePairs()
    {
        for (int i = 0; i < found.Count; i++)
        {
            var (a, b) = found[i];
            long key = a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
            if (pairIndex.TryGetValue(key, out int idx))
            {
                ref var p = ref pairs[idx];
                if (p.genA != p.a.generation || p.genB != p.b.generation)
                {
                    events.Add(new QueuedEvent { kind = TriggerEvent.Exit, a = p.a, b = p.b });
                    events.Add(new QueuedEvent { kind = TriggerEvent.Enter, a = p.a, b = p.b });
                    p.genA = p.a.generation; p.genB = p.b.generation;
                }
                else if (WantsStay(p.a) || WantsStay(p.b)) events.Add(new QueuedEvent { kind = TriggerEvent.Stay, a = p.a, b = p.b });
                p.stamp = stamp;
            }
            else
            {
                if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
                pairs[pairCount] = new TriggerPair { a = a, b = b, genA = a.generation, genB = b.generation, stamp = stamp };
                pairIndex[key] = pairCount++;
                events.Add(new QueuedEvent { kind = TriggerEvent.Enter, a = a, b = b });
            }
        }

        for (int i = pairCount - 1; i >= 0; i--)
        {
            if (pairs[i].stamp == stamp) continue;
            var p = pairs[i];
            if (StillPair(p))
            {
                pairs[i].stamp = stamp;
                if (WantsStay(p.a) || WantsStay(p.b)) events.Add(new QueuedEvent { kind = TriggerEvent.Stay, a = p.a, b = p.b });
                continue;
            }
            events.Add(new QueuedEvent { kind = TriggerEvent.Exit, a = p.a, b = p.b });
            RemovePair(i);
        }

        StaysDelivered = 0;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Send(e.kind, e.a, e.b);
            Send(e.kind, e.b, e.a);
        }
        events.Clear();
    }

    // Both sides still in the world as they were at the last run: the overlap holds.
    bool StillPair(in TriggerPair p)
    {
        var a = p.a; var b = p.b;
        if (a.worldIndex < 0 || b.worldIndex < 0 || a.shape == null || b.shape == null) return false;
        if (p.genA != a.generation || p.genB != b.generation) return false;
        if (!StillSince(a) || !StillSince(b)) return false;
        // The layer matrix can change without anything moving, so a pair at rest is checked
        // against it again.
        return LayersCollide(a.go.layer, b.go.layer);
    }

    void RemovePair(int i)
    {
        // A copy, because the slot is overwritten below while the key still needs both ids.
        var p = pairs[i];
        long key = p.a.id < p.b.id ? ((long)p.a.id << 32) | (uint)p.b.id : ((long)p.b.id << 32) | (uint)p.a.id;
        pairIndex.Remove(key);
        int last = --pairCount;
        if (i != last)
        {
            pairs[i] = pairs[last];
            var q = pairs[i];
            long k2 = q.a.id < q.b.id ? ((long)q.a.id << 32) | (uint)q.b.id : ((long)q.b.id << 32) | (uint)q.a.id;
            // The moved pair's entry must point to its new slot, or the next lookup would update
            // the wrong pair.
            pairIndex[k2] = i;
        }
        // Clears the freed slot so that it does not keep the colliders alive.
        pairs[last] = default;
    }

    /// <summary>Stay call-ins delivered in the last trigger run (one per listening component).</summary>
    internal int StaysDelivered { get; private set; }

    // Whether a component on the collider's object (or on its body's) listens for Stay.
    static bool WantsStay(Collider c)
    {
        var g = c.go;
        var rb = c.boundBody;
        var bg = rb?.go;
        int gv = g != null ? g.componentsVersion : -1, bv = bg != null ? bg.componentsVersion : -1;
        // Looked up again only when the objects or their components changed.
        if (ReferenceEquals(g, c.stayObject) && ReferenceEquals(bg, c.stayBodyObject) && gv == c.stayVersion && bv == c.stayBodyVersion)
            return c.wantsStay;
        c.stayObject = g; c.stayBodyObject = bg; c.stayVersion = gv; c.stayBodyVersion = bv;
        c.wantsStay = (g != null && Listens(g)) || (rb != null && bg != g && bg != null && Listens(bg));
        return c.wantsStay;
    }

    static bool Listens(GameObject g)
    {
        var comps = g.components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].CallInsOf() & CallIns.TriggerStay) != 0) return true;
        return false;
    }

    void Send(TriggerEvent kind, Collider self, Collider other)
    {
        var g = self.go;
        if (g == null) return;
        SendTo(kind, g, other);
        var rb = self.boundBody;
        if (rb != null && rb.go != g && rb.go != null) SendTo(kind, rb.go, other);
    }

    void SendTo(TriggerEvent kind, GameObject g, Collider other)
    {
        if (g.destroyed) return;
        var comps = g.components;
        var rt = Runtime.Current;
        var wanted = kind == TriggerEvent.Stay ? CallIns.TriggerStay : CallIns.Triggers;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.CallInsOf() & wanted) == 0 || !c.isActiveAndEnabled) continue;
            if (kind == TriggerEvent.Stay) StaysDelivered++;
            switch (kind)
            {
                case TriggerEvent.Enter: rt.Dispatch(c, static (x, o) => x.OnTriggerEnter(o), other); break;
                case TriggerEvent.Stay: rt.Dispatch(c, static (x, o) => x.OnTriggerStay(o), other); break;
                default: rt.Dispatch(c, static (x, o) => x.OnTriggerExit(o), other); break;
            }
        }
    }

    // Queries -------------------------------------------------------------------------------------

    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost, rayPostAll;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    /// <summary>
    /// These fields hand a query's settings to the cached filter delegates, which cannot take extra
    /// arguments. They must be set before the tree is walked.
    /// </summary>
    int queryMask;
    bool queryTriggers;
    List<RaycastHit> queryHits;
    JVector queryOrigin, queryDir;
    /// <summary>
    /// The default maximum distance is infinite; rays and sweeps are cut to this finite length.
    /// </summary>
    const float MaxRay = 1e6f;

    /// <summary>
    /// Shared by all queries. Proxies other than ColliderShape are refused, which is what lets the
    /// callers cast without checking.
    /// </summary>
    bool Accepts(IDynamicTreeProxy p)
    {
        if (p is not ColliderShape cs) return false;
        var c = cs.owner;
        if (c.isTrigger && !queryTriggers) return false;
        return (queryMask & (1 << (c.go.layer & 31))) != 0;
    }

    bool RayPre(IDynamicTreeProxy p) => Accepts(p);
    // A ray that starts inside a collider does not hit it.
    static bool RayPost(DynamicTree.RayCastResult r) => !(r.Lambda <= 0f && r.Normal.LengthSquared() == 0f);

    /// <summary>
    /// Returns false even for a hit it has recorded: the library takes it as refused and goes on,
    /// so the ray is not shortened and farther hits are reported too.
    /// </summary>
    bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (r.Lambda <= 0f && r.Normal.LengthSquared() == 0f) return false;
        var cs = (ColliderShape)r.Entity;
        queryHits.Add(new RaycastHit
        {
            point = (queryOrigin + queryDir * r.Lambda).V(),
            normal = r.Normal.V(),
            distance = r.Lambda,
            collider = cs.owner,
        });
        return false;
    }

    bool SweepPre(IDynamicTreeProxy p) => Accepts(p);
    static bool SweepPost(DynamicTree.SweepCastResult r) => true;

    bool ResolveTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    internal bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        var d = direction.normalized;
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // distances.
        if (d.sqrMagnitude == 0f || !(maxDistance > 0f)) return false;
        EnsureSynced();
        queryMask = mask; queryTriggers = ResolveTriggers(q);
        var o = origin.J(); var dj = d.J();
        if (!world.DynamicTree.RayCast(o, dj, MathF.Min(maxDistance, MaxRay), rayPre, rayPost, out var proxy, out var n, out var lambda)) return false;
        // The direction has unit length, so lambda is the distance in world units.
        hit.point = origin + d * lambda;
        hit.normal = n.V();
        hit.distance = lambda;
        hit.collider = ((ColliderShape)proxy).owner;
        return true;
    }

    /// <summary>Every hit along the ray, nearest first, appended to <paramref name="results"/> after clearing it.</summary>
    internal int RaycastAll(Vec3 origin, Vec3 direction, List<RaycastHit> results, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        results.Clear();
        var d = direction.normalized;
        if (d.sqrMagnitude == 0f || !(maxDistance > 0f)) return 0;
        EnsureSynced();
        queryMask = mask; queryTriggers = ResolveTriggers(q);
        queryHits = results;
        queryOrigin = origin.J(); queryDir = d.J();
        world.DynamicTree.RayCast(queryOrigin, queryDir, MathF.Min(maxDistance, MaxRay), rayPre, rayPostAll, out _, out _, out _);
        queryHits = null;
        // Insertion sort: hit lists are short and this keeps the call allocation-free.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && (results[j].distance > h.distance || (results[j].distance == h.distance && results[j].collider.id > h.collider.id))) { results[j + 1] = results[j]; j--; }
            results[j + 1] = h;
        }
        return results.Count;
    }

    internal bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        var d = direction.normalized;
        if (d.sqrMagnitude == 0f || !(radius > 0f) || !(maxDistance > 0f)) return false;
        EnsureSynced();
        queryMask = mask; queryTriggers = ResolveTriggers(q);
        var o = origin.J(); var dj = d.J();
        if (!world.DynamicTree.SweepCastSphere(radius, in o, in dj, MathF.Min(maxDistance, MaxRay), sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var n, out var lambda)) return false;
        hit.point = pointB.V();
        // Report the surface normal facing back along the sweep.
        var nv = n.V();
        if (Vec3.Dot(nv, d) > 0f) nv = -nv;
        hit.normal = nv;
        hit.distance = lambda;
        hit.collider = ((ColliderShape)proxy).owner;
        return true;
    }

    struct SphereSupport : ISupportMappable
    {
        public float radius;
        public void SupportMap(in JVector direction, out JVector result)
        {
            float l = direction.Length();
            // The farthest point of a sphere lies along the direction: with radius 2, (0, 3, 4) of
            // length 5 gives (0, 1.2, 1.6). A direction of almost no length would divide by zero,
            // so a fixed point on the surface is returned.
            result = l > 1e-12f ? direction * (radius / l) : new JVector(radius, 0, 0);
        }
        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    internal int OverlapSphere(Vec3 center, float radius, List<Collider> results, int mask, QueryTriggerInteraction q)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        EnsureSynced();
        queryMask = mask; queryTriggers = ResolveTriggers(q);
        var c = center.J();
        var box = new JBoundingBox(c - new JVector(radius, radius, radius), c + new JVector(radius, radius, radius));
        candidates.Clear();
        var sink = new ProxySink { list = candidates };
        world.DynamicTree.Query(ref sink, in box);
        SortByCollider(candidates);
        var sphere = new SphereSupport { radius = MathF.Max(radius, 1e-5f) };
        var identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!Accepts(candidates[i])) continue;
            var cs = (ColliderShape)candidates[i];
            var b = cs.RigidBody;
            if (b == null) continue;
            JQuaternion ob = b.Orientation; JVector pb = b.Position;
            if (NarrowPhase.Overlap(in sphere, in cs, in identity, in ob, in c, in pb)) results.Add(cs.owner);
        }
        return results.Count;
    }

    internal IReadOnlyList<Collider> Colliders => colliders;
    internal List<Rigidbody> Bodies => bodies;
    /// <summary>
    /// The same list that RunTriggers and OverlapSphere clear and fill, so a borrower must be done
    /// with it before either runs.
    /// </summary>
    internal List<IDynamicTreeProxy> ScratchCandidates => candidates;

    /// <summary>Puts the proxies a tree query found in collider order. The library's tree is rebuilt in an
    /// order that differs from run to run, so its answers do too; whoever resolves or reports them must not.</summary>
    internal static void SortByCollider(List<IDynamicTreeProxy> list)
    {
        // Insertion sort: short lists, often already in order, and no allocation.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int k = ProxyId(x);
            int j = i - 1;
            while (j >= 0 && ProxyId(list[j]) > k) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    static int ProxyId(IDynamicTreeProxy p) => p is ColliderShape cs ? cs.owner.id : int.MaxValue;
}
