using System.Numerics;
using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>Overrides for one <see cref="ParticleSystem.Emit(EmitParams, int)"/>; unset fields take the system's defaults.</summary>
public struct EmitParams
{
    public Vector3? Position;
    public Vector3? Velocity;
    public float? StartSize;
    public float? StartLifetime;
    public Color32? StartColor;
}

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public float Lifetime;
    public float Age;
    public Color32 Color;
}

/// <summary>
/// Camera-facing soft quads simulated in world space (smoke, dust, sparks, flames). Storage is fixed at
/// <see cref="MaxParticles"/>; emitting beyond it drops the new particles. Simulates in the frame update.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[256];
    private int _count;
    private float _emitDebt;
    private bool _playing;
    private bool _emissionEnabled = true;
    private float _rateOverTime = 10f;

    public float StartSize { get; set; } = 1f;
    public float StartLifetime { get; set; } = 2f;
    public Color StartColor { get; set; } = Color.White;
    public float StartSpeed { get; set; } = 2f;
    /// <summary>Multiplies standard gravity (9.81 m/s² down); negative rises like smoke.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Particles per second while playing and emission is on.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set
        {
            _rateOverTime = value;
            if (value > 0f) WakeUpdate();
        }
    }

    public bool EmissionEnabled
    {
        get => _emissionEnabled;
        set
        {
            _emissionEnabled = value;
            if (value) WakeUpdate();
        }
    }

    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Half-angle of the emission cone around the object's forward, degrees (180 = every direction).</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Size reached at the end of life, as a multiple of the start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;
    /// <summary>Alpha falls to zero over a particle's life.</summary>
    public bool FadeOut { get; set; } = true;
    /// <summary>Velocity kept per second (1 = none lost).</summary>
    public float Damping { get; set; } = 1f;

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            value = Math.Max(1, value);
            if (value == _particles.Length) return;
            Array.Resize(ref _particles, value);
            _count = Math.Min(_count, value);
        }
    }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsRunning => _playing || _count > 0;
    public ReadOnlySpan<Particle> LiveParticles => new(_particles, 0, _count);

    public void Play(bool withChildren = true)
    {
        _playing = true;
        WakeUpdate();
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = false;
        _emitDebt = 0;
        if (clear) _count = 0;
        if (withChildren) ForChildren(clear ? static p => p.Stop(false, true) : static p => p.Stop(false, false));
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    // Indexed walks: a damage hit stops and starts smoke, and that should not make garbage.
    private void ForChildren(Action<ParticleSystem> action)
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], action);
    }

    private static void Visit(Transform t, Action<ParticleSystem> action)
    {
        var p = t.GameObject.GetComponent<ParticleSystem>();
        if (p != null) action(p);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], action);
    }

    /// <summary>Emits with the system's defaults from its shape.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn(default);
    }

    public void Emit(EmitParams emit, int count = 1)
    {
        for (var i = 0; i < count; i++) Spawn(emit);
    }

    private void Spawn(in EmitParams e)
    {
        if (_count >= _particles.Length) return;
        WakeUpdate();
        var t = Transform;
        var rnd = Random.Shared;
        Vector3 position;
        if (e.Position.HasValue) position = e.Position.Value;
        else
        {
            position = t.Position;
            if (ShapeRadius > 0f) position += RandomInSphere(rnd) * ShapeRadius;
        }
        Vector3 velocity;
        if (e.Velocity.HasValue) velocity = e.Velocity.Value;
        else
        {
            var dir = RandomInCone(rnd, ShapeAngle);
            velocity = Vector3.Transform(dir, t.Rotation) * StartSpeed;
        }
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Size = e.StartSize ?? StartSize,
            Lifetime = e.StartLifetime ?? StartLifetime,
            Age = 0f,
            Color = e.StartColor ?? (Color32)StartColor,
        };
    }

    private static Vector3 RandomInSphere(Random rnd)
    {
        while (true)
        {
            var v = new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private static Vector3 RandomInCone(Random rnd, float halfAngleDeg)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDeg, 0f, 180f) * MathF.PI / 180f);
        var z = cosMax + (1f - cosMax) * rnd.NextSingle();
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var phi = MathF.Tau * rnd.NextSingle();
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    protected override void OnEnable()
    {
        RenderModule.Current.Particles.Add(this);
        // Re-activation replays; the first play waits for Start so settings made after creation apply.
        if (PlayOnAwake && HasStarted) Play(false);
    }

    protected override void Start()
    {
        if (PlayOnAwake) Play(false);
    }

    protected override void OnDisable() => RenderModule.CurrentIfAny?.Particles.Remove(this);

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles and emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_count == 0 && (!_playing || !_emissionEnabled || _rateOverTime <= 0f))
        {
            SleepUpdate();
            return;
        }
        if (_playing && EmissionEnabled && RateOverTime > 0f)
        {
            _emitDebt += RateOverTime * dt;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        var keep = Damping >= 1f ? 1f : MathF.Pow(Math.Clamp(Damping, 0f, 1f), dt);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        // Nothing alive and nothing to emit: no frame calls until the next Play or Emit.
        if (_count == 0 && (!_playing || !_emissionEnabled || _rateOverTime <= 0f)) SleepUpdate();
    }

    internal void DrawBillboards(Vector3 right, Vector3 up)
    {
        if (_count == 0) return;
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var life = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
            var size = p.Size * (1f + (EndSizeMultiplier - 1f) * life) * 0.5f;
            var alpha = FadeOut ? p.Color.A * (1f - life) : p.Color.A;
            var r = right * size;
            var u = up * size;
            var c = p.Position;
            RL.Rlgl.CheckRenderBatchLimit(4);
            RL.Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, (byte)alpha);
            RL.Rlgl.TexCoord2f(0, 0);
            RL.Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
            RL.Rlgl.TexCoord2f(0, 1);
            RL.Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
            RL.Rlgl.TexCoord2f(1, 1);
            RL.Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
            RL.Rlgl.TexCoord2f(1, 0);
            RL.Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
        }
        RL.Rlgl.End();
    }
}
