using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Platform.Rendering;

/// <summary>
/// A burst or stream of coloured particles from its object, stepped on the runtime clock and drawn by the
/// back end. <see cref="Play"/> starts emitting; <see cref="Stop"/> stops emitting and lets live particles fade.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int Burst { get; set; } = 80;

    /// <summary>Particles per second while playing, after the burst.</summary>
    public float Rate { get; set; }

    /// <summary>How long emitting lasts after <see cref="Play"/>.</summary>
    public float Duration { get; set; } = 1f;

    public float Lifetime { get; set; } = 1.5f;
    public float Speed { get; set; } = 4f;

    /// <summary>Spread of directions around the object's up axis: 0 is a jet, 1 is every direction.</summary>
    public float Spread { get; set; } = 0.8f;

    public float Size { get; set; } = 0.08f;
    public Vector3 Gravity { get; set; } = new(0, -4f, 0);
    public Color[] Colors { get; set; } = [Color.Gold, Color.White, Color.FromArgb(255, 30, 120, 230)];
    public int MaxParticles { get; set; } = 600;
    public bool PlayOnStart { get; set; }

    /// <summary>Seed of the effect's own random numbers; the game's random sequence is never drawn from.</summary>
    public int Seed { get; set; } = 7;

    private readonly List<Particle> particles = new();
    private Random? random;
    private float emitting;
    private float owed;

    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => emitting > 0 || particles.Count > 0;

    public bool IsEmitting => emitting > 0;

    public override void OnCreated()
    {
        // a copy of a playing effect starts empty, with its own random numbers
        random = null;
        particles.Clear();
        emitting = 0;
    }

    public override void OnStarted()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    public void Play()
    {
        emitting = MathF.Max(Duration, 1e-4f);
        owed = 0;
        Emit(Burst);
    }

    public void Stop() => emitting = 0;

    /// <summary>Drops every particle at once.</summary>
    public void Clear()
    {
        emitting = 0;
        particles.Clear();
    }

    public void Emit(int count)
    {
        random ??= new Random(Seed);
        var origin = Object.Position;
        var up = Object.Up;
        for (var i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            var dir = Vector3.Normalize(up + Spread * 1.5f * RandomUnit(random));
            if (float.IsNaN(dir.X))
            {
                dir = up;
            }
            particles.Add(new Particle
            {
                Position = origin,
                Velocity = dir * Speed * (0.5f + (float)random.NextDouble() * 0.5f),
                Life = Lifetime * (0.6f + (float)random.NextDouble() * 0.4f),
                Size = Size * (0.7f + (float)random.NextDouble() * 0.6f),
                Color = Colors.Length == 0 ? Color.White : Colors[random.Next(Colors.Length)],
            });
        }
    }

    public override void OnFrame()
    {
        var dt = Clock.DeltaTime;
        if (emitting > 0)
        {
            owed += Rate * dt;
            var n = (int)owed;
            owed -= n;
            Emit(n);
            emitting -= dt;
        }
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
    }

    /// <summary>How visible a particle still is, 1 when born to 0 when it dies.</summary>
    public static float Fade(in Particle p) => p.Life <= 0 ? 0 : Math.Clamp(1f - p.Age / p.Life, 0f, 1f);

    private static Vector3 RandomUnit(Random r)
    {
        var z = (float)r.NextDouble() * 2f - 1f;
        var a = (float)r.NextDouble() * MathF.Tau;
        var s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
    }
}
