using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Time;

/// <summary>A value picked uniformly between two bounds each time it is used (equal bounds: a constant).</summary>
public struct MinMax
{
    public float Min, Max;
    public MinMax(float value) { Min = Max = value; }
    public MinMax(float min, float max) { Min = min; Max = max; }
    public static implicit operator MinMax(float v) => new(v);
    public float Constant { get => Max; set => Min = Max = value; }
    public readonly float Evaluate(float t01) => Min + (Max - Min) * t01;
    public override string ToString() => Min == Max ? Min.ToString() : $"{Min}..{Max}";
}

/// <summary>A colour picked between two colours each time it is used.</summary>
public struct MinMaxColor
{
    public Color Min, Max;
    public MinMaxColor(Color c) { Min = Max = c; }
    public MinMaxColor(Color min, Color max) { Min = min; Max = max; }
    public static implicit operator MinMaxColor(Color c) => new(c);
    public Color Color { get => Max; set => Min = Max = value; }
}

/// <summary>A colour ramp over 0..1 with up to eight keys (alpha included).</summary>
public sealed class Gradient
{
    readonly float[] _times = new float[8];
    readonly Color[] _colors = new Color[8];
    int _count;

    public Gradient() { SetKeys((0, Color.White), (1, Color.White)); }
    public Gradient(Color start, Color end) { SetKeys((0, start), (1, end)); }

    public int KeyCount => _count;

    public void SetKeys(params (float time, Color color)[] keys)
    {
        if (keys == null || keys.Length == 0) { _count = 1; _times[0] = 0; _colors[0] = Color.White; return; }
        var sorted = keys.OrderBy(k => k.time).Take(8).ToArray();
        _count = sorted.Length;
        for (int i = 0; i < _count; i++) { _times[i] = Mathf.Clamp01(sorted[i].time); _colors[i] = sorted[i].color; }
    }

    public Color Evaluate(float t)
    {
        if (_count == 1 || t <= _times[0]) return _colors[0];
        for (int i = 1; i < _count; i++)
            if (t <= _times[i])
            {
                float span = _times[i] - _times[i - 1];
                return Color.LerpUnclamped(_colors[i - 1], _colors[i], span <= 1e-6f ? 1f : (t - _times[i - 1]) / span);
            }
        return _colors[_count - 1];
    }
}

/// <summary>A piecewise-linear curve over 0..1 with up to eight keys.</summary>
public sealed class Curve
{
    readonly float[] _t = new float[8], _v = new float[8];
    int _count;

    public Curve() : this(1f, 1f) { }
    public Curve(float start, float end) { SetKeys((0, start), (1, end)); }

    public void SetKeys(params (float time, float value)[] keys)
    {
        if (keys == null || keys.Length == 0) { _count = 1; _t[0] = 0; _v[0] = 1; return; }
        var sorted = keys.OrderBy(k => k.time).Take(8).ToArray();
        _count = sorted.Length;
        for (int i = 0; i < _count; i++) { _t[i] = Mathf.Clamp01(sorted[i].time); _v[i] = sorted[i].value; }
    }

    public float Evaluate(float t)
    {
        if (_count == 1 || t <= _t[0]) return _v[0];
        for (int i = 1; i < _count; i++)
            if (t <= _t[i])
            {
                float span = _t[i] - _t[i - 1];
                return _v[i - 1] + (_v[i] - _v[i - 1]) * (span <= 1e-6f ? 1f : (t - _t[i - 1]) / span);
            }
        return _v[_count - 1];
    }
}

/// <summary>One live particle, as game code reads and writes them.</summary>
public struct Particle
{
    /// <summary>Position in the system's simulation space (world, or the emitter's local space).</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float StartLifetime;
    /// <summary>Seconds left; a particle written back with 0 or less is removed.</summary>
    public float RemainingLifetime;
    /// <summary>Rotation of the sprite in degrees.</summary>
    public float Rotation;
    public float AngularVelocity;
    internal uint Seed;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0 ? 1f : Mathf.Clamp01(1f - RemainingLifetime / StartLifetime);
}

public enum ParticleSimulationSpace { Local, World }
public enum ParticleShape { Point, Cone, Sphere, Hemisphere, Box }
public enum ParticleBlend { Alpha, Additive }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A burst of particles at a time in the emitter's cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public MinMax Count;
    /// <summary>Times it fires per cycle (0 = every cycle for ever).</summary>
    public int Cycles;
    public float Interval;
    public ParticleBurst(float time, MinMax count, int cycles = 1, float interval = 0.01f) { Time = time; Count = count; Cycles = cycles; Interval = interval; }
}

