/*
 * Simulates short-lived particles in a reused array whose first _count entries are the living
 * ones. Update turns Rate into whole particles for Emit, then ages and moves the living and drops
 * those past their life. Stop only ends this steady flow: particles already out carry on, and Emit
 * can still be called directly. ColorOf and SizeOf work out the current look from a particle's
 * age.
 */
using System.Numerics;

namespace Tinkerlo.Platform.Rendering;

/// <summary>
/// A simple emitter: particles leave the object's position along its +Y within a cone, fall with
/// gravity, fade from start to end colour. It has its own generator so that effects never change
/// the games' random sequence.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
        public int Tint;
    }

    Particle[] _particles = new Particle[256];
    int _count;
    /// <summary>
    /// Fraction of a particle still owed: at rate 30 and 60 frames a second each frame adds 0.5, so
    /// one leaves every second frame.
    /// </summary>
    float _emitDebt;
    /// <summary>
    /// Must not be zero, or the xorshift in Rand would give zero for ever. A clone takes over the
    /// current state and so draws the same numbers from there on.
    /// </summary>
    uint _rng = 12345;

    public bool Playing { get; private set; }
    public bool PlayOnStart { get; set; }
    public float Rate { get; set; } = 30f;
    public float Lifetime { get; set; } = 1.2f;
    public float Speed { get; set; } = 2f;
    public float SpeedJitter { get; set; } = 0.5f;
    public float Size { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public float ConeAngle { get; set; } = 20f;
    public Vector3 Gravity { get; set; } = new(0, -2f, 0);
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Emission direction in the object's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public int MaxParticles { get; set; } = 256;
    /// <summary>Half-size of the box (world units) that particles start in, about the object.</summary>
    public Vector3 SpawnExtent { get; set; }
    /// <summary>When set, each particle takes one of these colours (fading to clear) instead of the start colour.</summary>
    public Color[]? Palette { get; set; }

    public int ParticleCount => _count;
    /// <summary>
    /// A view into the array, to be read before the next Emit or Update, which may replace or
    /// reorder it.
    /// </summary>
    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    protected internal override Component CloneComponent()
    {
        var p = (ParticleSystem)base.CloneComponent();
        // The base copy is shallow, so this keeps the clone from writing over the particles of its
        // source.
        p._particles = new Particle[_particles.Length];
        p._count = 0;
        return p;
    }

    public override void Start() { if (PlayOnStart) Play(); }

    public void Play() => Playing = true;
    public void Stop() => Playing = false;
    public void Clear() => _count = 0;

    float Rand() { _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5; return (_rng & 0xFFFFFF) / (float)0x1000000; }

    public void Emit(int n)
    {
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        var origin = Owner.Position;
        var dir = Owner.TransformDirection(Direction);
        if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        // Crossing dir with a parallel axis gives zero, and NaN once normalised, so X replaces Y
        // when dir is nearly vertical.
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, dir);
        for (int i = 0; i < n && _count < Math.Min(MaxParticles, _particles.Length); i++)
        {
            float ang = ConeAngle * MathUtil.Deg2Rad * Rand();
            float rot = 2 * MathF.PI * Rand();
            var d = dir * MathF.Cos(ang) + (side * MathF.Cos(rot) + up * MathF.Sin(rot)) * MathF.Sin(ang);
            float sp = Speed + SpeedJitter * (Rand() * 2 - 1);
            var start = origin + new Vector3((Rand() * 2 - 1) * SpawnExtent.X, (Rand() * 2 - 1) * SpawnExtent.Y, (Rand() * 2 - 1) * SpawnExtent.Z);
            int tint = Palette is { Length: > 0 } pal ? (int)(Rand() * pal.Length) % pal.Length : 0;
            _particles[_count++] = new Particle { Position = start, Velocity = d * sp, Age = 0, Life = Lifetime * (0.7f + 0.6f * Rand()), Size = Size, Tint = tint };
        }
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (Playing)
        {
            _emitDebt += Rate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0) Emit(n);
        }
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            // The last live particle fills the gap and i stays put, so that the moved one is
            // updated this frame too.
            if (p.Age >= p.Life) { _particles[i] = _particles[--_count]; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    public Color ColorOf(in Particle p)
    {
        float t = p.Age / p.Life;
        if (Palette is { Length: > 0 } pal)
        {
            var c = pal[p.Tint % pal.Length];
            // Full alpha for the first 70% of life, then an even fade: half is left at 85%.
            return c.WithAlpha(c.A * (t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f));
        }
        return Color.Lerp(StartColor, EndColor, t);
    }
    public float SizeOf(in Particle p) => MathUtil.Lerp(p.Size, EndSize, p.Age / p.Life);
}
