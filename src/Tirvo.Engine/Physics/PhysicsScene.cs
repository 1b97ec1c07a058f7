// The physics state of one engine world: the enabled colliders and rigid bodies, the fixed-step
// simulation and the contact tracking that turns overlaps into enter/stay/exit notifications.
// Each fixed step (run by the world after the components' FixedUpdate): integrate the bodies, push
// dynamic bodies out of solid colliders (a few passes, shallowest axis first), then find every
// contact that involves a rigid body or a character controller and notify both sides. Notifications
// are collected first and delivered after detection, so handlers may move, enable or destroy things.
// Pairs that count: a trigger contact needs one trigger; a collision contact needs two solid colliders
// and one dynamic body. Depends on Core (World, ScriptComponent, Log), Geometry, the collider types.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Diagnostics;

namespace Tirvo.Engine.Physics;

/// <summary>The colliders, bodies, simulation step and contact tracking of one world.</summary>
internal sealed class PhysicsScene
{
    private const int SolverPasses = 4;

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly Dictionary<long, Vector3> _impulses = new();
    private readonly List<(ContactPair Pair, Phase Phase)> _notices = new();
    private readonly List<long> _ended = new();
    private int _nextId = 1;
    private int _stamp;
    private bool _stepping;

    private enum Phase { Enter, Stay, Exit }

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The physics of <paramref name="world"/>, made and hooked into its fixed steps on first use.</summary>
    public static PhysicsScene For(World world) => world.Service(static w =>
    {
        var scene = new PhysicsScene { Settings = w.Service<PhysicsSettings>() };
        w.AddFixedStepSystem(scene.Step);
        return scene;
    });

    /// <summary>The scene of the running world, or null when no world runs.</summary>
    public static PhysicsScene? Current => World.Current is { } w ? For(w) : null;

    /// <summary>The world's gravity, trigger-query and contact settings.</summary>
    public PhysicsSettings Settings { get; private init; } = null!;

    public void Add(Collider c)
    {
        if (c.IsRegistered) return;
        c.IsRegistered = true;
        c.Id = _nextId++;
        _colliders.Add(c);
    }

    public void Remove(Collider c)
    {
        if (!c.IsRegistered) return;
        c.IsRegistered = false;
        _colliders.Remove(c);
    }