public sealed class ParticleMainModule
{
    public float Duration = 5f;
    public bool Loop = true;
    public float StartDelay;
    public MinMax StartLifetime = 2f;
    public MinMax StartSpeed = 5f;
    public MinMax StartSize = 1f;
    public MinMax StartRotation = 0f;
    public MinMax StartAngularVelocity = 0f;
    public MinMaxColor StartColor = Color.White;
    /// <summary>Share of world gravity (9.81 m/s² down) applied to particles.</summary>
    public float GravityModifier;
    /// <summary>Fraction of speed lost per second (smoke slows down).</summary>
    public float Drag;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public float SimulationSpeed = 1f;
    public bool UseUnscaledTime;
    public bool PlayOnAwake = true;
    public int MaxParticles = 1000;
}

public sealed class ParticleEmissionModule
{
    public bool Enabled = true;
    /// <summary>Particles per second.</summary>
    public MinMax RateOverTime = 10f;
    /// <summary>Particles per metre the emitter moves.</summary>
    public MinMax RateOverDistance = 0f;
    public readonly List<ParticleBurst> Bursts = new();
    public void SetBursts(params ParticleBurst[] bursts) { Bursts.Clear(); Bursts.AddRange(bursts); }
}

public sealed class ParticleShapeModule
{
    public bool Enabled = true;
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle = 25f;
    public float Radius = 0.5f;
    public Vector3 BoxSize = Vector3.One;
    /// <summary>Emit from the whole volume rather than the surface / base.</summary>
    public bool FromVolume = true;
    public float RandomizeDirection;
}

public sealed class ParticleRendererModule
{
    public ParticleBlend Blend = ParticleBlend.Alpha;
    /// <summary>Sprite; null draws the soft dot.</summary>
    public TextureAsset Texture;
    /// <summary>Stretch along velocity by this many seconds of travel (sparks); 0 for round sprites.</summary>
    public float VelocityScale;
    public float LengthScale = 1f;
    /// <summary>Extra brightness (flames go above 1 when additive).</summary>
    public float Intensity = 1f;
    /// <summary>Lit by the sun (smoke) or self-coloured (fire, sparks).</summary>
    public bool Lit;
    /// <summary>Larger first among transparents with equal distance.</summary>
    public int SortingOrder;
}

