using System.Numerics;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Timing;

namespace Ferrum.Runtime.Rendering;

/// <summary>Where new particles start.</summary>
public enum EmitShape
{
    /// <summary>At the emitter, in random directions.</summary>
    Point,

    /// <summary>Inside a sphere of <see cref="ParticleSource.ShapeRadius"/>, moving outwards.</summary>
    Sphere,

    /// <summary>Along the emitter's forward, within <see cref="ParticleSource.ConeAngle"/> of it.</summary>
    Cone,
}

/// <summary>A value taken at random between two bounds when a particle starts (equal bounds for a constant).</summary>
public readonly record struct Span1(float Min, float Max)
{
    /// <summary>A constant.</summary>
    public static implicit operator Span1(float value) => new(value, value);
}

/// <summary>A burst: <see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct Burst(float Time, int Count);

/// <summary>One live particle.</summary>
public struct Particle
{
    /// <summary>The position, in world space or the emitter's own (see <see cref="ParticleSource.WorldSpace"/>).</summary>
    public Vector3 Position;

    /// <summary>The velocity in units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Its size at start.</summary>
    public float StartSize;

    /// <summary>Its rotation in degrees about the view axis.</summary>
    public float Rotation;

    /// <summary>Its colour at start.</summary>
    public Rgba StartColour;

    /// <summary>The fraction of its life lived, 0 to 1.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

public sealed partial class ParticleSource : IPlaybackRate
{
    /// <summary>The most particles any emitter may hold; more is clamped with an error.</summary>
    public const int MaxParticlesCap = 10000;

    private Particle[] particles = new Particle[16];
    private int live;
    private int maxParticles = 1000;
    private float cycleTime;
    private float emitDebt;
    private int nextBurst;
    private bool finished;
    private Random random = new(0);

    /// <summary>Whether the emitter starts again after each <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>The bursts of each cycle.</summary>
    public List<Burst> Bursts { get; } = [];

    /// <summary>The most particles alive at once, up to <see cref="MaxParticlesCap"/>.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value > MaxParticlesCap)
            {
                Logging.Log.Error($"particle emitter '{OwnerName}': a maximum of {value} particles is over {MaxParticlesCap}; clamped");
                value = MaxParticlesCap;
            }

            maxParticles = Math.Max(0, value);
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public Span1 StartLifetime { get; set; } = 5f;

    /// <summary>The starting speed, units per second.</summary>
    public Span1 StartSpeed { get; set; } = 5f;

    /// <summary>The starting size.</summary>
    public Span1 StartSize { get; set; } = 1f;

    /// <summary>The starting rotation, degrees.</summary>
    public Span1 StartRotation { get; set; } = 0f;

    /// <summary>The starting colour: between these two.</summary>
    public (Rgba A, Rgba B) StartColour { get; set; } = (Rgba.White, Rgba.White);

    /// <summary>Where particles start.</summary>
    public EmitShape Shape { get; set; } = EmitShape.Cone;

    /// <summary>The sphere's radius, or the cone's base radius.</summary>
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>The cone's half angle in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>The pull on every particle, in units per second squared (world space).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Whether particles live in world space (they stay behind when the emitter moves) or in the emitter's.</summary>
    public bool WorldSpace { get; set; }

    /// <summary>Whether the emitter follows real time instead of game time (which the time scale slows).</summary>
    public bool UsesRealTime { get; set; }

    /// <summary>Colour over the lifetime, multiplied with the start colour: at birth, at death.</summary>
    public (Rgba Birth, Rgba Death) ColourOverLife { get; set; } = (Rgba.White, Rgba.White);

    /// <summary>Size over the lifetime, multiplied with the start size: at birth, at death.</summary>
    public (float Birth, float Death) SizeOverLife { get; set; } = (1f, 1f);

    /// <summary>The texture sheet's columns and rows; (1, 1) for a plain texture.</summary>
    public (int Columns, int Rows) Sheet { get; set; } = (1, 1);

    /// <summary>The particles alive now; the first <see cref="LiveCount"/> entries count.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, live);

    /// <summary>How many particles are alive.</summary>
    public int LiveCount => live;

    /// <summary>Whether a non-looping emitter has run its duration and every particle is gone.</summary>
    public bool IsFinished => finished && live == 0;

    PlaybackKind IPlaybackRate.PlaybackKind => PlaybackKind.ParticleSystem;

    float IPlaybackRate.PlaybackRate
    {
        get => Speed;
        set => Speed = value;
    }

