using System.Numerics;

namespace Engine;

/// <summary>A number of particles let out at once, <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>A colour along four curves over a particle's life (0 at birth, 1 at death); a missing
/// curve holds its channel at 1.</summary>
public sealed class ColourOverLife
{
    public AnimationCurve red, green, blue, alpha;

    public Color Evaluate(float life) => new(
        red?.Evaluate(life) ?? 1f, green?.Evaluate(life) ?? 1f, blue?.Evaluate(life) ?? 1f, alpha?.Evaluate(life) ?? 1f);

    /// <summary>Full colour that fades out along a straight line from <paramref name="fadeFrom"/> to the end.</summary>
    public static ColourOverLife FadeOut(float fadeFrom) => new()
    {
        alpha = new AnimationCurve(new Keyframe(fadeFrom, 1f), new Keyframe(1f, 0f,
            fadeFrom < 1f ? -1f / (1f - fadeFrom) : 0f, 0f)),
    };
}

/// <summary>
/// Emits, moves and draws textured quads in the object's own space: a steady rate and bursts while
/// it plays, each particle with a lifetime, speed, spin, size and colour picked between two limits
/// and scaled over its life along curves, pulled by gravity. Every particle is one quad showing
/// <see cref="uvRect"/> of <see cref="texture"/>; all of them are written into the object's mesh,
/// which its <see cref="MeshRenderer"/> draws with the emitter's own material (so one draw call,
/// at the renderer's sorting layer and order). The pool of <see cref="maxParticles"/> is made
/// once; emission beyond it is dropped, and a frame allocates nothing. The same
/// <see cref="randomSeed"/> and the same frames give the same particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    private struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public float spin;
    }

    public int maxParticles = 256;
    /// <summary>Seconds of one emitting cycle.</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnEnable = true;
    public int randomSeed = 1;

    /// <summary>Particles per second while the cycle runs.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();

    public float minLifetime = 1f, maxLifetime = 1f;
    public float minSpeed = 100f, maxSpeed = 100f;
    /// <summary>Direction of travel in degrees (0 along x, 90 up) and the spread either side of it.</summary>
    public float direction = 90f, spread = 180f;
    /// <summary>Velocity added to every new particle on top of its speed in its direction.</summary>
    public Vector3 startVelocity;
    /// <summary>Radius of the disc round the emitting point that new particles start in.</summary>
    public float radius;
    public float minSize = 16f, maxSize = 16f;
    /// <summary>Starting angle and spin, in degrees and degrees per second.</summary>
    public float minRotation, maxRotation;
    public float minSpin, maxSpin;
    /// <summary>Acceleration in units per second squared, in the object's space.</summary>
    public Vector3 gravity;

    public Color startColour = Color.white;
    /// <summary>Multiplies the size over the particle's life; none holds it.</summary>
    public AnimationCurve sizeOverLife;
    /// <summary>Multiplies the colour over the particle's life; none holds it.</summary>
    public ColourOverLife colourOverLife;

    /// <summary>The atlas image, and the part of it every particle shows (v measured upwards).</summary>
    public Texture texture;
    public Rect uvRect = new(0f, 0f, 1f, 1f);
    public BlendMode blend = BlendMode.AlphaBlend;

    [RuntimeState] private Particle[] m_Particles;
    [RuntimeState] private int m_Count;
    [RuntimeState] private bool m_Playing;
    [RuntimeState] private float m_Time;
    [RuntimeState] private float m_RateCarry;
    [RuntimeState] private uint m_Random;
    [RuntimeState] private Mesh m_Mesh;
    [RuntimeState] private Material m_Material;
    [RuntimeState] private MeshRenderer m_Renderer;

    /// <summary>Particles now alive.</summary>
    public int particleCount => m_Count;

    /// <summary>Still in its emitting cycle (looping ones until stopped).</summary>
    public bool isEmitting => m_Playing && (loop || m_Time < duration);

    /// <summary>Emitting or with particles still alive (the object being undestroyed is <see cref="EngineObject.IsAlive"/>).</summary>
    public bool IsStillAlive() => isEmitting || m_Count > 0;

    /// <summary>The renderer that draws the particles: its sorting layer and order place them.</summary>
    public MeshRenderer particleRenderer
    {
        get
        {
            EnsureParts();
            return m_Renderer;
        }
    }

    /// <summary>The emitter's own material (texture and blending as set here, applied each frame).</summary>
    public Material particleMaterial
    {
        get
        {
            EnsureParts();
            return m_Material;
        }
    }

    /// <summary>Starts a cycle from its beginning, with the random sequence of the seed; live particles stay.</summary>
    public void Play()
    {
        EnsureParts();
        m_Playing = true;
        m_Time = 0f;
        m_RateCarry = 0f;
        m_Random = (uint)randomSeed * 2654435761u | 1u;
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => m_Playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => m_Count = 0;

    /// <summary>Lets out <paramref name="count"/> particles at the emitting point (the object's origin).</summary>
    public void Emit(int count) => Emit(count, Vector3.Zero);

    /// <summary>Lets out <paramref name="count"/> particles at a point in the object's space.</summary>
    public void Emit(int count, Vector3 at)
    {
        EnsureParts();
        if (m_Random == 0) m_Random = (uint)randomSeed * 2654435761u | 1u;
        for (int n = 0; n < count && m_Count < m_Particles.Length; n++) Spawn(at);
    }

    protected internal override void OnCreate() => EnsureParts();

    protected internal override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    /// <summary>A switched-off emitter forgets its particles, so it comes back fresh.</summary>
    protected internal override void OnDisable()
    {
        m_Playing = false;
        m_Count = 0;
        m_Mesh?.SetQuads(0, out _, out _, out _);
    }

    protected internal override void OnFrame()
    {
        Simulate(Time.deltaTime);
        WriteMesh();
    }

    /// <summary>Runs the emitter and its particles <paramref name="dt"/> seconds on.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        EnsureParts();
        Age(dt);
        if (isEmitting) EmitOver(dt);
    }

    private void EmitOver(float dt)
    {
        float cycle = duration > 0f ? duration : float.PositiveInfinity;
        // The rate runs on the frame's own span rather than a difference of times, which would
        // round a whole particle away now and then.
        float span = loop ? dt : MathF.Min(dt, cycle - m_Time);
        float from = m_Time;
        float to = m_Time + span;
        // Bursts that fall in [from, to), in each cycle crossed.
        foreach (var burst in bursts)
        {
            float first = MathF.Max(burst.time, 0f);
            for (float t = CycleStart(from, cycle) + first; t < to; t += cycle)
            {
                if (t >= from) Emit(burst.count);
                if (float.IsInfinity(cycle)) break;
            }
        }
        if (rateOverTime > 0f)
        {
            m_RateCarry += rateOverTime * span;
            // A particle due within a hair of now is let out now, whatever the rounding of the clock.
            int whole = (int)(m_RateCarry + 1e-4f);
            m_RateCarry -= whole;
            Emit(whole);
        }
        m_Time += dt;
        if (loop && !float.IsInfinity(cycle) && m_Time >= cycle) m_Time %= cycle;
    }

    private static float CycleStart(float time, float cycle) =>
        float.IsInfinity(cycle) ? 0f : MathF.Floor(time / cycle) * cycle;

    private void Age(float dt)
    {
        var particles = m_Particles;
        var g = gravity * dt;
        for (int i = 0; i < m_Count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last live particle takes the dead one's slot: the live ones stay packed.
                p = particles[--m_Count];
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    private void Spawn(Vector3 at)
    {
        ref var p = ref m_Particles[m_Count++];
        float angle = (direction + Between(-spread, spread)) * (MathF.PI / 180f);
        float speed = Between(minSpeed, maxSpeed);
        var offset = Vector3.Zero;
        if (radius > 0f)
        {
            float a = Between(0f, MathF.Tau);
            float r = radius * MathF.Sqrt(Next01());
            offset = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        }
        p.position = at + offset;
        p.velocity = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0f) + startVelocity;
        p.age = 0f;
        p.lifetime = MathF.Max(Between(minLifetime, maxLifetime), 1e-4f);
        p.size = Between(minSize, maxSize);
        p.rotation = Between(minRotation, maxRotation) * (MathF.PI / 180f);
        p.spin = Between(minSpin, maxSpin) * (MathF.PI / 180f);
    }

    /// <summary>Writes every live particle as a quad into the mesh the renderer draws.</summary>
    internal void WriteMesh()
    {
        EnsureParts();
        m_Material.mainTexture = texture;
        var shader = Shader.Find(blend == BlendMode.Additive ? Shader.Additive : Shader.AlphaBlended);
        if (!ReferenceEquals(m_Material.shader, shader)) m_Material.shader = shader;
        m_Mesh.SetQuads(m_Count, out var positions, out var uvs, out var colours);
        if (m_Count == 0)
        {
            m_Mesh.bounds = default;
            return;
        }
        var u0 = new Vector2(uvRect.xMin, uvRect.yMin);
        var u1 = new Vector2(uvRect.xMin, uvRect.yMax);
        var u2 = new Vector2(uvRect.xMax, uvRect.yMax);
        var u3 = new Vector2(uvRect.xMax, uvRect.yMin);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            float life = p.age / p.lifetime;
            float half = 0.5f * p.size * (sizeOverLife?.Evaluate(life) ?? 1f);
            var colour = colourOverLife != null ? startColour * colourOverLife.Evaluate(life) : startColour;
            // The corners (-1,-1), (-1,1), (1,1), (1,-1) turned by the particle's angle.
            float c = MathF.Cos(p.rotation) * half, s = MathF.Sin(p.rotation) * half;
            var a = new Vector3(-c + s, -s - c, 0f);
            var b = new Vector3(-c - s, -s + c, 0f);
            int v = i * 4;
            positions[v] = p.position + a;
            positions[v + 1] = p.position + b;
            positions[v + 2] = p.position - a;
            positions[v + 3] = p.position - b;
            uvs[v] = u0;
            uvs[v + 1] = u1;
            uvs[v + 2] = u2;
            uvs[v + 3] = u3;
            colours[v] = colours[v + 1] = colours[v + 2] = colours[v + 3] = colour;
            var extent = new Vector3(half * 1.4143f, half * 1.4143f, 0f);
            lo = Vector3.Min(lo, p.position - extent);
            hi = Vector3.Max(hi, p.position + extent);
        }
        m_Mesh.bounds = Bounds.FromMinMax(lo, hi);
    }

    private void EnsureParts()
    {
        int capacity = Math.Max(maxParticles, 0);
        if (m_Particles == null || m_Particles.Length != capacity)
        {
            var pool = new Particle[capacity];
            m_Count = Math.Min(m_Count, capacity);
            if (m_Particles != null) Array.Copy(m_Particles, pool, m_Count);
            m_Particles = pool;
        }
        if (m_Mesh != null) return;
        m_Mesh = new Mesh { name = name + " particles" };
        var holder = GetComponent<MeshHolder>() ?? sceneObject.AddComponent<MeshHolder>();
        holder.mesh = m_Mesh;
        m_Renderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        m_Material = new Material(Shader.Find(Shader.AlphaBlended)) { name = name + " particles" };
        m_Renderer.sharedMaterial = m_Material;
        // Room for a full pool from the start, so no frame grows the mesh.
        m_Mesh.SetQuads(capacity, out _, out _, out _);
        m_Mesh.SetQuads(0, out _, out _, out _);
    }

    private float Between(float min, float max) => min + (max - min) * Next01();

    // xorshift32: small, fast and the same on every machine for a given seed.
    private float Next01()
    {
        uint x = m_Random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_Random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
