// A CPU particle system drawn as camera-facing quads. Each frame it emits particles (a rate per
// second plus bursts at set times of each cycle), moves them by their speed and gravity, ages them
// and drops the dead; in the late step it builds one mesh of quads facing the main camera, sorted
// far to near so alpha blends right, with each quad's size and colour taken over its lifetime
// (start size times the size curve, start colour times a lerp from white to the end colour), and submits it
// for this frame's cameras. Particles are emitted from the system's position into a cone around
// its forward axis (shapeAngle degrees, 0 a straight jet, 180 every direction). Local-space
// particles move with the transform; world-space ones stay where they were emitted. Random values
// come from one seeded generator per system, so a seeded run repeats.
using System.Numerics;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Particles;

/// <summary>Emits, moves and draws many small camera-facing quads: sparks, smoke, confetti.</summary>
public sealed class ParticleSystem : ScriptComponent
{
    /// <summary>The most particles any system keeps, whatever maxParticles says.</summary>
    public const int ParticleLimit = 100_000;

    private static Texture2D? s_defaultTexture;
    private readonly List<Burst> _bursts = new();
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitCarry;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private bool _awake;
    private Random _random = new();
    private Mesh? _mesh;
    private Material? _material;
    private int[] _order = [];
    private float[] _depth = [];

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration { get; set; } = 5f;

    /// <summary>Starts a new cycle after each one ends.</summary>
    public bool loop { get; set; } = true;

    public bool playOnAwake { get; set; } = true;

    /// <summary>Seconds a particle lives; each gets a random value between this and startLifetimeMax when that is larger.</summary>
    public float startLifetime { get; set; } = 5f;

    public float startLifetimeMax { get; set; }

    /// <summary>Speed at emission in units per second (random up to startSpeedMax when that is larger).</summary>
    public float startSpeed { get; set; } = 5f;

    public float startSpeedMax { get; set; }

    /// <summary>Quad size at emission in world units (random up to startSizeMax when that is larger).</summary>
    public float startSize { get; set; } = 1f;

    public float startSizeMax { get; set; }

    /// <summary>Colour at emission; with randomStartColor each particle gets a random mix of it and startColorMax.</summary>
    public Color startColor { get; set; } = Color.white;

    public Color startColorMax { get; set; } = Color.white;

    public bool randomStartColor { get; set; }

    /// <summary>Multiplies the engine gravity (Physics gravity, 9.81 down) for the particles.</summary>
    public float gravityModifier { get; set; }

    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    public int maxParticles { get; set; } = 1000;

    /// <summary>Particles emitted per second while playing.</summary>
    public float emissionRate { get; set; } = 10f;

    /// <summary>Half-angle in degrees of the emission cone around the forward axis.</summary>
    public float shapeAngle { get; set; } = 25f;

    /// <summary>Size multiplier over a particle's life (time 0..1); null keeps the start size.</summary>
    public AnimationCurve? sizeOverLifetime { get; set; }

    /// <summary>Colour multiplier a particle reaches at the end of its life, from white at its start; white keeps the start colour.</summary>
    public Color endColor { get; set; } = Color.white;

    /// <summary>The quad texture; null draws a soft round dot.</summary>
    public Texture? texture { get; set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float time { get; private set; }

    public int particleCount => _count;

    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    /// <summary>True when it neither emits nor has live particles.</summary>
    public bool isStopped => !_playing && _count == 0;

    public bool isEmitting => _playing && _emitting && !_paused;

    /// <summary>Seeds the random generator so the run repeats.</summary>
    public void SetRandomSeed(int seed) => _random = new Random(seed);

    /// <summary>Emits <paramref name="count"/> particles at <paramref name="time"/> seconds of every cycle.</summary>
    public void AddBurst(float time, int count)
    {
        if (count > 0 && float.IsFinite(time) && _bursts.Count < MaxBursts) _bursts.Add(new Burst(Math.Max(0, time), count));
    }

    /// <summary>Most bursts a system keeps.</summary>
    public const int MaxBursts = 256;

    public void ClearBursts() => _bursts.Clear();

    public void Play()
    {
        if (!_playing) time = 0;
        if (!_playing) ResetBursts();
        _playing = true;
        _emitting = true;
        _paused = false;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void Stop(ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        _emitCarry = 0;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        // Never more attempts than there is room for: a lifetime of 0 spawns nothing, however many are asked.
        int attempts = Math.Min(count, Capacity - _count);
        for (int i = 0; i < attempts; i++) Spawn();
    }

    protected internal override void Awake() => _awake = true;

    protected internal override void Start()
    {
        if (playOnAwake && _awake && !_playing) Play();
    }

    protected internal override void Update()
    {
        if (_paused) return;
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        if (_playing && _emitting) EmitFor(dt);
        Simulate(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    protected internal override void LateUpdate()
    {
        if (_count == 0) return;
        var camera = Camera.main;
        if (camera == null) return;
        BuildMesh(camera.transform);
        _material ??= new Material(Color.white, null, Material.UnlitShader) { name = "Particles", doubleSided = true };
        _material.mainTexture = texture ?? DefaultTexture();
        Graphics.DrawMesh(_mesh!, Matrix4x4.identity, _material, sceneObject.layer);
    }

    private int Capacity => Math.Clamp(maxParticles, 0, ParticleLimit);

    private void EmitFor(float dt)
    {
        float before = time;
        time += dt;
        // A cycle of at least 10 ms keeps the catch-up below bounded however short content sets it.
        float cycle = Math.Max(0.01f, float.IsFinite(duration) ? duration : 5f);
        // Bursts due between the previous and this time, cycle by cycle.
        while (true)
        {
            float end = Math.Min(time, cycle);
            foreach (var b in _bursts)
                if (!b.Fired && b.Time <= end + 1e-4f && b.Time >= before - 1e-4f) { b.Fired = true; Emit(b.Count); }
            if (time < cycle) break;
            if (!loop)
            {
                _emitting = false;
                break;
            }
            time -= cycle;
            before = 0;
            ResetBursts();
        }
        _emitCarry = Math.Min(_emitCarry + Math.Max(0, emissionRate) * dt, Capacity);
        if (float.IsNaN(_emitCarry)) _emitCarry = 0;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        Emit(n);
    }

    private void ResetBursts()
    {
        foreach (var b in _bursts) b.Fired = false;
    }

    private void Spawn()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, ParticleLimit));
        float lifetime = Pick(startLifetime, startLifetimeMax);
        if (lifetime <= 0) return;
        var dir = ConeDirection(shapeAngle * MathF.PI / 180f);
        var p = new Particle
        {
            Lifetime = lifetime,
            Size = Pick(startSize, startSizeMax),
            Color = randomStartColor ? Lerp(startColor, startColorMax, (float)_random.NextDouble()) : startColor,
        };
        var t = transform;
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.Position = t.position;
            p.Velocity = System.Numerics.Vector3.Transform(dir, t.rotation) * Pick(startSpeed, startSpeedMax);
        }
        else
        {
            p.Position = Vector3.zero;
            p.Velocity = dir * Pick(startSpeed, startSpeedMax);
        }
        _particles[_count++] = p;
    }

