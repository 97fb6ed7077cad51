/*
 * Steps a particle system through one frame and reports what its particles hit. Simulate drops the
 * last step's events, then emits, moves, collides and sends messages, in that order, because
 * Collide works back from the positions and velocities that Integrate leaves. Live particles fill
 * the front of _particles, and a dead one is replaced by the last, so their order is not kept.
 * Hits are grouped by object in _events, with _hitOrder holding the same objects in order of first
 * hit. ParticleSimulation calls Simulate on the systems that have joined it.
 */
using System.Numerics;

namespace Engine;

public sealed partial class ParticleSystem
{
    private readonly Dictionary<SceneObject, List<ParticleCollisionEvent>> _events = new();
    /// <summary>
    /// Emptied event lists wait here for EventsFor to hand out again, so steady collisions need no
    /// new lists.
    /// </summary>
    private readonly List<List<ParticleCollisionEvent>> _spareLists = new();
    private readonly List<SceneObject> _hitOrder = new();
    private readonly List<Collider> _candidates = new();
    /// <summary>
    /// Runs parallel to _candidates: entry i holds that collider's bounds, widened by the collision
    /// margin.
    /// </summary>
    private readonly List<Bounds> _candidateBounds = new();

    /// <summary>Advances emission, motion, ageing and collisions by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        // A step of zero time leaves before the recycling, so the events of the last real step
        // stay readable.
        if (dt <= 0) return;
        RecycleEvents();
        if (_playing && _emitting) EmitFor(dt);
        Integrate(dt);
        if (_collisionEnabled && _count > 0) Collide(dt);
        if (!_playing && !_loop && _count == 0) _emitting = false;
        // Messages go last, when the particle loops are done, since a handler may call back into
        // this system.
        if (_sendCollisionMessages && _hitOrder.Count > 0) SendMessages();
    }

    private void EmitFor(float dt)
    {
        // The fraction of a particle is carried over: a rate of 10 with a step of 0.25 s gives
        // 2.5, so 2 start now and 0.5 waits for the next step.
        _emitCarry += _rateOverTime * dt;
        // A rate beyond what a frame may start drops its excess rather than carrying a backlog.
        long n = (long)MathF.Min(_emitCarry, MaxSpawnPerFrame);
        _emitCarry = n >= MaxSpawnPerFrame ? 0 : _emitCarry - n;
        _time += dt;
        // Bursts up to the cycle's end are collected before the time wraps, or those near the end
        // would be lost. With a duration of 5 and a time going from 4.9 to 5.2, bursts due by 5
        // fire first, then those due by 0.2 in the new cycle.
        n += BurstsBefore(MathF.Min(_time, _duration));
        if (_time >= _duration)
        {
            if (_loop)
            {
                _time %= _duration;
                ResetBursts();
                n += BurstsBefore(_time);
            }
            else
            {
                _emitting = false;
                _playing = false;
            }
        }
        SpawnUpTo(n);
    }

    /// <summary>Particles of the bursts due by <paramref name="time"/> into the cycle that have not fired yet.</summary>
    private long BurstsBefore(float time)
    {
        if (_burstsDone.Length != _burstTimes.Length) ResetBursts();
        long n = 0;
        for (int b = 0; b < _burstTimes.Length; b++)
        {
            // Zero or fewer cycles means repeating until the duration ends.
            int cycles = _burstCycles[b] <= 0 ? int.MaxValue : _burstCycles[b];
            // The floor keeps the due time moving forward; with an interval of 0 an unlimited
            // burst would never leave the loop.
            float interval = MathF.Max(0.0001f, _burstIntervals[b]);
            while (_burstsDone[b] < cycles)
            {
                // A burst at 1 s with 3 cycles and an interval of 0.5 fires at 1, 1.5 and 2.
                // _burstsDone remembers how many have fired, so a later call resumes there.
                float at = _burstTimes[b] + _burstsDone[b] * interval;
                if (at >= _duration || at > time) break;
                n += _burstCounts[b];
                _burstsDone[b]++;
            }
        }
        return n;
    }

    private void Integrate(float dt)
    {
        var g = Physics.Gravity * _gravityModifier;
        // Gravity is a world direction, while local particles store local velocities, so it is
        // turned into the system's space first.
        if (_simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero && OwnerObject != null)
            g = Transform.InverseTransformDirection(g);
        var gdt = g * dt;
        var p = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var q = ref p[i];
            q.RemainingLifetime -= dt;
            if (q.RemainingLifetime <= 0)
            {
                // The last live particle takes the freed place, and stepping i back makes the loop
                // age and move that one too.
                p[i] = p[--_count];
                i--;
                continue;
            }
            // Velocity changes before position, so Position - Velocity * dt gives back the start
            // of the step, which Collide depends on.
            q.Velocity += gdt;
            q.Position += q.Velocity * dt;
        }
    }

    private void Collide(float dt)
    {
        bool local = _simulationSpace == ParticleSystemSimulationSpace.Local;
        var l2w = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var w2l = local ? Transform.WorldToLocalMatrix : Matrix4x4.Identity;
        var rot = local ? Transform.Rotation : Quaternion.Identity;
        var invRot = Quaternion.Inverse(rot);

        // Candidates: colliders of the mask whose bounds meet the box around this frame's motion.
        var p = _particles;
        // The box starts inside out, so the first particle sets both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _count; i++)
        {
            var now = Vector3.Transform(p[i].Position, l2w);
            var was = Vector3.Transform(p[i].Position - p[i].Velocity * dt, l2w);
            min = Vector3.Min(min, Vector3.Min(now, was));
            max = Vector3.Max(max, Vector3.Max(now, was));
        }
        var margin = new Vector3(_collisionRadius + 1e-3f);
        var sweep = Bounds.FromMinMax(min - margin, max + margin);
        _candidates.Clear();
        _candidateBounds.Clear();
        // This pass filters the colliders once for the whole system, so that the loop over
        // particles tests just the few that its motion could reach.
        foreach (var c in Collider.ActiveSnapshot())
        {
            if (!c.IsAlive || !c.Enabled || c.IsTrigger || !c.SceneObject.ActiveInHierarchy) continue;
            if (((1 << c.SceneObject.Layer) & _collidesWith) == 0) continue;
            var b = c.Bounds;
            if (!b.Intersects(sweep)) continue;
            _candidates.Add(c);
            _candidateBounds.Add(Bounds.FromMinMax(b.Min - margin, b.Max + margin));
        }
        if (_candidates.Count == 0) return;

        for (int i = 0; i < _count; i++)
        {
            ref var q = ref p[i];
            var now = Vector3.Transform(q.Position, l2w);
            var vel = Vector3.Transform(q.Velocity, rot);
            var was = now - vel * dt;
            var seg = now - was;
            float len = seg.Length();
            // Too short a path gives no usable ray direction.
            if (len < 1e-7f) continue;
            var ray = new Ray(was, seg);
            var segBox = Bounds.FromMinMax(Vector3.Min(was, now), Vector3.Max(was, now));
            RaycastHit? nearest = null;
            // The ray reaches one collision radius past the particle's centre, so its edge can
            // touch a surface before the centre gets there.
            float reach = len + _collisionRadius;
            for (int c = 0; c < _candidates.Count; c++)
            {
                if (!_candidateBounds[c].Intersects(segBox)) continue;
                // Each hit found shortens the reach for the colliders after it, which leaves the
                // nearest one at the end.
                if (_candidates[c].Raycast(ray, out var hit, nearest?.Distance ?? reach))
                    nearest = hit;
            }
            if (nearest is not { } best) continue;

            var n = best.Normal;
            // The event keeps the world velocity from before the bounce.
            var ev = new ParticleCollisionEvent { Intersection = best.Point, Normal = n, Velocity = vel, Collider = best.Collider };
            EventsFor(best.Collider.SceneObject).Add(ev);

            float into = Vector3.Dot(vel, n);
            // Only motion into the surface is turned round. Velocity (3, -4, 0) on normal (0, 1,
            // 0) with bounce 0.5 has into = -4 and becomes (3, 2, 0); bounce 0 gives (3, 0, 0), a
            // slide along the surface.
            var bounced = into < 0 ? vel - (1 + _bounce) * into * n : vel;
            bounced *= 1 - _dampen;
            // The particle is put just clear of the surface, and the rest of this step's travel is
            // dropped.
            var rest = best.Point + n * (_collisionRadius + 1e-4f);
            q.Position = local ? Vector3.Transform(rest, w2l) : rest;
            q.Velocity = local ? Vector3.Transform(bounced, invRot) : bounced;
            if (_lifetimeLoss > 0)
            {
                // The loss is a share of the start lifetime, not of what remains: 0.25 of 5 s
                // takes 1.25 s per hit. The small threshold below catches rounding leftovers.
                q.RemainingLifetime -= q.StartLifetime * _lifetimeLoss;
                if (q.RemainingLifetime <= 1e-6f)
                {
                    p[i] = p[--_count];
                    i--;
                }
            }
        }
    }

    private List<ParticleCollisionEvent> EventsFor(SceneObject o)
    {
        if (_events.TryGetValue(o, out var list)) return list;
        if (_spareLists.Count > 0) { list = _spareLists[^1]; _spareLists.RemoveAt(_spareLists.Count - 1); }
        else list = new List<ParticleCollisionEvent>();
        // _events and _hitOrder must gain an object together, because RecycleEvents takes an empty
        // _hitOrder to mean that there is nothing to clear.
        _events[o] = list;
        _hitOrder.Add(o);
        return list;
    }

    private void RecycleEvents()
    {
        if (_hitOrder.Count == 0) return;
        foreach (var l in _events.Values) { l.Clear(); _spareLists.Add(l); }
        _events.Clear();
        _hitOrder.Clear();
    }

    /// <summary>
    /// The collision events of the last simulation with <paramref name="other"/>, copied into
    /// <paramref name="into"/> (cleared first); returns how many.
    /// </summary>
    public int GetCollisionEvents(SceneObject other, List<ParticleCollisionEvent> into)
    {
        into.Clear();
        // The caller gets a copy because the stored list is cleared and reused at the next step. A
        // null or unhit object yields 0.
        if (other != null && _events.TryGetValue(other, out var list)) into.AddRange(list);
        return into.Count;
    }

    /// <summary>The objects hit in the last simulation, in the order first hit.</summary>
    public IReadOnlyList<SceneObject> CollidedObjects => _hitOrder;

    private void SendMessages()
    {
        var own = SceneObject;
        // The loop runs over a copy, as a handler may start another step and so change _hitOrder.
        foreach (var other in _hitOrder.ToArray())
        {
            foreach (var h in own.GetComponents<IParticleCollisionHandler>())
                if (h is not Behaviour b || b.IsActiveAndEnabled) Call(h, other);
            // Checked after the system's own handlers have run, since they may have destroyed the
            // object. A system that hit its own object has already been told above.
            if (!other.IsAlive || other == own) continue;
            foreach (var h in other.GetComponents<IParticleCollisionHandler>())
                if (h is not Behaviour b || b.IsActiveAndEnabled) Call(h, own);
        }
    }

    private void Call(IParticleCollisionHandler h, SceneObject other)
    {
        // An exception is reported and swallowed here, so one failing handler does not keep the
        // rest from being called.
        try { h.OnParticleCollision(other); }
        catch (Exception e) { World.Report(e, h as EngineObject); }
    }
}

/// <summary>Steps every enabled particle system once a frame, after the updates.</summary>
public sealed class ParticleSimulation : MemberSystem<ParticleSystem>
{
    private static readonly ParticleSimulation s_instance = new();
    private static readonly Action<ParticleSystem> s_tick = p => p.Simulate(Time.DeltaTime);

    private ParticleSimulation() : base(x => x.Slot, (x, i) => x.Slot = i) { }

    internal static void Add(ParticleSystem p) => s_instance.Join(p);
    internal static void Remove(ParticleSystem p) => s_instance.Leave(p);

    public override int Order => 100;
    public override void OnUpdate() => Visit(s_tick);
}
