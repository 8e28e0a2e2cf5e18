namespace Switchback.Engine.Rendering;

public enum ParticleSimulationSpace
{
    Local,
    World,
}

/// <summary>How many particles a system emits while it plays.</summary>
public sealed class ParticleEmission
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;
}

public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Camera-facing billboards emitted from the object's position in a cone around its forward
/// axis. Runs on game time; its randomness is its own, so effects never shift the game's draws.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _emitDebt;
    private float _time;
    private bool _playing;
    private bool _playedOnce;
    private System.Random? _random;

    public ParticleEmission Emission { get; } = new();

    public Color StartColor { get; set; } = Color.White;

    public float StartLifetime { get; set; } = 5f;

    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 1f;

    /// <summary>Multiple of the world's gravity (9.81 down) acting on each particle.</summary>
    public float GravityModifier { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Half-angle of the emission cone in degrees; 0 emits straight ahead.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Fade to transparent over the second half of each particle's life.</summary>
    public bool FadeOut { get; set; } = true;

    public bool Loop { get; set; } = true;

    /// <summary>Seconds a non-looping system emits.</summary>
    public float Duration { get; set; } = 5f;

    public bool PlayOnAwake { get; set; } = true;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    public bool IsPlaying => _playing;

    public bool IsEmitting => _playing && Emission.Enabled;

    public int ParticleCount => _count;

    /// <summary>Live particles; positions are in world space, or local when simulating locally.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        _playing = true;
        _time = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Spawn();
        }
    }

    // Set up after the builder has set the limits: room for the most that can live at once and
    // the random source, so emitting in play never allocates (unless the limit rises later).
    public override void OnStart()
    {
        base.OnStart();
        if (_particles.Length < MaxParticles)
        {
            Array.Resize(ref _particles, MaxParticles);
        }

        _random ??= new System.Random(SeedFrom(Name));
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake && !_playedOnce)
        {
            _playedOnce = true;
            Play();
        }
    }

    public override void OnUpdate() => Simulate(Context.Time.DeltaTime);

    protected internal override void OnCloned(Component source)
    {
        var from = (ParticleSystem)source;
        Emission.Enabled = from.Emission.Enabled;
        Emission.RateOverTime = from.Emission.RateOverTime;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        var gravity = new Vec3(0f, -9.81f * GravityModifier * dt, 0f);
        var alive = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            _particles[alive++] = p;
        }

        _count = alive;
        if (!_playing)
        {
            return;
        }

        _time += dt;
        if (!Loop && _time > Duration)
        {
            _playing = false;
            return;
        }

        if (!Emission.Enabled || Emission.RateOverTime <= 0f)
        {
            _emitDebt = 0f;
            return;
        }

        _emitDebt += Emission.RateOverTime * dt;
        var n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
    }

    /// <summary>The colour a particle is drawn with now (start colour, faded near the end of life).</summary>
    public Color ColorOf(in Particle p)
    {
        var c = p.Color;
        if (FadeOut)
        {
            var t = p.NormalizedAge;
            if (t > 0.5f)
            {
                c.A *= Mathx.Clamp01((1f - t) * 2f);
            }
        }

        return c;
    }

    private void Spawn()
    {
        if (_count >= MaxParticles)
        {
            return;
        }

        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        }

        _random ??= new System.Random(SeedFrom(Name));
        var angle = ShapeAngle * Mathx.Deg2Rad * MathF.Sqrt((float)_random.NextDouble());
        var around = (float)_random.NextDouble() * MathF.PI * 2f;
        var local = new Vec3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
        var offset = new Vec3(MathF.Cos(around), MathF.Sin(around), 0f) * (ShapeRadius * (float)_random.NextDouble());
        Vec3 position;
        Vec3 direction;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(offset);
            direction = Transform.TransformDirection(local);
        }
        else
        {
            position = offset;
            direction = local;
        }

        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * StartSpeed,
            Color = StartColor,
            Size = StartSize,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, StartLifetime),
        };
    }

    private static int SeedFrom(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
        {
            h = (h ^ c) * 16777619u;
        }

        return (int)h;
    }

    public override AxisBox WorldBounds
    {
        get
        {
            if (_count == 0)
            {
                return new AxisBox(Transform.Position, Vec3.One * StartSize);
            }

            var min = Vec3.PositiveInfinity;
            var max = Vec3.NegativeInfinity;
            var local = SimulationSpace == ParticleSimulationSpace.Local;
            for (var i = 0; i < _count; i++)
            {
                var p = local ? Transform.TransformPoint(_particles[i].Position) : _particles[i].Position;
                min = Vec3.Min(min, p);
                max = Vec3.Max(max, p);
            }

            return AxisBox.FromMinMax(min - (Vec3.One * StartSize), max + (Vec3.One * StartSize));
        }
    }
}
