using System.Numerics;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;

namespace Quillary.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Current size (world units across) and colour, by age.</summary>
    public float Size;
    public Color Color;

    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle effect simulated on the CPU every frame by the engine (scaled time by default), so a
/// host without a window keeps the same timing. Particles leave from the object's position in a
/// cone round its up axis (+y), fly with gravity, and fade from the start colour and size to the end ones.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 10f;
    /// <summary>Particles emitted at once when the effect starts.</summary>
    public int Burst;
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime = 1f;
    /// <summary>Random spread of the lifetime, as a fraction (0.2: ±20 %).</summary>
    public float LifetimeVariation = 0.2f;
    /// <summary>Start speed in units per second.</summary>
    public float Speed = 1f;
    public float SpeedVariation = 0.3f;
    /// <summary>Half-angle of the emission cone round the up axis, in degrees (180: every direction).</summary>
    public float Spread = 25f;
    /// <summary>Radius of the sphere particles start in.</summary>
    public float Radius;
    public float StartSize = 0.15f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity = Vector3.Zero;
    /// <summary>Seconds of emission for one play; a looping effect starts over after it.</summary>
    public float Duration = 1f;
    public bool Loop = true;
    /// <summary>Starts playing whenever the object becomes active.</summary>
    public bool PlayOnEnable = true;
    public int MaxParticles = 256;
    /// <summary>Runs on real (unscaled) frame time.</summary>
    public bool UnscaledTime;
    /// <summary>Seed of the effect's own random numbers (0: from the object's name); never touches the game's random source.</summary>
    public int Seed;

    [NonSerialized] private Particle[] _particles = [];
    [NonSerialized] private int _count;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private bool _started;
    [NonSerialized] private float _time;
    [NonSerialized] private float _emitCarry;
    [NonSerialized] private uint _rng;

    /// <summary>True from <see cref="Play"/> while the effect emits or still has live particles.</summary>
    public bool IsPlaying => _started && (_emitting || _count > 0);

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => _started && _emitting;

    public int AliveCount => _count;

    /// <summary>Seconds since the current play started.</summary>
    public float Time => _time;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts the effect from the beginning (burst included); a playing effect carries on.</summary>
    public void Play()
    {
        if (IsEmitting) return;
        _started = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        if (_rng == 0) _rng = SeedValue();
        EmitMany(Math.Max(0, Burst));
        AnimationSystem.Track(this);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    protected internal override void OnEnable()
    {
        RenderRegistry.Add(this);
        AnimationSystem.Track(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.Remove(this);
        AnimationSystem.Untrack(this);
        Stop(clear: true);
        _started = false;
    }

    protected internal override void OnDestroy()
    {
        RenderRegistry.Remove(this);
        AnimationSystem.Untrack(this);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds; the engine calls this once a frame.</summary>
    public void Simulate(float dt)
    {
        if (!_started || !(dt > 0f)) return;
        // Age and move the live particles; dead ones are replaced by the last.
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[_count - 1];
                _count--;
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            float t = p.NormalizedAge;
            p.Size = StartSize + ((EndSize - StartSize) * t);
            p.Color = Color.Lerp(StartColor, EndColor, t);
            i++;
        }
        if (!_emitting) return;
        float duration = MathF.Max(Duration, 1e-3f);
        float before = _time;
        _time += dt;
        float emitTime = dt;
        if (_time >= duration)
        {
            if (Loop)
            {
                // Start over: the burst fires again at the start of each loop.
                while (_time >= duration)
                {
                    _time -= duration;
                    EmitMany(Math.Max(0, Burst));
                }
            }
            else
            {
                emitTime = duration - before;
                _time = duration;
                _emitting = false;
            }
        }
        _emitCarry += MathF.Max(0f, Rate) * emitTime;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        EmitMany(n);
    }

    private void EmitMany(int n)
    {
        if (n <= 0 || !IsAttached) return;
        int max = Math.Clamp(MaxParticles, 0, 100_000);
        if (_particles.Length < max) Array.Resize(ref _particles, max);
        Vector3 origin = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        float cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        for (int k = 0; k < n && _count < max; k++)
        {
            // A direction in the cone round +y: uniform over the cap's area.
            float z = 1f - (Next() * (1f - cosSpread));
            float phi = Next() * MathF.Tau;
            float s = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
            var local = new Vector3(s * MathF.Cos(phi), z, s * MathF.Sin(phi));
            Vector3 dir = Vector3.Transform(local, rotation);
            Vector3 offset = Radius > 0f ? Vector3.Transform(RandomInSphere() * Radius, rotation) : Vector3.Zero;
            float life = MathF.Max(1e-3f, Lifetime * (1f + (LifetimeVariation * ((Next() * 2f) - 1f))));
            float speed = Speed * (1f + (SpeedVariation * ((Next() * 2f) - 1f)));
            _particles[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = life,
                Size = StartSize,
                Color = StartColor,
            };
        }
    }

    private Vector3 RandomInSphere()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((Next() * 2f) - 1f, (Next() * 2f) - 1f, (Next() * 2f) - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    private uint SeedValue()
    {
        uint s = Seed != 0 ? (uint)Seed : StableHash(IsAttached ? SceneObject.Name : "particles");
        // Spread the seed; never zero, which xorshift cannot leave.
        s ^= 0x9E3779B9u;
        s *= 0x85EBCA6Bu;
        return s == 0 ? 1u : s;
    }

    private static uint StableHash(string text)
    {
        uint h = 2166136261u;
        foreach (char c in text) h = (h ^ c) * 16777619u;
        return h;
    }

    /// <summary>Deterministic per-effect numbers in [0, 1).</summary>
    private float Next()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal float DeltaFor(TimeState time) => UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
}