    private void Simulate(float dt)
    {
        var gravity = Physics.Physics.gravity * gravityModifier;
        if (simulationSpace == ParticleSystemSimulationSpace.Local)
        {
            // Gravity pulls down in the world, whatever way the system faces.
            var inverse = Quaternion.Inverse(transform.rotation);
            gravity = System.Numerics.Vector3.Transform(gravity, inverse);
        }
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[kept++] = p;
        }
        _count = kept;
    }

    private void BuildMesh(Transform view)
    {
        int n = _count;
        _mesh ??= new Mesh { name = "Particles" };
        int capacity = 16;
        while (capacity < n) capacity *= 2;
        if (_mesh.vertexCount != capacity * 4)
        {
            _mesh.vertices = new Vector3[capacity * 4];
            _mesh.colors = new Color32[capacity * 4];
            var uv = new Vector2[capacity * 4];
            var tris = new int[capacity * 6];
            for (int q = 0; q < capacity; q++)
            {
                uv[q * 4] = new Vector2(0, 0);
                uv[q * 4 + 1] = new Vector2(0, 1);
                uv[q * 4 + 2] = new Vector2(1, 1);
                uv[q * 4 + 3] = new Vector2(1, 0);
                int v = q * 4;
                tris[q * 6] = v; tris[q * 6 + 1] = v + 1; tris[q * 6 + 2] = v + 2;
                tris[q * 6 + 3] = v; tris[q * 6 + 4] = v + 2; tris[q * 6 + 5] = v + 3;
            }
            _mesh.uv = uv;
            _mesh.triangles = tris;
            _order = new int[capacity];
            _depth = new float[capacity];
        }

        var toWorld = simulationSpace == ParticleSystemSimulationSpace.Local ? transform.localToWorldMatrix : Matrix4x4.identity;
        var eye = view.position;
        var right = view.right;
        var up = view.up;
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            _depth[i] = -System.Numerics.Vector3.DistanceSquared(System.Numerics.Vector3.Transform(_particles[i].Position, toWorld), eye);
        }
        Array.Sort(_depth, _order, 0, n);

        var verts = _mesh.vertices;
        var colors = _mesh.colors;
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4;
            if (q >= n)
            {
                verts[v] = verts[v + 1] = verts[v + 2] = verts[v + 3] = Vector3.zero;
                continue;
            }
            var p = _particles[_order[q]];
            float life = p.Age / p.Lifetime;
            float size = p.Size * (sizeOverLifetime?.Evaluate(life) ?? 1f);
            Color32 c = Lerp(p.Color, p.Color * endColor, life);
            Vector3 centre = System.Numerics.Vector3.Transform(p.Position, toWorld);
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            verts[v] = centre - r - u;
            verts[v + 1] = centre - r + u;
            verts[v + 2] = centre + r + u;
            verts[v + 3] = centre + r - u;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
        }
        _mesh.MarkModified();
    }

    private Vector3 ConeDirection(float halfAngle)
    {
        // Uniform over the spherical cap around +Z of the given half-angle.
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0, MathF.PI));
        float z = 1 - (float)_random.NextDouble() * (1 - cosMax);
        float phi = (float)_random.NextDouble() * 2 * MathF.PI;
        float s = MathF.Sqrt(Math.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    private float Pick(float min, float max) => max > min ? min + (float)_random.NextDouble() * (max - min) : min;

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private static Texture2D DefaultTexture()
    {
        if (s_defaultTexture != null) return s_defaultTexture;
        const int n = 32;
        var t = new Texture2D(n, n) { name = "Particle dot" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * MathF.Min(1, a * 1.6f))));
            }
        t.Apply();
        return s_defaultTexture = t;
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Color Color;
        public float Size;
        public float Age;
        public float Lifetime;
    }

    private sealed class Burst(float time, int count)
    {
        public float Time { get; } = time;
        public int Count { get; } = count;
        public bool Fired { get; set; }
    }
}
