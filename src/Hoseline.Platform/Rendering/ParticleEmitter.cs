using System.Numerics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Platform.Rendering;

/// <summary>Where particles live once emitted: in the emitter's own space (they follow it) or in the world.</summary>
public enum SimulationSpace { Local, World }

/// <summary>How a renderer draws an emitter's particles.</summary>
public enum ParticleRenderMode
{
    /// <summary>Soft round sprites facing the camera.</summary>
    Billboard,
    /// <summary>Strips along each particle's local Z, as long as its Z size (the water jet's segments).</summary>
    Stretched,
}

/// <summary>One particle record.</summary>
public struct Particle
{
    /// <summary>Position in the emitter's space (local or world, see <see cref="ParticleEmitter.simulationSpace"/>).</summary>
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Per-axis size; zero means <see cref="startSize"/> on every axis. A stretched particle has a long Z.</summary>
    public Vector3 size3D;
    public float startSize;
    public Quaternion rotation3D;
    /// <summary>The particle's start colour; it moves toward the emitter's end colour over its life.</summary>
    public Color color;
    public float remainingLifetime;
    public float startLifetime;

    /// <summary>Life passed, from 0 (new) to 1 (about to die).</summary>
    public readonly float Age01 => startLifetime > 0f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 0f;
}

/// <summary>
/// A particle emitter: while playing it emits <see cref="emissionRate"/> particles a second (plus a burst at the start of
/// each cycle) from its object along local up within <see cref="coneAngle"/>; every particle flies with its speed and gravity,
/// changes colour and size over its life and dies when its lifetime runs out. A stopped emitter emits nothing but its
/// particles live out their lives, so records written into it are still drawn. Particles age in game time, after the
/// frame ticks (so records written by a frame tick are drawn that frame).
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Length of one emission cycle in seconds; a non-looping emitter stops emitting after one cycle.</summary>
    public float duration = 1f;
    public float emissionRate = 10f;
    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int burstCount;
    public float lifetime = 1f;
    /// <summary>Random spread of lifetime, speed and size as a fraction of their values (0: none, 0.5: ±50%).</summary>
    public float variation;
    public float startSpeed = 1f;
    public float startSize = 0.5f;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
    public float endSizeFactor = 1f;
    public SimulationSpace simulationSpace = SimulationSpace.Local;
    public BlendMode blend = BlendMode.Additive;
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    /// <summary>Drawn width of stretched particles when above 0 (their records may be hair-thin).</summary>
    public float stretchedWidth;
    public int maxParticles = 200;
    /// <summary>Spread of the emission direction around local up, in degrees (180: all around).</summary>
    public float coneAngle = 25f;
    /// <summary>Radius of the disc (in the local XZ plane) that particles start from.</summary>
    public float shapeRadius;
    public float gravityModifier;

    [NotCopied] internal bool playing;
    [NotCopied] private bool _emitting;
    [NotCopied] private float _cycleTime;
    [NotCopied] private float _emitDebt;
    [NotCopied] private Particle[] _particles = Array.Empty<Particle>();
    [NotCopied] private int _count;
    [NotCopied] private uint _rng;
    // Game seconds this emitter has not yet lived through: one in its own space that the picture does not show is left
    // alone until it is seen or asked about (then it catches up at once), since with thousands of fires burning most
    // are out of view and ageing their particles every frame was most of what they cost.
    [NotCopied] private float _behind;
    // How far from the emitter's origin (in its own space) any live particle may fly in its life, and how big one may
    // grow: what the picture needs to leave an unseen emitter alone without bringing it up to date.
    [NotCopied] private float _reach;
    [NotCopied] private float _sizeReach;
    [NotCopied] internal int _lastDrawnFrame = int.MinValue;

    // Each emitter draws from its own random stream, seeded by creation order (so a scene built again looks the same).

    /// <summary>Playing: emitting, or a non-looping cycle whose particles are still alive.</summary>
    public bool isPlaying
    {
        get
        {
            CatchUp();
            return playing;
        }
    }

    /// <summary>New particles are being made.</summary>
    public bool isEmitting
    {
        get
        {
            CatchUp();
            return playing && _emitting;
        }
    }

    public int particleCount
    {
        get
        {
            CatchUp();
            return _count;
        }
    }

    /// <summary>The live particles (read by the renderer; valid until the next change).</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            CatchUp();
            return new(_particles, 0, _count);
        }
    }

    /// <summary>The frame (<see cref="GameTime.FrameCount"/>) whose picture last showed this emitter's particles.</summary>
    public int LastDrawnFrame => _lastDrawnFrame;

    /// <summary>
    /// How far from the emitter's origin, in its own space, a live particle's centre may be (before its object's scale),
    /// and how big a particle may be drawn, in the world: a bound for leaving the emitter out of a picture without
    /// bringing it up to date. Meant for emitters in their own space (<see cref="SimulationSpace.Local"/>).
    /// </summary>
    public float LocalReach
    {
        get
        {
            if (!(playing && _emitting)) return _reach;
            float life = lifetime * (1f + Math.Max(0f, variation));
            return Math.Max(_reach, shapeRadius + startSpeed * (1f + Math.Max(0f, variation)) * life + 0.5f * Gravity() * life * life);
        }
    }

    /// <inheritdoc cref="LocalReach"/>
    public float SizeReach
    {
        get
        {
            float grown = Math.Max(1f, endSizeFactor);
            float born = playing && _emitting ? startSize * (1f + Math.Max(0f, variation)) * grown : 0f;
            return Math.Max(_sizeReach, born) + Math.Max(0f, stretchedWidth);
        }
    }

    /// <summary>Starts emitting from the start of a cycle (nothing changes if it already plays).</summary>
    public void Play()
    {
        CatchUp();
        if (playing && _emitting) return;
        playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; the particles already out live their lives.</summary>
    public void Stop() => Stop(clear: false);

    /// <summary>Stops emitting and, when <paramref name="clear"/> is set, removes every particle at once.</summary>
    public void Stop(bool clear)
    {
        if (clear) Forget();
        else CatchUp();
        playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear()
    {
        CatchUp();
        Forget();
    }

    // Every particle gone at once, and the time not yet lived through with them.
    private void Forget()
    {
        _behind = 0f;
        _count = 0;
        _reach = _sizeReach = 0f;
    }

    /// <summary>Replaces all particles with the first <paramref name="count"/> records (at most <see cref="maxParticles"/>).
    /// A record without a lifetime gets the emitter's; one without a rotation gets none.</summary>
    public void SetParticles(Particle[] records, int count)
    {
        ArgumentNullException.ThrowIfNull(records);
        SetParticles(new ReadOnlySpan<Particle>(records, 0, Math.Clamp(count, 0, records.Length)));
    }

    public void SetParticles(List<Particle> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        SetParticles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(records));
    }

    public void SetParticles(ReadOnlySpan<Particle> records)
    {
        CatchUp();
        int n = Math.Min(records.Length, Math.Max(0, maxParticles));
        EnsureCapacity(n);
        _reach = _sizeReach = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = records[i];
            if (!(p.startLifetime > 0f)) p.startLifetime = p.remainingLifetime > 0f ? p.remainingLifetime : Math.Max(lifetime, 1e-3f);
            if (!(p.remainingLifetime > 0f)) p.remainingLifetime = p.startLifetime;
            if (p.rotation3D == default) p.rotation3D = Quaternion.Identity;
            _particles[i] = p;
            Reaches(in p);
        }
        _count = n;
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        CatchUp();
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        CatchUp();
        int room = Math.Max(0, maxParticles) - _count;
        if (count > room) count = room;
        if (count <= 0) return;
        EnsureCapacity(_count + count);
        for (int i = 0; i < count; i++)
        {
            _particles[_count] = NewParticle();
            Reaches(in _particles[_count++]);
        }
    }

    // One particle born `age` seconds ago: it has flown and aged that long already (or is dead already).
    private void EmitAged(float age)
    {
        if (_count >= maxParticles) return;
        var p = NewParticle();
        if (age > 0f)
        {
            p.remainingLifetime -= age;
            if (p.remainingLifetime <= 0f) return;
            // Gravity too: an unseen emitter catching up ages its births by up to a whole lifetime.
            var g = GravityHere();
            p.position += (p.velocity + 0.5f * age * g) * age;
            p.velocity += g * age;
        }
        EnsureCapacity(_count + 1);
        _particles[_count++] = p;
        Reaches(in p);
    }

    /// <summary>The colour of a particle now: its start colour moving to <see cref="endColor"/> over its life.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(p.color, endColor, p.Age01);

    /// <summary>The per-axis size of a particle now: its size moving to <see cref="endSizeFactor"/> times it over its life.</summary>
    public Vector3 SizeOf(in Particle p)
    {
        var s = p.size3D == Vector3.Zero ? new Vector3(p.startSize) : p.size3D;
        return s * (1f + (endSizeFactor - 1f) * p.Age01);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds: age, move, emit.</summary>
    public void Simulate(float dt)
    {
        CatchUp();
        Step(dt);
    }

    private void Step(float dt)
    {
        if (!(dt > 0f)) return;
        Age(dt);
        if (playing && _emitting)
        {
            float rate = emissionRate > 0f ? emissionRate : 0f;
            float cycle = duration > 0f ? duration : float.PositiveInfinity;
            float left = dt;
            while (left > 0f && _emitting)
            {
                // A cycle shortened while it ran ends at once.
                float step = Math.Max(0f, Math.Min(left, cycle - _cycleTime));
                _emitDebt += rate * step;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                // Spread the births over the step, so a long frame does not make one clump.
                for (int j = 0; j < n; j++)
                    EmitAged(step * (1f - (j + 1f) / n) + (left - step));
                _cycleTime += step;
                left -= step;
                if (_cycleTime >= cycle)
                {
                    if (loop)
                    {
                        _cycleTime = 0f;
                        if (burstCount > 0) Emit(burstCount);
                    }
                    else
                    {
                        _emitting = false;
                    }
                }
            }
        }
        if (playing && !_emitting && _count == 0) playing = false;
    }

    protected internal override void OnEnable()
    {
        if (_rng == 0) _rng = (uint)(++Hosting.EngineContext.Current.Rendering.ParticleSeeds * 2654435761L) | 1u;
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        // A hidden emitter shows nothing when it comes back: it starts over (or stays stopped).
        Stop(clear: true);
        _lastDrawnFrame = int.MinValue;
    }

    protected internal override void LateUpdate()
    {
        float dt = GameTime.DeltaTime;
        // Particles in the world are left where they were born, so they must live each frame where the emitter then
        // stood; those in the emitter's own space may wait while nobody sees them.
        if (simulationSpace == SimulationSpace.Local && (long)GameTime.FrameCount - _lastDrawnFrame > 1)
        {
            if (dt > 0f && (playing || _count > 0)) _behind += dt;
            return;
        }
        Simulate(dt);
    }

    // Lives through the time left waiting, at once.
    private void CatchUp()
    {
        if (!(_behind > 0f)) return;
        float dt = _behind;
        _behind = 0f;
        // What was born longer ago than the longest life has died unseen: only the last such stretch is lived through,
        // so a fire seen again after minutes does not make (and kill) minutes of particles in one frame.
        float longest = lifetime * (1f + Math.Max(0f, variation));
        for (int i = 0; i < _count; i++) longest = Math.Max(longest, _particles[i].remainingLifetime);
        if (dt > longest)
        {
            float skip = dt - longest;
            _count = 0;
            _reach = _sizeReach = 0f;
            if (playing && _emitting && duration > 0f)
            {
                if (loop) _cycleTime = (_cycleTime + skip) % duration;
                else if (_cycleTime + skip >= duration) _emitting = false;
                else _cycleTime += skip;
            }
            dt = longest;
        }
        Step(dt);
    }

    private float Gravity() => Physics.Physics.gravity.Length() * MathF.Abs(gravityModifier);

    // Widens the bounds of the live particles for one more.
    private void Reaches(in Particle p)
    {
        float life = Math.Max(0f, p.remainingLifetime);
        float reach = p.position.Length() + p.velocity.Length() * life + 0.5f * Gravity() * life * life;
        if (reach > _reach) _reach = reach;
        var s = p.size3D == Vector3.Zero ? new Vector3(p.startSize) : p.size3D;
        float size = Math.Max(s.X, Math.Max(s.Y, s.Z)) * Math.Max(1f, endSizeFactor);
        if (size > _sizeReach) _sizeReach = size;
    }

    // Gravity on the particles, in their space.
    private Vector3 GravityHere()
    {
        Vector3 g = Physics.Physics.gravity * gravityModifier;
        if (simulationSpace == SimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(SceneObject.Rotation));
        return g;
    }

    private void Age(float dt)
    {
        Vector3 g = GravityHere();
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            // Exact under constant gravity, so that a long step (an unseen emitter catching up) lands where many short ones would.
            p.position += (p.velocity + 0.5f * dt * g) * dt;
            p.velocity += g * dt;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
        if (w == 0) _reach = _sizeReach = 0f;
    }

    private Particle NewParticle()
    {
        float life = lifetime * Vary();
        if (!(life > 1e-3f)) life = 1e-3f; // also NaN: every particle dies
        float r = shapeRadius > 0f ? shapeRadius * MathF.Sqrt(Next01()) : 0f;
        float a = Next01() * MathF.Tau;
        var local = new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));

        // Uniform over the spherical cap of the cone around local up.
        float cone = Math.Clamp(coneAngle, 0f, 180f) * (MathF.PI / 180f);
        float cosT = 1f - Next01() * (1f - MathF.Cos(cone));
        float sinT = MathF.Sqrt(Math.Max(0f, 1f - cosT * cosT));
        float phi = Next01() * MathF.Tau;
        var dir = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
        var vel = dir * (startSpeed * Vary());

        if (simulationSpace == SimulationSpace.World)
        {
            local = SceneObject.TransformPoint(local);
            vel = Vector3.Transform(vel, SceneObject.Rotation);
        }
        return new Particle
        {
            position = local,
            velocity = vel,
            startSize = startSize * Vary(),
            rotation3D = Quaternion.Identity,
            color = startColor,
            remainingLifetime = life,
            startLifetime = life,
        };
    }

    private float Vary() => variation > 0f ? 1f + variation * (2f * Next01() - 1f) : 1f;

    // A private random stream: particle looks must not shift the game's seeded random numbers.
    private float Next01()
    {
        if (_rng == 0) _rng = 0x9E3779B9u;
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        Array.Resize(ref _particles, Math.Max(n, Math.Max(8, _particles.Length * 2)));
    }
}