    public void Add(Rigidbody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    public void Remove(Rigidbody b) => _bodies.Remove(b);

    // ---- queries ----

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Physics.UsableRay(origin, ref direction, maxDistance)) return false;
        bool hitTriggers = HitsTriggers(triggers);
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Selected(c, layerMask, hitTriggers)) continue;
            if (!c.RaycastCore(origin, direction, best, out float t, out var n, out int tri)) continue;
            if (hit.collider != null && t >= best) continue;
            best = t;
            hit = new RaycastHit { point = origin + direction * t, normal = n, distance = t, collider = c, triangleIndex = tri };
        }
        return hit.collider != null;
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="sink"/> (cleared first).</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, List<RaycastHit> sink)
    {
        sink.Clear();
        if (!Physics.UsableRay(origin, ref direction, maxDistance)) return;
        bool hitTriggers = HitsTriggers(triggers);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Selected(c, layerMask, hitTriggers)) continue;
            if (c.RaycastCore(origin, direction, maxDistance, out float t, out var n, out int tri))
                sink.Add(new RaycastHit { point = origin + direction * t, normal = n, distance = t, collider = c, triangleIndex = tri });
        }
        // Stable insertion sort: equal distances keep registration order, and the lists are short.
        for (int i = 1; i < sink.Count; i++)
        {
            var h = sink[i];
            int j = i - 1;
            while (j >= 0 && sink[j].distance > h.distance)
            {
                sink[j + 1] = sink[j];
                j--;
            }
            sink[j + 1] = h;
        }
    }

    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Settings.queriesHitTriggers);

    private static bool Selected(Collider c, int layerMask, bool hitTriggers) =>
        !c.destroyed && (hitTriggers || !c.isTrigger) && (layerMask & (1 << c.sceneObject.layer)) != 0;

    /// <summary>The solid colliders that overlap <paramref name="shape"/> and are not part of <paramref name="owner"/>'s object tree.</summary>
    internal int Overlaps(in Shape shape, Collider owner, Span<Contact> into)
    {
        int n = 0;
        for (int i = 0; i < _colliders.Count && n < into.Length; i++)
        {
            var c = _colliders[i];
            if (c == owner || c.isTrigger || c.destroyed || IsUnder(c.transform, owner.transform)) continue;
            var other = c.GetShape();
            if (!Geometry.Contact(shape, other, 0f, out var normal, out float depth, out var point) || depth <= 0) continue;
            into[n++] = new Contact(c, normal, depth, point);
        }
        return n;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>One overlap found for a moving shape.</summary>
    internal readonly record struct Contact(Collider Other, Vector3 Normal, float Depth, Vector3 Point);

    // ---- simulation ----

    public void Step(float dt)
    {
        // A handler that asks for a step while one is being delivered gets none: the lists are in use.
        if (!(dt > 0) || _stepping) return;
        _stepping = true;
        try { StepCore(dt); }
        finally { _stepping = false; }
    }

    private void StepCore(float dt)
    {
        _stamp++;
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Body = _colliders[i].attachedRigidbody;
        var g = Settings.gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.destroyed) b.Integrate(dt, g);
        }
        Solve();
        Track();
        Deliver();
    }

    private static bool Dynamic(Rigidbody? b) => b is { IsDynamic: true };

    private void Solve()
    {
        _impulses.Clear();
        for (int pass = 0; pass < SolverPasses; pass++)
        {
            bool moved = false;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c.isTrigger || !Dynamic(c.Body) || c is CharacterController) continue;
                var self = c.GetShape();
                for (int j = 0; j < _colliders.Count; j++)
                {
                    var o = _colliders[j];
                    if (o == c || o.isTrigger || (o.Body != null && o.Body == c.Body)) continue;
                    // A pair of dynamic bodies is solved once, from the side registered first.
                    if (Dynamic(o.Body) && o.Id < c.Id) continue;
                    var other = o.GetShape();
                    if (!self.Bounds.Intersects(other.Bounds)) continue;
                    if (!Geometry.Contact(self, other, 0f, out var n, out float depth, out _) || depth <= 0) continue;
                    Resolve(c, o, n, depth);
                    self = c.GetShape();
                    moved = true;
                }
            }
            if (!moved) break;
        }
    }

    /// <summary>Separates c from o along n (which points from o to c) and removes their approach speed.</summary>
    private void Resolve(Collider c, Collider o, Vector3 n, float depth)
    {
        var bc = c.Body!;
        var bo = o.Body;
        float ic = bc.InverseMass, io = bo?.InverseMass ?? 0f;
        float sum = ic + io;
        if (sum <= 0) return;
        bc.transform.position += n * (depth * ic / sum);
        if (bo != null && io > 0) bo.transform.position -= n * (depth * io / sum);

        var vo = bo?.velocity ?? Vector3.zero;
        float approach = Vector3.Dot(bc.velocity - vo, n);
        if (approach >= 0) return;
        float j = -approach / sum;
        bc.velocity += n * (j * ic);
        if (bo != null && io > 0) bo.velocity -= n * (j * io);
        long key = Key(c, o);
        _impulses.TryGetValue(key, out var sumImpulse);
        // Stored as the impulse on the pair's first collider (lower Id).
        _impulses[key] = sumImpulse + (c.Id < o.Id ? n * j : -n * j);
    }

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private static bool Mover(Collider c) => c.Body != null || c is CharacterController;

    private void Track()
    {
        float margin = Settings.defaultContactOffset;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Mover(c)) continue;
            var self = c.GetShape();
            var selfBounds = self.Bounds;
            selfBounds.extents += Vector3.one * margin;
            for (int j = 0; j < _colliders.Count; j++)
            {
                var o = _colliders[j];
                if (o == c || (o.Body != null && o.Body == c.Body)) continue;
                if (Mover(o) && o.Id < c.Id) continue;
                bool trigger = c.isTrigger || o.isTrigger;
                if (!trigger && !Dynamic(c.Body) && !Dynamic(o.Body)) continue;
                var other = o.GetShape();
                if (!selfBounds.Intersects(other.Bounds)) continue;
                if (!Geometry.Contact(self, other, margin, out var n, out float depth, out var point)) continue;
                Touch(c, o, trigger, n, depth, point);
            }
        }
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp == _stamp) continue;
            _notices.Add((pair, Phase.Exit));
            _ended.Add(key);
        }
        foreach (long key in _ended) _pairs.Remove(key);
        _ended.Clear();
    }

    private void Touch(Collider c, Collider o, bool trigger, Vector3 n, float depth, Vector3 point)
    {
        long key = Key(c, o);
        if (_pairs.TryGetValue(key, out var pair) && pair.IsTrigger != trigger)
        {
            // The trigger flag changed during the contact: the old kind of contact ends, the new one begins.
            _notices.Add((pair, Phase.Exit));
            _pairs.Remove(key);
            pair = null;
        }
        Phase phase = Phase.Stay;
        if (pair == null)
        {
            pair = c.Id < o.Id ? new ContactPair(c, o, trigger) : new ContactPair(o, c, trigger);
            _pairs.Add(key, pair);
            phase = Phase.Enter;
        }
        pair.Stamp = _stamp;
        if (!trigger)
        {
            // n points from o to c; each side's record carries the normal toward itself.
            var first = pair.First == c ? n : -n;
            pair.ForFirst.SetContact(new ContactPoint(point, first, -depth, pair.First, pair.Second));
            pair.ForSecond.SetContact(new ContactPoint(point, -first, -depth, pair.Second, pair.First));
            var rel = VelocityOf(pair.Second) - VelocityOf(pair.First);
            pair.ForFirst.relativeVelocity = rel;
            pair.ForSecond.relativeVelocity = -rel;
            _impulses.TryGetValue(key, out var impulse);
            pair.ForFirst.impulse = impulse;
            pair.ForSecond.impulse = -impulse;
        }
        _notices.Add((pair, phase));
    }

    private static Vector3 VelocityOf(Collider c) =>
        c.Body?.StepVelocity ?? (c is CharacterController cc ? cc.velocity : Vector3.zero);

    private void Deliver()
    {
        for (int i = 0; i < _notices.Count; i++)
        {
            var (pair, phase) = _notices[i];
            Notify(pair.First, pair.Second, pair.IsTrigger ? null : pair.ForFirst, phase);
            Notify(pair.Second, pair.First, pair.IsTrigger ? null : pair.ForSecond, phase);
        }
        _notices.Clear();
    }

    private static void Notify(Collider self, Collider other, Collision? record, Phase phase)
    {
        if (self.destroyed) return;
        var own = self.sceneObject;
        NotifyObject(own, other, record, phase);
        var body = self.Body;
        if (body != null && !body.destroyed && body.sceneObject != own) NotifyObject(body.sceneObject, other, record, phase);
    }

    private static void NotifyObject(SceneObject target, Collider other, Collision? record, Phase phase)
    {
        if (target.destroyed || !target.activeInHierarchy) return;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.destroyed || (comp is ScriptComponent sc && !sc.isActiveAndEnabled)) continue;
            try
            {
                if (record == null)
                {
                    if (comp is not ITriggerHandler t) continue;
                    if (phase == Phase.Enter) t.OnTriggerEnter(other);
                    else if (phase == Phase.Stay) t.OnTriggerStay(other);
                    else t.OnTriggerExit(other);
                }
                else
                {
                    if (comp is not ICollisionHandler h) continue;
                    if (phase == Phase.Enter) h.OnCollisionEnter(record);
                    else if (phase == Phase.Stay) h.OnCollisionStay(record);
                    else h.OnCollisionExit(record);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>A tracked contact between two colliders, with one collision record per side.</summary>
    private sealed class ContactPair
    {
        public ContactPair(Collider first, Collider second, bool isTrigger)
        {
            First = first;
            Second = second;
            IsTrigger = isTrigger;
            ForFirst = new Collision(first, second);
            ForSecond = new Collision(second, first);
        }

        public Collider First { get; }
        public Collider Second { get; }
        public bool IsTrigger { get; }
        public Collision ForFirst { get; }
        public Collision ForSecond { get; }
        public int Stamp { get; set; }
    }
}
