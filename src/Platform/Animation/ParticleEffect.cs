using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>A burst of particles around the object's centre, advanced by the engine and drawn by the backend.</summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector2 Position { get; set; }
        public Vector2 Velocity { get; set; }
        public float Age { get; set; }
        public float Life { get; set; }
        public float Size { get; set; }
    }

    private const int MaxParticles = 64;

    // Made ahead for a burst as the engine counts the screen and the copies made for it (a block's first burst,
    // a boost's, comes in the middle of a move), or at the first burst for an effect it never counted.
    private Particle[]? particles_;
    private int count_;
    private uint seed_ = 2463534242u;

    public int BurstCount { get; set; } = 24;
    public float Speed { get; set; } = 420f;
    public float Lifetime { get; set; } = 0.6f;
    public float ParticleSize { get; set; } = 14f;
    public float Gravity { get; set; } = -600f;
    public ColorF Color { get; set; } = new(1f, 0.85f, 0.3f, 1f);

    protected internal override bool Reusable => true;

    // The particle array stays: it is only room, and a reused effect with no burst shows nothing.
    protected internal override void ResetForReuse(Component pristine)
    {
        var p = (ParticleEffect)pristine;
        count_ = p.count_;
        seed_ = p.seed_;
        BurstCount = p.BurstCount;
        Speed = p.Speed;
        Lifetime = p.Lifetime;
        ParticleSize = p.ParticleSize;
        Gravity = p.Gravity;
        Color = p.Color;
    }

    // The engine's bookkeeping of bursts in flight.
    internal Engine? Registry;
    internal bool Flying;

    public ReadOnlySpan<Particle> Particles => particles_ == null ? default : particles_.AsSpan(0, count_);
    public bool IsPlaying => count_ > 0;

    /// <summary>Room for a burst of <see cref="BurstCount"/> particles.</summary>
    internal Particle[] MakeRoom()
    {
        var count = Math.Clamp(BurstCount, 0, MaxParticles);
        if (particles_ == null || particles_.Length < count)
        {
            particles_ = new Particle[count];
        }

        return particles_;
    }

    /// <summary>Starts a burst (positions are relative to the object's pivot, in canvas units).</summary>
    public void Play()
    {
        var particles = MakeRoom();
        count_ = Math.Clamp(BurstCount, 0, MaxParticles);
        Registry?.Fly(this);
        for (var i = 0; i < count_; i++)
        {
            var angle = Next() * MathF.Tau;
            var speed = Speed * (0.4f + (0.6f * Next()));
            particles[i] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0f,
                Life = Lifetime * (0.6f + (0.4f * Next())),
                Size = ParticleSize * (0.6f + (0.6f * Next())),
            };
        }
    }

    internal void Advance(float dt)
    {
        var particles = particles_;
        if (particles == null)
        {
            return;
        }

        var alive = 0;
        for (var i = 0; i < count_; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                continue;
            }

            p.Velocity += new Vector2(0f, Gravity * dt);
            p.Position += p.Velocity * dt;
            particles[alive++] = p;
        }

        count_ = alive;
    }

    // xorshift: particles need no seeding from the game's random numbers.
    private float Next()
    {
        seed_ ^= seed_ << 13;
        seed_ ^= seed_ >> 17;
        seed_ ^= seed_ << 5;
        return (seed_ & 0xFFFFFF) / (float)0x1000000;
    }
}