    /// <summary>The box around every live particle in world space (a point at the emitter with none).</summary>
    public Box Bounds
    {
        get
        {
            if (live == 0)
            {
                return new Box(Placement.Position, Vector3.Zero);
            }

            var world = Placement.WorldMatrix;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            float size = 0f;
            for (int i = 0; i < live; i++)
            {
                var p = WorldSpace ? particles[i].Position : Vector3.Transform(particles[i].Position, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                size = Math.Max(size, SizeOf(particles[i]));
            }

            return new Box((min + max) * 0.5f, ((max - min) * 0.5f) + new Vector3(size * 0.5f));
        }
    }

    /// <summary>The particle's size now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * Lerp(SizeOverLife.Birth, SizeOverLife.Death, p.Progress);

    /// <summary>The particle's colour now.</summary>
    public Rgba ColourOf(in Particle p)
    {
        float t = p.Progress;
        var (a, b) = ColourOverLife;
        var c = p.StartColour;
        return new Rgba(c.R * Lerp(a.R, b.R, t), c.G * Lerp(a.G, b.G, t), c.B * Lerp(a.B, b.B, t), c.A * Lerp(a.A, b.A, t));
    }

    /// <summary>The sheet frame the particle shows: its column over its life, in row <see cref="SheetRow"/>.</summary>
    public int FrameOf(in Particle p)
    {
        var (columns, rows) = Sheet;
        columns = Math.Max(1, columns);
        int row = Math.Clamp(SheetRow, 0, Math.Max(1, rows) - 1);
        int column = Math.Min(columns - 1, (int)(p.Progress * columns));
        return (row * columns) + column;
    }

    /// <summary>The particle's position in world space.</summary>
    public Vector3 WorldPositionOf(in Particle p) => WorldSpace ? p.Position : Placement.LocalToWorld(p.Position);

    /// <summary>Removes every particle and starts the cycle again.</summary>
    public void Clear()
    {
        live = 0;
        Restart();
    }

    /// <summary>Runs the simulation by <paramref name="seconds"/> (already scaled): ages, moves, emits.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }

        var gravity = WorldSpace ? Gravity : Vector3.TransformNormal(Gravity, Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Placement.Rotation)));
        for (int i = 0; i < live; i++)
        {
            ref var p = ref particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--live];
                i--;
                continue;
            }

            p.Velocity += gravity * seconds;
            p.Position += p.Velocity * seconds;
        }

        if (IsPlaying)
        {
            Emit(seconds);
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, up to the maximum.</summary>
    public void EmitNow(int count)
    {
        for (int i = 0; i < count && live < maxParticles; i++)
        {
            if (live == particles.Length)
            {
                Array.Resize(ref particles, Math.Min(maxParticles, particles.Length * 2));
            }

            particles[live++] = Spawn();
        }
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => RenderWorld.For(Owner.Host).Enlist(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => RenderWorld.For(Owner.Host).Remove(this);

    /// <inheritdoc/>
    protected override void OnFrame() => Simulate((UsesRealTime ? Clock.RealStep : Clock.GameStep) * Speed);

    private string OwnerName => SceneObject.IsAlive(this) ? Owner.Name : "?";

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private void Restart()
    {
        cycleTime = 0f;
        emitDebt = 0f;
        nextBurst = 0;
        finished = false;
        random = new Random(SharedRandom.Int(int.MinValue, int.MaxValue));
    }

    private void Emit(float seconds)
    {
        float remaining = seconds;
        while (remaining > 0f && !finished)
        {
            float step = Looping || Duration <= 0f ? remaining : Math.Min(remaining, Duration - cycleTime);
            float end = cycleTime + step;
            Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= end)
            {
                EmitNow(Bursts[nextBurst++].Count);
            }

            emitDebt += Rate * step;
            int whole = (int)(emitDebt + 1e-4f);
            emitDebt -= whole;
            EmitNow(whole);
            cycleTime = end;
            remaining -= step;
            if (Duration > 0f && cycleTime >= Duration)
            {
                if (Looping)
                {
                    cycleTime -= Duration;
                    nextBurst = 0;
                }
                else
                {
                    finished = true;
                    IsPlaying = false;
                }
            }
        }
    }

    private Particle Spawn()
    {
        Vector3 direction;
        Vector3 position = Vector3.Zero;
        switch (Shape)
        {
            case EmitShape.Sphere:
                direction = RandomDirection();
                position = direction * ShapeRadius * Unit();
                break;
            case EmitShape.Cone:
                float angle = ConeAngle * MathF.PI / 180f * Unit();
                float around = 2f * MathF.PI * Unit();
                direction = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
                break;
            default:
                direction = RandomDirection();
                break;
        }

        var velocity = direction * Pick(StartSpeed);
        if (WorldSpace)
        {
            position = Placement.LocalToWorld(position);
            velocity = Placement.LocalDirToWorld(velocity);
        }

        var (ca, cb) = StartColour;
        float t = Unit();
        return new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = Pick(StartLifetime),
            StartSize = Pick(StartSize),
            Rotation = Pick(StartRotation),
            StartColour = new Rgba(Lerp(ca.R, cb.R, t), Lerp(ca.G, cb.G, t), Lerp(ca.B, cb.B, t), Lerp(ca.A, cb.A, t)),
        };
    }

    private float Unit() => (float)random.NextDouble();

    private float Pick(Span1 span) => span.Min == span.Max ? span.Min : Lerp(span.Min, span.Max, Unit());

    private Vector3 RandomDirection()
    {
        float z = (2f * Unit()) - 1f;
        float a = 2f * MathF.PI * Unit();
        float r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
