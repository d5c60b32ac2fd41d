namespace Corvel.Engine;

/// <summary>
/// A 2D particle emitter. While playing it emits <see cref="burstCount"/> particles at the start of each cycle of
/// <see cref="duration"/> seconds and <see cref="emissionRate"/> per second through it; with <see cref="loop"/> off
/// it stops emitting after one cycle. Each particle starts at the object's world position, moves at
/// <see cref="startSpeed"/> (times <see cref="startSpeedMultiplier"/>) in a direction within <see cref="spread"/>
/// degrees of <see cref="direction"/> (0 = right, 90 = down on screen), accelerates by <see cref="gravity"/>, lives
/// <see cref="startLifetime"/> seconds, and goes from <see cref="startColor"/> to <see cref="endColor"/> and from
/// <see cref="startSize"/> (times <see cref="startSizeMultiplier"/>) to that times <see cref="endSize"/> over its life.
/// Simulation runs at <see cref="simulationSpeed"/> times scaled time, in world units; particles keep moving where
/// they were emitted when the emitter moves. All live particles are drawn as one batch of textured quads.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal static readonly List<ParticleSystem> s_enabled = new();

    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life;
    }

    private Particle[] m_particles = new Particle[16];
    private int m_count;
    private float m_cycle_time;
    private float m_emit_debt;
    private bool m_playing;
    private bool m_burst_due;
    private Random m_random = new(1);
    private UIVertex[] m_quads = Array.Empty<UIVertex>();

    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public float duration { get; set; } = 5f;
    public float startLifetime { get; set; } = 1f;
    public float startSpeed { get; set; } = 60f;
    public float startSize { get; set; } = 8f;
    public float endSize { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1f, 1f, 1f, 0f);
    public float emissionRate { get; set; } = 10f;
    public int burstCount { get; set; }
    public int maxParticles { get; set; } = 1000;
    public float direction { get; set; }
    public float spread { get; set; } = 360f;
    public Vector2 gravity { get; set; }
    public float simulationSpeed { get; set; } = 1f;
    public float startSizeMultiplier { get; set; } = 1f;
    public float startSpeedMultiplier { get; set; } = 1f;
    public Texture? texture { get; set; }
    public Material? material { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    public int sortingOrder { get; set; }

    /// <summary>Seeds the random directions, so a run can be repeated.</summary>
    public int randomSeed { set => m_random = new Random(value); }

    public int particleCount => m_count;
    public bool isPlaying => m_playing;
    public bool isEmitting => m_playing;

    /// <summary>True when it emits no more and no particle is alive.</summary>
    public bool isStopped => !m_playing && m_count == 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => m_cycle_time;

    protected internal override void OnEnable()
    {
        s_enabled.Add(this);
        if (playOnAwake && !m_playing && m_count == 0) Play();
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Starts (or restarts) emitting from the start of a cycle.</summary>
    public void Play()
    {
        m_playing = true;
        m_cycle_time = 0f;
        m_emit_debt = 0f;
        m_burst_due = true;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => m_playing = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => m_count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="maxParticles"/> alive).</summary>
    public void Emit(int count)
    {
        var origin = transform.position;
        for (int i = 0; i < count && m_count < Math.Max(0, maxParticles); i++)
        {
            if (m_count == m_particles.Length) Array.Resize(ref m_particles, m_particles.Length * 2);
            float angle = (direction + ((float)m_random.NextDouble() - 0.5f) * spread) * MathF.PI / 180f;
            float speed = startSpeed * startSpeedMultiplier;
            m_particles[m_count++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0f,
                Life = Math.Max(1e-4f, startLifetime),
            };
        }
    }

    protected internal override void Update() => Simulate(Time.deltaTime * simulationSpeed);

    /// <summary>Advances the system by <paramref name="dt"/> seconds of its own time: ages, moves, removes and emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var g = gravity;
        for (int i = 0; i < m_count;)
        {
            ref var p = ref m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { m_particles[i] = m_particles[--m_count]; continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!m_playing) return;
        float cycle = Math.Max(1e-3f, duration);
        float left = dt;
        while (left > 0f && m_playing)
        {
            if (m_burst_due) { Emit(burstCount); m_burst_due = false; }
            float step = Math.Min(left, cycle - m_cycle_time);
            m_emit_debt += step * Math.Max(0f, emissionRate);
            int n = (int)m_emit_debt;
            m_emit_debt -= n;
            Emit(n);
            m_cycle_time += step;
            left -= step;
            if (m_cycle_time >= cycle)
            {
                m_cycle_time = 0f;
                if (loop) m_burst_due = true;
                else m_playing = false;
            }
        }
    }

    internal void Render(DrawList draw)
    {
        if (m_count == 0) return;
        if (m_quads.Length < m_count * 6) m_quads = new UIVertex[m_particles.Length * 6];
        float zoom = Camera2D.current?.zoom ?? 1f;
        Color32 c0 = startColor, c1 = endColor;
        float size0 = startSize * startSizeMultiplier;
        int k = 0;
        for (int i = 0; i < m_count; i++)
        {
            ref readonly var p = ref m_particles[i];
            float t = Math.Clamp(p.Age / p.Life, 0f, 1f);
            float half = 0.5f * zoom * size0 * (1f + (endSize - 1f) * t);
            var c = new Color32((byte)(c0.r + (c1.r - c0.r) * t), (byte)(c0.g + (c1.g - c0.g) * t),
                (byte)(c0.b + (c1.b - c0.b) * t), (byte)(c0.a + (c1.a - c0.a) * t));
            var s = Camera2D.ToScreen(p.Position);
            float x0 = s.X - half, y0 = s.Y - half, x1 = s.X + half, y1 = s.Y + half;
            m_quads[k++] = new UIVertex(new Vector3(x0, y0, 0), c, new Vector2(0, 0));
            m_quads[k++] = new UIVertex(new Vector3(x1, y0, 0), c, new Vector2(1, 0));
            m_quads[k++] = new UIVertex(new Vector3(x1, y1, 0), c, new Vector2(1, 1));
            m_quads[k++] = new UIVertex(new Vector3(x0, y0, 0), c, new Vector2(0, 0));
            m_quads[k++] = new UIVertex(new Vector3(x1, y1, 0), c, new Vector2(1, 1));
            m_quads[k++] = new UIVertex(new Vector3(x0, y1, 0), c, new Vector2(0, 1));
        }
        draw.SortKey = SceneRenderer.SpriteLayerKey + SortingLayer.Key(sortingLayerName, sortingOrder);
        draw.Origin = gameObject.name;
        draw.DrawMesh(texture, m_quads.AsSpan(0, k), material);
    }
}
