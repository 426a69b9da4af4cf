using System.Numerics;

namespace Kestryn.Platform;

/// <summary>
/// A small particle emitter simulated by the runtime (in game time); the host draws the live particles
/// as camera-facing quads with <see cref="Material"/>. Emission is by bursts (<see cref="Emit"/>) and
/// optionally at a steady rate while playing.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Rotation;
        public Color Color;
    }

    Particle[] particles = new Particle[64];
    int count;
    float emitDebt;
    RandomNumbers? rng;

    public Material? Material { get; set; }
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour multiplied in at the end of a particle's life (alpha fades towards it).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float GravityModifier { get; set; }
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Half-angle of the emission cone around the node's up axis, degrees.</summary>
    public float ConeAngle { get; set; } = 30f;
    public int MaxParticles { get; set; } = 256;
    public bool PlayOnAwake { get; set; }
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }

    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void Clear() => count = 0;

    /// <summary>Emits n particles at once from the node's position.</summary>
    public void Emit(int n)
    {
        rng ??= new RandomNumbers(Node.GetHashCode());
        var origin = Node.Position;
        var rotation = Node.Rotation;
        for (int i = 0; i < n && count < MaxParticles; i++)
        {
            if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
            // A direction inside the cone around up.
            float yaw = rng.Range(0f, 360f) * MathUtil.Deg2Rad;
            float tilt = rng.Range(0f, ConeAngle) * MathUtil.Deg2Rad;
            var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(yaw), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(yaw));
            var dir = Vector3.Transform(local, rotation);
            particles[count++] = new Particle
            {
                Position = origin,
                Velocity = dir * StartSpeed,
                Lifetime = StartLifetime,
                Size = StartSize,
                Color = StartColor,
                Rotation = rng.Range(0f, 360f),
            };
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsPlaying && EmissionRate > 0)
        {
            emitDebt += EmissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            if (n > 0) Emit(n);
        }
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles[i] = particles[--count]; i--; continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Color = Color.Lerp(StartColor, StartColor * EndColor, t);
        }
        if (!Loop && IsPlaying && EmissionRate <= 0 && count == 0) IsPlaying = false;
    }

    protected override void OnCloned(Component original)
    {
        particles = new Particle[64];
        count = 0;
        rng = null;
    }
}
