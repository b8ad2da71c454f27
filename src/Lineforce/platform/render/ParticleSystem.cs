using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Render;

/// <summary>
/// Simple particles in world space, simulated in game time: bursts with <see cref="Emit"/> or on
/// <see cref="Play"/>, a continuous rate while playing, a spread cone around the object's up
/// direction in the arena plane, gravity, and colour and size over the lifetime. Particles live in
/// a fixed ring buffer: emitting never allocates, and when it is full the oldest make way.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime;
    }

    Particle[] particles = [];
    int head, alive;
    float rateCarry;
    bool emitting;

    /// <summary>Size of the ring buffer; changing it drops live particles.</summary>
    public int Capacity
    {
        get => capacity;
        set { ArgumentOutOfRangeException.ThrowIfLessThan(value, 1); if (value != capacity) { capacity = value; particles = []; alive = head = 0; } }
    }
    int capacity = 128;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 20;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; }
    /// <summary>Emission stops by itself this many seconds after <see cref="Play"/>; 0 keeps emitting until stopped.</summary>
    public float Duration { get; set; }
    public float StartSpeed { get; set; } = 3f;
    /// <summary>Each particle's speed is scaled by a random factor in [1 − v, 1 + v].</summary>
    public float SpeedVariation { get; set; } = 0.3f;
    public float Lifetime { get; set; } = 0.6f;
    public float LifetimeVariation { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Diameter in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.12f;
    public float EndSize { get; set; } = 0.02f;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }
    /// <summary>Full angle of the emission cone in degrees; 360 sprays all round.</summary>
    public float SpreadAngle { get; set; } = 360f;
    public bool PlayOnStart { get; set; }

    public int AliveCount => alive;
    /// <summary>True while emitting or while any particle is still alive.</summary>
    public bool IsPlaying => emitting || alive > 0;
    public bool IsEmitting => emitting;

    double playStarted;
    uint rng;
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, StrongBox> Woken = new();
    sealed class StrongBox { public uint Count; }

    /// <summary>
    /// Particles draw from their own random stream, seeded from the engine's seed and the order
    /// they woke in, so effects repeat in seeded runs without shifting the game's own random numbers.
    /// </summary>
    static uint Mix(uint h)
    {
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return h;
    }

    float NextRandom()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng >> 8) * (1f / (1 << 24));
    }

    /// <summary>Rings of destroyed systems, by size: every shot and effect copy has one, and most of them
    /// never emit, so a fresh ring per copy was most of a fight's garbage. Only the buffer is handed on; the
    /// system itself is still made with its object and destroyed with it.</summary>
    sealed class SpareRings : Dictionary<int, Stack<Particle[]>>
    {
        public Particle[] Take(int size) =>
            TryGetValue(size, out var spare) && spare.Count > 0 ? spare.Pop() : new Particle[size];

        public void Give(Particle[] ring)
        {
            if (ring.Length == 0) return;
            Array.Clear(ring);
            if (!TryGetValue(ring.Length, out var spare)) this[ring.Length] = spare = new Stack<Particle[]>();
            spare.Push(ring);
        }
    }

    Particle[] TakeRing() => Engine.Local<SpareRings>().Take(capacity);

    // The ring is taken when the object wakes, so the first burst in a fight allocates nothing.
    protected internal override void Awake()
    {
        particles = TakeRing();
        uint n = ++Woken.GetOrCreateValue(Engine).Count;
        rng = Mix((uint)Engine.Random.Seed * 0x9E3779B1u ^ n * 0x85EBCA77u) | 1u;
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        emitting = true;
        rateCarry = 0;
        playStarted = Engine.Clock.Time;
        if (BurstCount > 0) Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles run out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) { alive = 0; for (int i = 0; i < particles.Length; i++) particles[i].Age = particles[i].Lifetime = 0; }
    }

    public void Emit(int count)
    {
        if (count <= 0) return;
        if (particles.Length != capacity) { particles = TakeRing(); head = alive = 0; }
        var origin = Transform.Position;
        // Particles leave along the object's forward axis, as a turned effect points where it is aimed.
        var axis = Transform.Forward;
        float baseAngle = MathF.Atan2(-axis.Z, axis.Y); // clockwise from screen up, in the plane
        float spread = Math.Clamp(SpreadAngle, 0f, 360f) * (MathF.PI / 180f);
        for (int n = 0; n < count; n++)
        {
            ref var p = ref particles[head];
            if (p.Age >= p.Lifetime) alive++;
            head = (head + 1) % particles.Length;
            float angle = baseAngle + (NextRandom() - 0.5f) * spread;
            float speed = StartSpeed * (1 + (NextRandom() * 2 - 1) * SpeedVariation);
            p.Position = origin;
            p.Velocity = new Vector3(0, MathF.Cos(angle), -MathF.Sin(angle)) * speed;
            p.Age = 0;
            p.Lifetime = MathF.Max(1e-3f, Lifetime * (1 + (NextRandom() * 2 - 1) * LifetimeVariation));
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (emitting)
        {
            if (Duration > 0 && Engine.Clock.Time - playStarted >= Duration) emitting = false;
            else if (Rate > 0)
            {
                rateCarry += Rate * dt;
                int n = (int)rateCarry;
                rateCarry -= n;
                Emit(n);
            }
        }
        if (alive == 0 || dt <= 0) return;
        var gravity = new Vector3(0, -Gravity * dt, 0);
        int stillAlive = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (p.Age >= p.Lifetime) continue;
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            stillAlive++;
        }
        alive = stillAlive;
    }

    protected internal override void Render(in RenderContext context)
    {
        if (alive == 0) return;
        var view = context.View;
        float ppu = view.PixelsPerUnit;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (p.Age >= p.Lifetime) continue;
            float t = p.Age / p.Lifetime;
            float size = (StartSize + (EndSize - StartSize) * t) * 0.5f * ppu;
            context.Backend.DrawCircle(view.WorldToScreen(p.Position), MathF.Max(size, 0.5f), Color.Lerp(StartColor, EndColor, t));
        }
    }

    protected internal override void OnDestroy()
    {
        Engine.Local<SpareRings>().Give(particles);
        particles = [];
        head = alive = 0;
        emitting = false;
    }

    protected internal override void OnCloned(Component source)
    {
        particles = [];
        head = alive = 0;
        emitting = false;
    }
}
