/*
 * Keeps the registry of enabled colliders and bodies, answers spatial queries over it and advances
 * the simulation by fixed steps. Queries first run SyncPoses, then take candidates from a spatial
 * hash, filter them, and leave the exact test to Geometry. Run measures kinematic bodies, moves
 * the dynamic ones while recording their contacts, then compares trigger and contact pairs with
 * those of the step before. The differences become queued events, which Deliver hands to
 * components at the end, so handlers do not run in the middle of the solving. Scratch lists and
 * the query stamp are shared between calls, so the class expects one caller at a time.
 */
using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// The engine-wide physics service: it knows every enabled collider and body, answers ray casts and overlap
/// queries, moves dynamic bodies at every fixed step, and reports trigger enter/exit and collision
/// enter/exit to the components of both objects. Get it with <c>EngineLoop.GetSystem&lt;PhysicsWorld&gt;()</c>
/// or <see cref="Current"/>.
///
/// World poses are read from the objects lazily: any query, and every step, first brings the colliders of
/// moved objects up to date, so a query right after moving something sees it where it now is.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    /// <summary>Mask that lets every layer through.</summary>
    public const int AllLayers = ~0;

    /// <summary>Distance within which resting bodies still count as touching.</summary>
    public const float ContactMargin = 0.01f;

    readonly List<CollisionShape> _colliders = new();
    readonly List<PhysicsBody> _bodies = new();
    /// <summary>
    /// The subset of _colliders flagged as triggers, so that UpdateTriggers need not search through
    /// the solids. Add, Remove and TriggerFlagChanged keep it in step.
    /// </summary>
    readonly List<CollisionShape> _triggers = new();
    readonly SpatialHash _hash = new(2f);
    /// <summary>
    /// Working lists reused to avoid an allocation per query. Overlap and UpdateTriggers use this
    /// one, SolidContacts has the second and CheckSphere the third, because CheckSphere's results
    /// must survive while Overlap fills this list.
    /// </summary>
    readonly List<CollisionShape> _scratch = new();
    readonly List<CollisionShape> _scratch2 = new();
    readonly List<CollisionShape> _checkResults = new();
    readonly List<(CollisionShape Other, Vector3 Normal, float Depth, Vector3 Point)> _bodyContacts = new();
    readonly List<CollisionShape> _bodyColliders = new();
    /// <summary>
    /// Raised for each query. A collider whose QueryStamp equals it has been looked at already,
    /// which keeps one that is listed in several cells from being tested twice.
    /// </summary>
    int _stamp;
    int _syncedPoseVersion = -1;
    int _syncedHierarchyVersion = -1;
    /// <summary>
    /// Numbers the intervals between trigger updates. SyncCollider writes it into a collider that
    /// moved, and Moves compares the two, so marks from earlier steps expire without being cleared.
    /// </summary>
    int _triggerEpoch = 1;
    /// <summary>
    /// Forces the next SyncPoses to look at the colliders even if no object's pose has changed, as
    /// after a collider is added.
    /// </summary>
    bool _dirty = true;

    // Pairs that touch now, keyed by the ids of both colliders (lower first).
    Dictionary<long, Pair> _triggerPairs = new(), _nextTriggerPairs = new();
    /// <summary>
    /// Pairs of the last step and of the one being built. Their difference gives the enter and exit
    /// events; afterwards the two dictionaries swap roles, so none is allocated per step.
    /// </summary>
    Dictionary<long, ContactPair> _contactPairs = new(), _nextContactPairs = new();
    readonly List<PendingEvent> _events = new();

    readonly record struct Pair(CollisionShape A, CollisionShape B);
    /// <summary>
    /// The contact is stored from A's side only; B's view is made with Flipped when the event is
    /// queued.
    /// </summary>
    readonly record struct ContactPair(CollisionShape A, CollisionShape B, Contact SeenFromA);

    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }
    readonly record struct PendingEvent(EventKind Kind, CollisionShape Receiver, CollisionShape Other, Contact Contact, SceneObject? BodyObject);

    /// <summary>
    /// The body's object is captured now, not at delivery: Remove clears the collider's Body before
    /// it delivers, and the body's components would otherwise miss the exit.
    /// </summary>
    void Queue(EventKind kind, CollisionShape receiver, CollisionShape other, Contact contact = default) =>
        _events.Add(new PendingEvent(kind, receiver, other, contact, receiver.Body?.Object));

    /// <summary>The engine's physics world (created on first use).</summary>
    public static PhysicsWorld Current => EngineLoop.GetSystem<PhysicsWorld>();

    public FramePhase Phase => FramePhase.PhysicsStep;

    /// <summary>Acceleration of dynamic bodies, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Enabled colliders known to the world.</summary>
    public IReadOnlyList<CollisionShape> Colliders => _colliders;

    /// <summary>
    /// The live list, not a copy; it changes as bodies are enabled and disabled.
    /// </summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    // ---------------------------------------------------------------- registration

    internal void Add(CollisionShape c)
    {
        // Adding twice does nothing, and a collider that belongs to another world leaves that one
        // first, so it is registered in one world at a time.
        if (c.World == this) return;
        c.World?.Remove(c);
        c.World = this;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        // The collider is not put in the hash here. This flag and _dirty make the next SyncPoses
        // compute its shape and place it before a query can see it.
        c.ShapeDirty = true;
        c.Body = FindBody(c);
        c.Body?.Colliders.Add(c);
        if (c.IsTrigger) _triggers.Add(c);
        _dirty = true;
    }

    internal void Remove(CollisionShape c)
    {
        if (c.World != this) return;
        // Must come first: the exits it queues still need the collider's Body, which is cleared
        // further down.
        EndPairsOf(c);
        _hash.Remove(c);
        int i = c.Index;
        int last = _colliders.Count - 1;
        if (i >= 0 && i <= last && _colliders[i] == c)
        {
            // Fills the gap with the last entry, so removal need not shift the list. Removing
            // index 1 of four moves the entry at 3 to 1 and updates its Index; the order of the
            // list is not kept.
            _colliders[i] = _colliders[last];
            _colliders[i].Index = i;
            _colliders.RemoveAt(last);
        }
        else _colliders.Remove(c);
        c.Index = -1;
        c.World = null;
        _triggers.Remove(c);
        c.Body?.Colliders.Remove(c);
        c.Body = null;
        // Delivered only after the collider is fully detached, so a handler that queries the world
        // no longer finds it. Called from within a handler, this returns at once and the running
        // delivery takes up the new events.
        Deliver();
    }

    internal void AddBody(PhysicsBody b)
    {
        if (b.World == this) return;
        // Set before rebinding, since FindBody accepts only bodies that have a world.
        b.World = this;
        _bodies.Add(b);
        RebindBodies(b.Object);
    }

    internal void RemoveBody(PhysicsBody b)
    {
        if (b.World != this) return;
        // Cleared before rebinding so that FindBody passes this body over; its colliders then go
        // to the next active body further up, or to none.
        b.World = null;
        _bodies.Remove(b);
        b.Colliders.Clear();
        RebindBodies(b.Object);
    }

    /// <summary>Colliders under <paramref name="root"/> look again for the body they move with.</summary>
    void RebindBodies(SceneObject root)
    {
        foreach (var c in _colliders)
        {
            if (!c.Object.IsChildOf(root)) continue;
            var body = FindBody(c);
            // Colliders whose body is unchanged are left alone. For the others both sides are
            // updated together: the collider's Body and the lists of the old and new body must
            // agree.
            if (body == c.Body) continue;
            c.Body?.Colliders.Remove(c);
            c.Body = body;
            body?.Colliders.Add(c);
        }
    }

    void RebindAll()
    {
        foreach (var c in _colliders)
        {
            var body = FindBody(c);
            if (body == c.Body) continue;
            c.Body?.Colliders.Remove(c);
            c.Body = body;
            body?.Colliders.Add(c);
        }
    }

    static PhysicsBody? FindBody(CollisionShape c)
    {
        // Climbs from the collider's own object, so the nearest active body wins: a crate with its
        // own body under a truck with one moves with the crate.
        for (var o = c.Object; o != null; o = o.Parent)
        {
            foreach (var comp in o.Components)
                if (comp is PhysicsBody b && b.World != null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    internal void TriggerFlagChanged(CollisionShape c)
    {
        if (c.World != this) return;
        // Removed before it is added again, so the list cannot hold the collider twice. The
        // existing pairs belong to its former role, so they end now; new ones arise when a later
        // step finds them.
        _triggers.Remove(c);
        if (c.IsTrigger) _triggers.Add(c);
        EndPairsOf(c);
        Deliver();
    }

    /// <summary>
    /// Needed when something other than an object's pose changes, since the version check in
    /// SyncPoses would not notice it.
    /// </summary>
    internal void MarkDirty() => _dirty = true;

    /// <summary>Forgets everything (the engine is being reset).</summary>
    public void Reset()
    {
        // Colliders and bodies are unlinked by hand and not through Remove, so no exits are
        // raised; pairs and events still waiting are dropped silently.
        foreach (var c in _colliders) { c.World = null; c.Index = -1; c.InHash = false; c.Body = null; }
        foreach (var b in _bodies) { b.World = null; b.Colliders.Clear(); }
        _colliders.Clear(); _bodies.Clear(); _triggers.Clear(); _hash.Clear();
        _triggerPairs.Clear(); _nextTriggerPairs.Clear(); _contactPairs.Clear(); _nextContactPairs.Clear();
        _events.Clear();
    }

    // ---------------------------------------------------------------- poses

    /// <summary>Brings every collider whose object moved (or whose size changed) up to date.</summary>
    public void SyncPoses()
    {
        if (_syncedHierarchyVersion != SceneObject.HierarchyVersion)
        {
            // Something was re-parented: a collider may have left its body or come under another one.
            _syncedHierarchyVersion = SceneObject.HierarchyVersion;
            // Done before the early return below, because the body a collider belongs to depends
            // on the hierarchy and not on whether poses or sizes changed.
            RebindAll();
        }
        // Makes repeated queries cheap: while nothing has moved since the last pass, the colliders
        // are not visited at all.
        if (!_dirty && _syncedPoseVersion == SceneObject.PoseVersion) return;
        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i], force: false);
        _syncedPoseVersion = SceneObject.PoseVersion;
        _dirty = false;
    }

    internal void SyncCollider(CollisionShape c) => SyncCollider(c, force: false);

    void SyncCollider(CollisionShape c, bool force)
    {
        if (c.World != this) return;
        // An unchanged world matrix means that the cached shape and the place in the hash still
        // hold. With force the comparison is skipped, for callers that have just moved the object.
        if (!force && !c.ShapeDirty && c.InHash && c.CachedMatrix == c.Object.WorldMatrix) return;
        // First placement and a change of size do not count as a move. Scenery that appears inside
        // a trigger is therefore not reported unless one of the two moves later.
        if (c.InHash && !c.ShapeDirty) c.MovedEpoch = _triggerEpoch;
        c.Refresh();
        // Has to follow Refresh, as the collider is filed under its cached bounds; stale bounds
        // would hide it from queries.
        _hash.Place(c, c.CachedBounds);
    }

    // ---------------------------------------------------------------- queries

    internal static bool CleanRay(ref Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        // Unusable input becomes a miss: an origin that is not finite, a distance that is NaN or
        // not positive, or a direction without length. The direction is normalised, so (0,0,2)
        // becomes (0,0,1) and hit distances are in world units whatever length was passed.
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (!float.IsFinite(len) || len < 1e-9f) return false;
        direction /= len;
        return true;
    }

    static bool Passes(CollisionShape c, int layerMask, bool includeTriggers, SceneObject? ignore)
    {
        if (c.IsTrigger && !includeTriggers) return false;
        // Layer 3 tests the bit with value 8. C# uses only the low five bits of the shift count,
        // so layers must lie in 0..31; 35 would test the same bit as 3.
        if ((layerMask & (1 << c.Layer)) == 0) return false;
        if (ignore != null && c.Object.IsChildOf(ignore)) return false;
        return true;
    }

    /// <summary>
    /// Casts a ray of at most <paramref name="maxDistance"/> and returns the nearest collider it enters.
    /// Triggers are skipped unless <paramref name="includeTriggers"/>; colliders on layers outside
    /// <paramref name="layerMask"/>, and those of <paramref name="ignore"/> and its descendants, are skipped.
    /// A ray starting inside a collider does not hit that collider.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit,
        int layerMask = AllLayers, bool includeTriggers = false, SceneObject? ignore = null)
    {
        hit = default;
        if (!CleanRay(ref origin, ref direction, ref maxDistance)) return false;
        SyncPoses();
        int stamp = ++_stamp;
        CollisionShape? best = null;
        float bestT = maxDistance;
        Vector3 bestN = default;

        var large = _hash.Large;
        // These are tested before the walk through the cells, so a hit among them already shortens
        // bestT and can end the walk early.
        for (int i = 0; i < large.Count; i++)
            TestRay(large[i], stamp, origin, direction, layerMask, includeTriggers, ignore, ref best, ref bestT, ref bestN);
        var walk = _hash.BeginRay(origin, direction, maxDistance);
        while (walk.Next(out var list, out float leave))
        {
            for (int i = 0; i < list.Count; i++)
                TestRay(list[i], stamp, origin, direction, layerMask, includeTriggers, ignore, ref best, ref bestT, ref bestN);
            // A hit beyond the current cell does not settle it: with bestT at 7 and the cell left
            // at 5, a collider in the next cell may be hit at 6. Only a hit no further than the
            // exit is final.
            if (best != null && bestT <= leave) break; // nothing further along can be nearer
        }

        if (best == null) return false;
        hit = new RayHit(best, origin + direction * bestT, bestN, bestT);
        return true;
    }

    static void TestRay(CollisionShape c, int stamp, Vector3 origin, Vector3 direction, int layerMask, bool includeTriggers, SceneObject? ignore,
        ref CollisionShape? best, ref float bestT, ref Vector3 bestN)
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        if (!Passes(c, layerMask, includeTriggers, ignore)) return;
        ref readonly var bounds = ref c.CachedBounds;
        // Cheap rejection by bounds. Starting inside the bounds proves nothing about the shape
        // itself, so the exact test still runs; entering the bounds beyond the best hit rules the
        // collider out.
        if (!bounds.Contains(origin) && (!Geometry.RayAabb(bounds, origin, direction, out float te, out _) || te > bestT)) return;
        // The best distance so far serves as the limit, so further hits fail early. On equal
        // distances the collider found first stays.
        if (Geometry.RayShape(c.CachedShape, origin, direction, bestT, out float t, out var n) && (best == null || t < bestT))
        {
            best = c; bestT = t; bestN = n;
        }
    }

    /// <summary>Casts <paramref name="ray"/>; see the overload with origin and direction.</summary>
    public bool RayCast(Ray ray, float maxDistance, out RayHit hit,
        int layerMask = AllLayers, bool includeTriggers = false, SceneObject? ignore = null) =>
        RayCast(ray.Origin, ray.Direction, maxDistance, out hit, layerMask, includeTriggers, ignore);

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, nearest first.</summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RayHit> results,
        int layerMask = AllLayers, bool includeTriggers = false, SceneObject? ignore = null)
    {
        results.Clear();
        if (!CleanRay(ref origin, ref direction, ref maxDistance)) return 0;
        SyncPoses();
        int stamp = ++_stamp;
        var o = origin; var d = direction; float max = maxDistance;

        void Test(CollisionShape c)
        {
            // Marks the collider before filtering, so one that is listed in several cells yields
            // at most one result.
            if (c.QueryStamp == stamp) return;
            c.QueryStamp = stamp;
            if (!Passes(c, layerMask, includeTriggers, ignore)) return;
            if (Geometry.RayShape(c.CachedShape, o, d, max, out float t, out var n))
                results.Add(new RayHit(c, o + d * t, n, t));
        }

        var large = _hash.Large;
        for (int i = 0; i < large.Count; i++) Test(large[i]);
        var walk = _hash.BeginRay(origin, direction, maxDistance);
        // Walks to the end of the ray, since here a near hit does not make the further ones
        // irrelevant.
        while (walk.Next(out var list, out _))
            for (int i = 0; i < list.Count; i++) Test(list[i]);
        // Cells and large colliders are visited in no useful order, hence the sort. It is not
        // stable, so hits at equal distance may come in either order.
        results.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders that overlap the sphere; returns their number.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<CollisionShape> results,
        int layerMask = AllLayers, bool includeTriggers = false, SceneObject? ignore = null)
    {
        results.Clear();
        // One component that is NaN or infinite makes the sum non-finite, so a single check covers
        // the vector. The query then finds nothing, with results already emptied.
        if (!float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        return Overlap(WorldShape.Sphere(center, MathF.Max(MathF.Abs(radius), 0f)), results, layerMask, includeTriggers, ignore);
    }

    /// <summary>Fills <paramref name="results"/> with the colliders that overlap the oriented box; returns their number.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<CollisionShape> results,
        int layerMask = AllLayers, bool includeTriggers = false, SceneObject? ignore = null)
    {
        results.Clear();
        if (!float.IsFinite(center.X + center.Y + center.Z) || !float.IsFinite(halfExtents.X + halfExtents.Y + halfExtents.Z)) return 0;
        // A rotation of zero length or with non-finite parts cannot be normalised by
        // WorldShape.Box, so the box is taken as unrotated and the query goes on.
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f) rotation = Quaternion.Identity;
        return Overlap(WorldShape.Box(center, rotation, halfExtents), results, layerMask, includeTriggers, ignore);
    }

    /// <summary>Fills <paramref name="results"/> with the colliders that overlap the capsule from a to b; returns their number.</summary>
    public int OverlapCapsule(Vector3 a, Vector3 b, float radius, List<CollisionShape> results,
        int layerMask = AllLayers, bool includeTriggers = false, SceneObject? ignore = null)
    {
        results.Clear();
        if (!float.IsFinite(radius) || !float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)) return 0;
        return Overlap(WorldShape.Capsule(a, b, radius), results, layerMask, includeTriggers, ignore);
    }

    /// <summary>True when anything (passing the filter) overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false, SceneObject? ignore = null)
    {
        _checkResults.Clear();
        bool any = OverlapSphere(center, radius, _checkResults, layerMask, includeTriggers, ignore) > 0;
        _checkResults.Clear();
        return any;
    }

    /// <summary>
    /// Shared end of the overlap queries. It appends to results, so callers clear the list first;
    /// the returned count is right only for that reason.
    /// </summary>
    int Overlap(in WorldShape shape, List<CollisionShape> results, int layerMask, bool includeTriggers, SceneObject? ignore)
    {
        SyncPoses();
        _scratch.Clear();
        Candidates(shape.Bounds, _scratch);
        foreach (var c in _scratch)
        {
            if (!Passes(c, layerMask, includeTriggers, ignore)) continue;
            // Candidates come from the hash and may lie outside the bounds, so these are compared
            // before the dearer exact test.
            if (!c.CachedBounds.Intersects(shape.Bounds)) continue;
            if (Geometry.Overlaps(c.CachedShape, shape)) results.Add(c);
        }
        _scratch.Clear();
        return results.Count;
    }

    /// <summary>Colliders whose bounds may meet <paramref name="box"/> (poses must be in sync).</summary>
    internal void Candidates(in Aabb box, List<CollisionShape> output)
    {
        int stamp = ++_stamp;
        // If the hash declines the query, every collider's bounds are checked instead. The output
        // is emptied first, so that whatever the hash had added cannot appear twice.
        if (_hash.Query(box, stamp, output)) return;
        output.Clear();
        foreach (var c in _colliders)
            if (c.CachedBounds.Intersects(box)) output.Add(c);
    }

    /// <summary>Solid colliders that overlap <paramref name="shape"/>, with the push that would free the shape from each.</summary>
    internal void SolidContacts(in WorldShape shape, SceneObject? ignore, float margin, List<(CollisionShape Other, Vector3 Normal, float Depth,
        Vector3 Point)> output)
    {
        output.Clear();
        _scratch2.Clear();
        // Without the margin, shapes that almost touch would be filtered out here. A body 0.005
        // above the floor still gives a contact, with depth -0.005, and so stays grounded without
        // being pushed.
        var bounds = shape.Bounds.Expanded(margin);
        Candidates(bounds, _scratch2);
        foreach (var c in _scratch2)
        {
            if (c.IsTrigger) continue;
            if (ignore != null && c.Object.IsChildOf(ignore)) continue;
            if (!c.CachedBounds.Intersects(bounds)) continue;
            if (Geometry.Penetrate(shape, c.CachedShape, margin, out var n, out float d, out var p))
                output.Add((c, n, d, p));
        }
        _scratch2.Clear();
    }

    // ---------------------------------------------------------------- the step

    public void Run()
    {
        float dt = GameClock.FixedDeltaTime;
        // Written this way round so that a NaN step is refused along with zero and negative ones;
        // the velocity measurement divides by dt.
        if (!(dt > 0f)) return;
        SyncPoses();
        _nextContactPairs.Clear();

        // Kinematic bodies: measure how far their objects were moved.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsKinematic) continue;
            var p = b.Object.Position;
            // Measured before the dynamic bodies move, so that they meet platforms with this
            // step's velocity. 0.1 units in a step of 0.02 s gives 5 units per second. Without a
            // last position it is zero, or a body just enabled would seem to shoot in from
            // elsewhere.
            b.SetVelocityRaw(b.HasLastPosition ? (p - b.LastPosition) / dt : Vector3.Zero);
            b.LastPosition = p;
            b.HasLastPosition = true;
        }

        // Iterates over a copy, and each body is checked again before its turn, so a change to the
        // list during the steps cannot break the loop.
        var bodies = _bodies.ToArray();
        foreach (var b in bodies)
        {
            if (b.World != this || b.IsKinematic || !b.IsActiveAndEnabled) continue;
            try { StepDynamic(b, dt); }
            catch (Exception e) { Log.Error($"Physics step of '{b.Name}' failed: {e}"); }
        }

        // Bodies have moved, so the caches must catch up before triggers are compared; pushed
        // bodies may have ended up elsewhere than their own step left them.
        SyncPoses();
        UpdateTriggers();
        DiffContacts();
        Deliver();
    }

    void StepDynamic(PhysicsBody body, float dt)
    {
        var v = body.Velocity;
        if (body.UseGravity) v += Gravity * dt;
        // Held at zero because a large drag would otherwise reverse the motion: drag 60 at 0.02 s
        // would give a factor of -0.2.
        v *= MathF.Max(0f, 1f - body.Drag * dt);
        if (body.Colliders.Count == 0)
        {
            body.SetVelocityRaw(v);
            body.Object.Position += v * dt;
            body.IsGrounded = false;
            return;
        }

        // Substeps short enough that the body cannot jump through a thin solid.
        float smallest = float.PositiveInfinity;
        foreach (var c in body.Colliders)
        {
            var s = c.CachedShape;
            // The thinnest reach of the body: the smallest half extent of a box, or the radius of
            // a round shape. The smallest over its colliders sets the length of a substep.
            float e = s.Kind == ShapeKind.Box ? MathF.Min(s.Half.X, MathF.Min(s.Half.Y, s.Half.Z)) : s.Radius;
            smallest = MathF.Min(smallest, e);
        }
        var move = v * dt;
        // A substep covers at most 0.8 of that reach. With radius 0.5 and a move of 0.6, 0.6 / 0.4
        // = 1.5 gives two substeps of 0.3. The count stays within 1..16, so for very fast bodies
        // the substeps grow longer instead.
        int steps = Math.Clamp((int)MathF.Ceiling(move.Length() / MathF.Max(0.01f, smallest * 0.8f)), 1, 16);
        var stepMove = move / steps;
        bool grounded = false;
        var contacts = _bodyContacts;
        var obj = body.Object;

        for (int s = 0; s < steps; s++)
        {
            obj.Position += stepMove;
            // Pushing out of one solid can press the body into another, as in a corner, so
            // contacts are gathered again up to four times, stopping once a pass needs no push.
            for (int iter = 0; iter < 4; iter++)
            {
                bool pushed = false;
                _bodyColliders.Clear();
                _bodyColliders.AddRange(body.Colliders);
                foreach (var own in _bodyColliders)
                {
                    SyncCollider(own, force: false);
                    if (own.IsTrigger) continue;
                    SolidContacts(own.CachedShape, null, ContactMargin, contacts);
                    foreach (var (other, n, depth, point) in contacts)
                    {
                        if (other.Body == body) continue;
                        var otherBody = other.Body;
                        bool otherDynamic = otherBody != null && otherBody.IsDynamic && otherBody.IsActiveAndEnabled && otherBody.World == this;
                        var rel = v - (otherBody?.Velocity ?? Vector3.Zero);
                        // Recorded before the depth check, so solids within the margin count as
                        // touching and can ground the body although nothing is pushed. The
                        // velocity is the one before this contact is resolved.
                        RecordContact(own, other, point, n, rel);
                        // The normal points from the solid to the body, so this accepts surfaces
                        // up to about 45 degrees from level.
                        if (n.Y > 0.7f) grounded = true;
                        if (depth <= 0f) continue;
                        float share = 1f;
                        if (otherDynamic)
                        {
                            // The heavier partner yields less: with masses 1 for this body and 3
                            // for the other, this one takes 0.75 of the push and the other 0.25,
                            // in opposite directions.
                            share = otherBody!.Mass / (otherBody.Mass + body.Mass);
                            otherBody.Object.Position -= n * depth * (1f - share);
                            // Its colliders move with it now, or the next pass would meet them where they were.
                            foreach (var oc in otherBody.Colliders) SyncCollider(oc, force: true);
                            var ov = otherBody.Velocity;
                            float ovn = Vector3.Dot(ov, n);
                            // The normal points from the other body to this one, so a positive
                            // part means that it is closing in; only that part is removed and its
                            // sliding is kept.
                            if (ovn > 0f) otherBody.SetVelocityRaw(ov - n * ovn);
                        }
                        obj.Position += n * depth * share;
                        // Against a kinematic body the speed is relative to it, so a lift carries
                        // its load: falling at 1 onto a lift rising at 2 gives vn = -3, and
                        // removing it leaves the body rising at 2.
                        float vn = Vector3.Dot(v - (otherDynamic ? Vector3.Zero : otherBody?.Velocity ?? Vector3.Zero), n);
                        if (vn < 0f)
                        {
                            // Only impacts faster than 1 unit per second bounce, so the small
                            // speed gravity adds each step does not keep a resting body hopping.
                            // At vn = -4 with bounciness 0.5 the body gains 6 and leaves at 2.
                            float bounce = vn < -1f ? body.Bounciness : 0f;
                            v -= n * vn * (1f + bounce);
                        }
                        pushed = true;
                        SyncCollider(own, force: true);
                    }
                }
                if (!pushed) break;
            }
        }

        // Friction against the supporting surface.
        if (grounded && body.Friction > 0f)
        {
            // Up is opposite to gravity, with world up standing in when there is none, because a
            // zero vector cannot be normalised.
            var up = -Vector3.Normalize(Gravity.LengthSquared() > 0 ? Gravity : -Vector3.UnitY);
            var vt = v - up * Vector3.Dot(v, up);
            float speed = vt.Length();
            if (speed > 0f)
            {
                float brake = body.Friction * Gravity.Length() * dt;
                // The brake is limited to the present speed, so friction can stop the slide but
                // not reverse it. Friction 0.6 under 9.81 takes about 0.118 units per second in a
                // step of 0.02 s.
                v -= vt * (MathF.Min(brake, speed) / speed);
            }
        }
        // Speeds below 0.0001 units per second are set to zero, so a resting body does not creep.
        if (v.LengthSquared() < 1e-8f) v = Vector3.Zero;
        body.SetVelocityRaw(v);
        body.IsGrounded = grounded;
    }

    void RecordContact(CollisionShape own, CollisionShape other, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        long key = PairKey(own, other, out bool ownFirst);
        // The first touch of a pair in a step is kept. Later passes, or the other body's own step,
        // would report velocities already altered by the solver.
        if (_nextContactPairs.ContainsKey(key)) return;
        var seen = new Contact(own, other, point, normal, relVel);
        _nextContactPairs[key] = ownFirst ? new ContactPair(own, other, seen) : new ContactPair(other, own, seen.Flipped());
    }

    static long PairKey(CollisionShape a, CollisionShape b, out bool aFirst)
    {
        aFirst = a.Id < b.Id;
        // The lower id goes into the upper 32 bits, so ids 3 and 7 give the same key in either
        // order. The cast to uint keeps the lower half from spilling into the upper one.
        return aFirst ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
    }

    /// <summary>
    /// Colliders carried by a body, character capsules, and static colliders that code moved since the last
    /// step are the ones whose trigger pairs can change.
    /// </summary>
    bool Moves(CollisionShape c) => c.Body != null || c is CharacterCapsule || c.MovedEpoch == _triggerEpoch;

    void UpdateTriggers()
    {
        _nextTriggerPairs.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.World != this) continue;
            _scratch.Clear();
            Candidates(t.CachedBounds, _scratch);
            foreach (var c in _scratch)
            {
                if (c == t || c.Object == t.Object) continue;
                // Parts of one body move together, so a trigger does not report the colliders it
                // is carried with.
                if (t.Body != null && c.Body == t.Body) continue;
                if (c.IsTrigger && c.Id < t.Id) continue; // the pair is found from the other trigger
                long key = PairKey(t, c, out bool tFirst);
                if (!Moves(t) && !Moves(c))
                {
                    // Neither moved: the pair stays as it was (scenery placed together is never reported).
                    if (_triggerPairs.TryGetValue(key, out var kept)) _nextTriggerPairs[key] = kept;
                    continue;
                }
                if (!c.CachedBounds.Intersects(t.CachedBounds)) continue;
                // A trigger needs real overlap: shapes that merely touch have no depth and do not
                // count as entered.
                if (!Geometry.Penetrate(t.CachedShape, c.CachedShape, 0f, out _, out float depth, out _) || depth <= 1e-6f) continue;
                _nextTriggerPairs[key] = tFirst ? new Pair(t, c) : new Pair(c, t);
            }
            _scratch.Clear();
        }
        // Exits are queued before enters, so an object passing from one trigger to another in a
        // single step leaves the first before it is told of the second.
        foreach (var (key, p) in _triggerPairs)
            if (!_nextTriggerPairs.ContainsKey(key))
            {
                Queue(EventKind.TriggerExit, p.A, p.B, default);
                Queue(EventKind.TriggerExit, p.B, p.A, default);
            }
        foreach (var (key, p) in _nextTriggerPairs)
            if (!_triggerPairs.ContainsKey(key))
            {
                Queue(EventKind.TriggerEnter, p.A, p.B, default);
                Queue(EventKind.TriggerEnter, p.B, p.A, default);
            }
        (_triggerPairs, _nextTriggerPairs) = (_nextTriggerPairs, _triggerPairs);
        _nextTriggerPairs.Clear();
        // Raised last, so that moves synchronised from here on count for the next update.
        _triggerEpoch++;
    }

    void DiffContacts()
    {
        // Pairs present in both steps raise nothing, so a body at rest is reported once on
        // touching and once on parting. That relies on StepDynamic recording its contacts again in
        // every step.
        foreach (var (key, p) in _contactPairs)
            if (!_nextContactPairs.ContainsKey(key))
            {
                Queue(EventKind.CollisionExit, p.A, p.B, default);
                Queue(EventKind.CollisionExit, p.B, p.A, default);
            }
        foreach (var (key, p) in _nextContactPairs)
            if (!_contactPairs.ContainsKey(key))
            {
                Queue(EventKind.CollisionEnter, p.A, p.B, p.SeenFromA);
                Queue(EventKind.CollisionEnter, p.B, p.A, p.SeenFromA.Flipped());
            }
        (_contactPairs, _nextContactPairs) = (_nextContactPairs, _contactPairs);
        _nextContactPairs.Clear();
    }

    /// <summary>Ends every trigger and contact pair of a collider that is leaving (exits are queued).</summary>
    void EndPairsOf(CollisionShape c)
    {
        List<long>? gone = null;
        foreach (var (key, p) in _triggerPairs)
        {
            if (p.A != c && p.B != c) continue;
            (gone ??= new()).Add(key);
            Queue(EventKind.TriggerExit, p.A, p.B, default);
            Queue(EventKind.TriggerExit, p.B, p.A, default);
        }
        // Taken out of the current pairs, so the next comparison does not report the same exit
        // again. The keys are gathered first and removed once the enumeration is over.
        if (gone != null) foreach (var k in gone) _triggerPairs.Remove(k);
        gone = null;
        foreach (var (key, p) in _contactPairs)
        {
            if (p.A != c && p.B != c) continue;
            (gone ??= new()).Add(key);
            Queue(EventKind.CollisionExit, p.A, p.B, default);
            Queue(EventKind.CollisionExit, p.B, p.A, default);
        }
        if (gone != null) foreach (var k in gone) _contactPairs.Remove(k);
    }

    bool _delivering;

    /// <summary>Hands queued events to the handlers; events raised by handlers are handed on in the same pass.</summary>
    void Deliver()
    {
        // A handler may disable a collider, which leads back here. The nested call returns, and
        // the loop below reaches the events it queued, so they arrive in order and without
        // recursion.
        if (_delivering) return;
        _delivering = true;
        try
        {
            // The count is read anew each time because handlers can append. The upper limit stops
            // handlers that keep raising events for one another; what is left then is discarded.
            for (int i = 0; i < _events.Count && i < 100_000; i++)
            {
                var e = _events[i];
                DeliverTo(e.Receiver.Object, e);
                var bodyObj = e.BodyObject;
                // The body's object hears of it as well, but only if it is not the collider's own
                // object, which would otherwise be told twice.
                if (bodyObj != null && bodyObj != e.Receiver.Object) DeliverTo(bodyObj, e);
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }

    static void DeliverTo(SceneObject? target, in PendingEvent e)
    {
        // Checked at delivery and not when queued, since an earlier handler may have destroyed or
        // deactivated the target.
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        if (comps.Count == 0) return;
        // A copy, because a handler may add or remove components on this very object. Each one's
        // enabled state is read just before its turn, so one switched off by an earlier handler is
        // skipped.
        foreach (var comp in comps.ToArray())
        {
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter when comp is ITriggerHandler th: th.OnTriggerEntered(e.Other); break;
                    case EventKind.TriggerExit when comp is ITriggerHandler th: th.OnTriggerExited(e.Other); break;
                    case EventKind.CollisionEnter when comp is ICollisionHandler ch: ch.OnCollisionEntered(e.Contact); break;
                    case EventKind.CollisionExit when comp is ICollisionHandler ch: ch.OnCollisionExited(e.Other); break;
                }
            }
            catch (Exception ex)
            {
                // Caught for each component, so a failing handler does not keep the others from
                // hearing the event.
                Log.Error($"{comp.GetType().Name} on '{target.Name}' failed handling {e.Kind}: {ex}");
            }
        }
    }
}