/// <summary>
/// Particles simulated in the engine (so game code can read and move live particles): emission over time and
/// distance, bursts, start ranges, gravity, drag, shapes, colour and size over lifetime. Play/Stop/Clear/Pause act on
/// child systems too unless told otherwise. Storage is allocated once per capacity; nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal int RegistrySlot = -1;
    Particle[] _particles = new Particle[16];
    int _count;
    bool _playing, _paused, _emitting;
    float _time, _emitAccumulator, _distanceAccumulator;
    int _cycle;
    int[] _burstFired = new int[4];
    Vector3 _lastEmitterPos;
    bool _hasLastPos;
    uint _rng = 1;

    public ParticleMainModule Main { get; } = new();
    public ParticleEmissionModule Emission { get; } = new();
    public ParticleShapeModule Shape { get; } = new();
    public ParticleRendererModule Renderer { get; } = new();
    /// <summary>Colour multiplier over each particle's life; null leaves the start colour.</summary>
    public Gradient ColorOverLifetime { get; set; }
    /// <summary>Size multiplier over each particle's life; null keeps the start size.</summary>
    public Curve SizeOverLifetime { get; set; }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && _count == 0;
    public bool IsEmitting => _playing && _emitting && !_paused;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Read-only view of the live particles (for the renderer).</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(_particles, 0, _count);

    protected internal override void Awake()
    {
        _rng = (uint)World.Random.Range(1, int.MaxValue) | 1u;
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Of(World).Add(this);
        if (Main.PlayOnAwake && !_playing && !_startedOnce) { _startedOnce = true; PlaySelf(); }
    }
    bool _startedOnce;

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    // ---------------- control ----------------

    public void Play(bool withChildren = true) { _startedOnce = true; ForSelfAndChildren(withChildren, static p => p.PlaySelf()); }
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting) =>
        ForSelfAndChildren(withChildren, behavior == ParticleStopBehavior.StopEmitting ? static p => p.StopSelf(false) : static p => p.StopSelf(true));
    public void Pause(bool withChildren = true) => ForSelfAndChildren(withChildren, static p => { if (p._playing || p._count > 0) p._paused = true; });
    public void Clear(bool withChildren = true) => ForSelfAndChildren(withChildren, static p => p._count = 0);

    /// <summary>True while it emits or has live particles (children included by default).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsDestroyed) return false;
        if ((_playing && (Main.Loop || _time < Main.Duration + Main.StartDelay)) || _count > 0) return true;
        if (!withChildren) return false;
        return AnyChildAlive(Transform);
    }

    static bool AnyChildAlive(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var ps = c.GameObject.GetComponent<ParticleSystem>();
            if (ps != null && ps.IsAlive(false)) return true;
            if (AnyChildAlive(c)) return true;
        }
        return false;
    }

    // Configured by now (systems are set up right after they are added): room for the steady count.
    protected internal override void Start() => ReserveSteadyCount();

    /// <summary>
    /// Grows the storage to what the emission keeps alive at once (the rate times the longest life, a slow
    /// frame's worth more, and every burst), so a jet lit mid-flight does not grow its array while it burns.
    /// </summary>
    void ReserveSteadyCount()
    {
        float life = MathF.Max(Main.StartLifetime.Min, Main.StartLifetime.Max);
        float rate = Emission.Enabled ? MathF.Max(0f, Emission.RateOverTime.Max) : 0f;
        float n = rate * (life + 0.1f);
        var bursts = Emission.Bursts;
        for (int i = 0; i < bursts.Count; i++) n += MathF.Max(0f, MathF.Max(bursts[i].Count.Min, bursts[i].Count.Max));
        if (!(n < Main.MaxParticles)) n = Main.MaxParticles;
        EnsureCapacity(Math.Max(1, (int)MathF.Ceiling(n)));
    }

    void PlaySelf()
    {
        if (_paused) { _paused = false; if (_playing) return; }
        if (_playing) return;
        _playing = true; _emitting = true; _paused = false;
        _time = 0; _cycle = 0; _emitAccumulator = 0; _distanceAccumulator = 0; _hasLastPos = false;
        Array.Clear(_burstFired);
        if (Started) ReserveSteadyCount();
    }

    void StopSelf(bool clear)
    {
        _playing = false; _emitting = false; _paused = false;
        if (clear) _count = 0;
    }

    void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> act)
    {
        act(this);
        if (withChildren) ForChildren(Transform, act);
    }

    static void ForChildren(Transform t, Action<ParticleSystem> act)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var comps = c.GameObject.Components;
            for (int k = 0; k < comps.Count; k++) if (comps[k] is ParticleSystem p && !p.IsDestroyed) act(p);
            ForChildren(c, act);
        }
    }

    // ---------------- live particles ----------------

    /// <summary>Copies live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        if (buffer == null) return 0;
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/> (dead ones dropped).</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        if (buffer == null) { _count = 0; return; }
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, Math.Max(1, Main.MaxParticles)));
        EnsureCapacity(count);
        int w = 0;
        for (int i = 0; i < count; i++)
            if (buffer[i].RemainingLifetime > 0f) _particles[w++] = buffer[i];
        _count = w;
    }

    /// <summary>Moves every live particle by an offset (used when the world is shifted under the player).</summary>
    public void MoveParticles(Vector3 offset)
    {
        for (int i = 0; i < _count; i++) _particles[i].Position += offset;
    }

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (IsDestroyed || GameObject == null) return;
        var t = Transform;
        Vector3 pos = t.Position; Quaternion rot = t.Rotation;
        for (int i = 0; i < count; i++) Spawn(pos, rot, 0f);
    }

    void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        int cap = _particles.Length;
        while (cap < n) cap *= 2;
        Array.Resize(ref _particles, cap);
    }

    // ---------------- simulation ----------------

    float Rand() { _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5; return (_rng & 0xFFFFFF) / 16777215f; }

    /// <summary>Advances by <paramref name="dt"/> seconds: emit, move, age, remove the dead.</summary>
    public void Simulate(float dt)
    {
        if (_paused || dt <= 0f || GameObject == null) return;
        dt *= Main.SimulationSpeed;
        var t = Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;

        if (_playing && _emitting)
        {
            float prev = _time;
            _time += dt;
            float delay = Main.StartDelay, dur = MathF.Max(1e-3f, Main.Duration);
            float active = MathF.Min(_time, delay + dur * (Main.Loop ? float.MaxValue : 1f)) - MathF.Max(prev, delay);
            if (Emission.Enabled && active > 0f)
            {
                _emitAccumulator += active * MathF.Max(0f, Emission.RateOverTime.Evaluate(Rand()));
                while (_emitAccumulator >= 1f) { _emitAccumulator -= 1f; Spawn(pos, rot, Rand() * dt); }
                float rd = Emission.RateOverDistance.Max;
                if (rd > 0f && _hasLastPos)
                {
                    Vector3 from = _lastEmitterPos;
                    _distanceAccumulator += Vector3.Distance(from, pos) * Emission.RateOverDistance.Evaluate(Rand());
                    while (_distanceAccumulator >= 1f)
                    {
                        _distanceAccumulator -= 1f;
                        Spawn(Vector3.Lerp(from, pos, Rand()), rot, 0f);
                    }
                }
                FireBursts(prev - delay, _time - delay, dur, pos, rot);
            }
            if (!Main.Loop && _time >= delay + dur) _emitting = false;
            else if (Main.Loop && _time - delay >= dur * (_cycle + 1)) { _cycle++; if (_burstFired.Length > 0) Array.Clear(_burstFired); }
        }
        _lastEmitterPos = pos; _hasLastPos = true;

        // Move and age.
        float g = -9.81f * Main.GravityModifier * dt;
        float drag = Main.Drag > 0 ? MathF.Max(0f, 1f - Main.Drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity.Y += g;
            p.Velocity *= drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
        if (!_emitting && _count == 0 && !Main.Loop) _playing = false;
    }

    void FireBursts(float from, float to, float dur, Vector3 pos, Quaternion rot)
    {
        var bursts = Emission.Bursts;
        if (bursts.Count == 0) return;
        if (_burstFired.Length < bursts.Count) Array.Resize(ref _burstFired, bursts.Count);
        float b = to - dur * _cycle;
        for (int i = 0; i < bursts.Count; i++)
        {
            var br = bursts[i];
            int cycles = br.Cycles <= 0 ? int.MaxValue : br.Cycles;
            while (_burstFired[i] < cycles)
            {
                float at = br.Time + _burstFired[i] * MathF.Max(1e-3f, br.Interval);
                if (at > b || (at >= dur && _burstFired[i] > 0)) break;
                int n = (int)MathF.Round(br.Count.Evaluate(Rand()));
                for (int k = 0; k < n; k++) Spawn(pos, rot, 0f);
                _burstFired[i]++;
            }
        }
    }

    void Spawn(Vector3 emitterPos, Quaternion emitterRot, float age)
    {
        int max = Math.Max(1, Main.MaxParticles);
        if (_count >= max) return;
        EnsureCapacity(_count + 1);
        Vector3 local, dir;
        ShapePoint(out local, out dir);
        Vector3 p, v;
        float speed = Main.StartSpeed.Evaluate(Rand());
        if (Main.SimulationSpace == ParticleSimulationSpace.World)
        {
            p = emitterPos + Vector3.Transform(local * Transform.LossyScale, emitterRot);
            v = Vector3.Transform(dir, emitterRot) * speed;
        }
        else { p = local; v = dir * speed; }
        float life = MathF.Max(1e-3f, Main.StartLifetime.Evaluate(Rand()));
        _particles[_count++] = new Particle
        {
            Position = p + v * age,
            Velocity = v,
            StartColor = Color.LerpUnclamped(Main.StartColor.Min, Main.StartColor.Max, Rand()),
            StartSize = Main.StartSize.Evaluate(Rand()),
            StartLifetime = life,
            RemainingLifetime = life - age,
            Rotation = Main.StartRotation.Evaluate(Rand()),
            AngularVelocity = Main.StartAngularVelocity.Evaluate(Rand()),
            Seed = _rng,
        };
    }

    void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        var s = Shape;
        if (!s.Enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; return; }
        switch (s.Shape)
        {
            case ParticleShape.Cone:
            {
                float a = Rand() * MathF.Tau, r = s.FromVolume ? MathF.Sqrt(Rand()) : 1f;
                Vector2 disc = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                pos = new Vector3(disc.X * s.Radius, disc.Y * s.Radius, 0f);
                float spread = MathF.Tan(Math.Clamp(s.Angle, 0f, 89f) * Mathf.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                Vector3 d = RandomUnit();
                if (s.Shape == ParticleShape.Hemisphere && d.Z < 0) d.Z = -d.Z;
                float r = s.FromVolume ? MathF.Cbrt(Rand()) : 1f;
                pos = d * s.Radius * r; dir = d;
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3((Rand() - 0.5f) * s.BoxSize.X, (Rand() - 0.5f) * s.BoxSize.Y, (Rand() - 0.5f) * s.BoxSize.Z);
                dir = Vector3.UnitZ;
                break;
            default:
                pos = Vector3.Zero; dir = Vector3.UnitZ;
                break;
        }
        if (s.RandomizeDirection > 0f) dir = Vec.NormalizedOrZero(Vector3.Lerp(dir, RandomUnit(), Mathf.Clamp01(s.RandomizeDirection)));
        if (dir == Vector3.Zero) dir = Vector3.UnitZ;
    }

    Vector3 RandomUnit()
    {
        float z = Rand() * 2f - 1f, a = Rand() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Colour of a particle now (start colour through the colour-over-lifetime ramp).</summary>
    public Color CurrentColor(in Particle p) => ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);
    /// <summary>Size of a particle now (start size through the size-over-lifetime curve).</summary>
    public float CurrentSize(in Particle p) => SizeOverLifetime == null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>World position of a particle (local-space systems go through the emitter's transform).</summary>
    public Vector3 WorldPosition(in Particle p) =>
        Main.SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    public Vector3 WorldVelocity(in Particle p) =>
        Main.SimulationSpace == ParticleSimulationSpace.World ? p.Velocity : Transform.TransformVector(p.Velocity);
}
