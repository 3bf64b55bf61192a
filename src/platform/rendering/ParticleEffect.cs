namespace Platform;

public enum ParticleSimulationSpace { Local, World }

/// <summary>What an effect does once it has finished playing (emission over, last particle dead).</summary>
public enum ParticleStopAction { None, Destroy }

/// <summary>A number of particles emitted at a time of the effect's cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;

    public ParticleBurst() { }
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>One live particle. Positions are local to the effect in local simulation space, world otherwise.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Rgba Color;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A CPU particle effect on game time. While playing it emits <see cref="EmissionRate"/> particles a
/// second plus its <see cref="Bursts"/> at their cycle times, for <see cref="Duration"/> seconds (again
/// and again when looping). Particles start within <see cref="ShapeRadius"/> of the object and fly
/// within <see cref="ConeAngle"/> degrees of its up axis at <see cref="StartSpeed"/>, fall with
/// <see cref="GravityModifier"/> times the world gravity, and fade from <see cref="StartColor"/> to
/// <see cref="EndColor"/> and from <see cref="StartSize"/> to StartSize x <see cref="EndSizeMultiplier"/>
/// over their lifetime. Stepped by <see cref="ParticleSystemRunner"/>.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>World gravity the effect falls under (the physics default).</summary>
    public static readonly Vec3 DefaultGravity = new(0f, -9.81f, 0f);

    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnEnable = true;
    public float StartLifetime = 5f;
    public float StartSpeed = 5f;
    public float StartSize = 1f;
    public Rgba StartColor = Rgba.White;
    public Rgba EndColor = Rgba.White;
    public float EndSizeMultiplier = 1f;
    public float GravityModifier;
    public float EmissionRate = 10f;
    public List<ParticleBurst> Bursts = new();
    public float ShapeRadius = 0.1f;
    public float ConeAngle = 25f;
    public int MaxParticles = 1000;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;

    /// <summary>
    /// Done once the effect has finished playing: <see cref="ParticleStopAction.Destroy"/> removes its
    /// object (at the end of the frame), so one-shot copies made at a hit end themselves.
    /// </summary>
    public ParticleStopAction StopAction = ParticleStopAction.None;
    /// <summary>Particles add their light to what is behind them (fire, sparks) instead of covering it.</summary>
    public bool Additive;

    /// <summary>The sprite drawn for each particle; a soft dot when none.</summary>
    public Texture? Texture;

    private Particle[] _particles = [];
    private int _count;
    private bool _emitting;
    private float _cycleTime;
    private float _emitCarry;
    private bool _played; // played since the last stop action

    /// <summary>True from Play until emission has ended and the last particle has died.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _played = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        FireBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) if (!Spawn()) break;
    }

    protected override void OnEnable()
    {
        SceneObject.Engine.GetSystem<ParticleSystemRunner>().Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        SceneObject.Engine.GetSystem<ParticleSystemRunner>().Remove(this);
        _emitting = false;
        _played = false;
        Clear();
    }

    /// <summary>Advances the effect by dt game seconds, then takes its stop action once it has finished.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        AgeParticles(dt);
        if (_emitting) AdvanceEmission(dt);
        if (_played && !IsPlaying) Finished();
    }

    private void Finished()
    {
        _played = false;
        if (StopAction != ParticleStopAction.Destroy) return;
        if (OneShotOf is not null) OneShotDone = true; // its runner parks it for the next play
        else SceneObject.Destroy(SceneObject);
    }

    /// <summary>The template of a one-shot copy its runner reuses (see <see cref="PlayOnce"/>), or none.</summary>
    internal SceneObject? OneShotOf;
    internal bool OneShotDone;
    internal double OneShotEndsAt;

    /// <summary>
    /// Plays a copy of a one-shot effect at a point, as a copy of it made there would play; with
    /// <paramref name="seconds"/> the copy ends then at the latest. Nothing else gets the copy, so a
    /// template that is only its effect (no children, no other component, played on enable, not
    /// looping, removed when done) has its copy kept when it ends and played again by the next call
    /// instead of a new one.
    /// </summary>
    public static void PlayOnce(ParticleEffect template, Vec3 position, Quat rotation, float seconds = float.PositiveInfinity) =>
        Engine.Current.GetSystem<ParticleSystemRunner>().PlayOnce(template, position, rotation, seconds);

    private void AdvanceEmission(float dt)
    {
        float prev = _cycleTime;
        float next = prev + dt;
        float duration = Duration > 0f ? Duration : 0f;
        if (next >= duration && !Looping)
        {
            Emission(duration - prev);
            FireBursts(prev, duration + 1e-4f);
            _emitting = false;
            _cycleTime = duration;
            return;
        }
        if (duration <= 0f) { _emitting = false; return; }
        while (next >= duration)
        {
            Emission(duration - prev);
            FireBursts(prev, duration);
            next -= duration;
            prev = 0f;
            FireBursts(-1f, 0f); // bursts at the very start of the next cycle
        }
        Emission(next - prev);
        FireBursts(prev, next);
        _cycleTime = next;
    }

    private void AgeParticles(float dt)
    {
        var gravity = DefaultGravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0f)
            gravity = Vector3.Transform(gravity, Quat.Inverse(Transform.Rotation));
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Color = Rgba.Lerp(StartColor, EndColor, t);
            p.Size = StartSize * (1f + (EndSizeMultiplier - 1f) * t);
            i++;
        }
    }

    private void Emission(float dt)
    {
        if (EmissionRate <= 0f || dt <= 0f) return;
        _emitCarry += EmissionRate * dt;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        Emit(n);
    }

    /// <summary>Fires the bursts whose time lies in (from, to].</summary>
    private void FireBursts(float from, float to)
    {
        var bursts = Bursts;
        if (bursts is null) return;
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (b is not null && b.Time > from && b.Time <= to) Emit(b.Count);
        }
    }

    private bool Spawn()
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return false;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, _particles.Length == 0 ? FirstArrayLength() : Math.Min(max, _particles.Length * 2));

        var rnd = SceneObject.Engine.Random;
        // A direction within the cone around local up.
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * EulerAngles.Deg2Rad);
        float cos = 1f - rnd.NextFloat() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = rnd.NextFloat() * MathF.Tau;
        var dir = new Vec3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
        var offset = Vec3.Zero;
        if (ShapeRadius > 0f)
        {
            Vec3 v;
            do v = new Vec3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            while (v.LengthSquared() > 1f);
            offset = v * ShapeRadius;
        }
        var p = new Particle
        {
            Position = offset,
            Velocity = dir * StartSpeed,
            Lifetime = MathF.Max(1e-3f, StartLifetime),
            Size = StartSize,
            Color = StartColor,
        };
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var t = Transform;
            p.Position = t.TransformPoint(offset);
            p.Velocity = Vector3.Transform(p.Velocity, t.Rotation);
        }
        _particles[_count++] = p;
        return true;
    }

    /// <summary>Gives an effect that has none yet its first particle array (the one its first particle would make).</summary>
    internal void SizeParticleArray()
    {
        if (_particles.Length == 0) _particles = new Particle[FirstArrayLength()];
    }

    private int FirstArrayLength() => Math.Min(Math.Max(0, MaxParticles), Math.Max(16, PeakParticles()));

    /// <summary>
    /// About the most particles alive at once (the steady emission over a lifetime and the bursts of the
    /// cycles a particle can outlive), so the first array holds them all instead of growing step by step.
    /// </summary>
    private int PeakParticles()
    {
        float life = MathF.Max(1e-3f, StartLifetime);
        float duration = MathF.Max(0f, Duration);
        float emitting = Looping ? life : MathF.Min(life, duration); // a one-shot emits for its duration only
        double peak = Math.Ceiling(MathF.Max(0f, EmissionRate) * emitting) + 1;
        int bursts = 0;
        if (Bursts is not null) foreach (var b in Bursts) if (b is not null) bursts += Math.Max(0, b.Count);
        // A particle outlives the cycles begun in its life; a one-shot played again as soon as it has
        // stopped emitting (a hit effect at every punch) overlaps its own last plays the same way.
        double cycles = duration > 0f ? Math.Ceiling(life / duration) + 1 : 1;
        peak += bursts * cycles;
        return (int)Math.Min(peak, int.MaxValue);
    }

    /// <summary>A particle's position in world coordinates.</summary>
    public Vec3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    protected override void CopyFrom(Component source, CloneMap map)
    {
        // Copies start fresh: no live particles are carried over.
        _count = 0;
        _emitting = false;
        _played = false;
    }
}
