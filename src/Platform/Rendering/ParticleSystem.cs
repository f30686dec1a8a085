namespace NightCourier.Platform;

/// <summary>
/// Simple billboard particles (tyre smoke, exhaust): while emitting it releases <see cref="emissionRate"/> puffs a
/// second at its position; each rises, grows and fades over <see cref="lifetime"/>. Particles live in a fixed pool,
/// so emitting allocates nothing. The renderer draws live particles as soft discs.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
    }

    internal static readonly List<ParticleSystem> s_all = new();

    public Color startColor = new(0.8f, 0.8f, 0.82f, 0.4f);
    public float startSize = 0.6f;
    public float endSize = 2.2f;
    public float lifetime = 1.4f;
    public float emissionRate = 40f;
    public Vector3 startVelocity = new(0f, 0.8f, 0f);
    public float spread = 0.6f;
    public int maxParticles = 128;

    private Particle[] m_particles;
    private int m_count;
    private float m_carry;
    private bool m_emitting;
    private uint m_seed = 0x9E3779B9u;

    /// <summary>Whether it is releasing new particles.</summary>
    public bool isEmitting => m_emitting;

    /// <summary>Whether it emits or still has live particles.</summary>
    public bool isPlaying => m_emitting || m_count > 0;

    public int particleCount => m_count;

    public void Play() => m_emitting = true;
    public void Stop() => m_emitting = false;

    public void Clear() => m_count = 0;

    /// <summary>Releases <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var origin = transform.position;
        for (int i = 0; i < count && m_count < m_particles.Length; i++)
        {
            var jitter = new Vector3(Next() - 0.5f, Next() * 0.5f, Next() - 0.5f) * spread;
            m_particles[m_count++] = new Particle { position = origin, velocity = startVelocity + jitter, age = 0f, lifetime = lifetime * (0.7f + 0.6f * Next()), size = startSize };
        }
    }

    internal ReadOnlySpan<Particle> Live => m_particles == null ? ReadOnlySpan<Particle>.Empty : m_particles.AsSpan(0, m_count);

    /// <summary>How opaque a particle of the given age share (0..1) is.</summary>
    internal float AlphaAt(float share) => startColor.a * (1f - share);

    private void EnsurePool()
    {
        if (m_particles == null || m_particles.Length != maxParticles) m_particles = new Particle[Math.Max(1, maxParticles)];
    }

    // A small private random sequence, so particles do not disturb the game's random numbers.
    private float Next()
    {
        m_seed ^= m_seed << 13;
        m_seed ^= m_seed >> 17;
        m_seed ^= m_seed << 5;
        return (m_seed & 0xFFFFFF) / (float)0x1000000;
    }

    protected override void OnEnable()
    {
        EnsurePool();
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (m_emitting)
        {
            m_carry += emissionRate * dt;
            int n = (int)m_carry;
            if (n > 0)
            {
                m_carry -= n;
                Emit(n);
            }
        }
        for (int i = 0; i < m_count; i++)
        {
            ref var p = ref m_particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                m_particles[i] = m_particles[--m_count];
                i--;
                continue;
            }
            p.position += p.velocity * dt;
            p.velocity *= 1f - MathF.Min(1f, 1.5f * dt);
            p.size = Mathf.Lerp(startSize, endSize, p.age / p.lifetime);
        }
    }
}
