using System.Runtime.CompilerServices;

namespace Lanesplit.Engine;

/// <summary>What <see cref="ParticleSystem.Stop"/> does to particles already alive.</summary>
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>
/// Emits, moves and ends particles (rain, snow, sparks). Its settings are grouped in modules:
/// <see cref="Main"/> (cycle, start values, gravity, space, the most particles), <see cref="Emission"/>
/// (rate and bursts), <see cref="Shape"/>, and colour, size and velocity over each particle's life.
/// The <see cref="ParticleSystems"/> engine service steps every enabled system after the late update,
/// so an emitter on a moving bike is where the bike ended the frame; a
/// <see cref="ParticleSystemRenderer"/> on the same object (added when missing) draws it.
/// <para>Particles live in one array sized to the most particles (times the quality's particle
/// density); a steady system allocates nothing. Each system has its own random source, seeded from
/// the shared one, or from <see cref="RandomSeed"/> when <see cref="UseAutoRandomSeed"/> is off, so
/// the same seed repeats the same particles.</para>
/// <para>Falling particles (gravity, their own velocity and a velocity over lifetime that is the same
/// at every age, such as rain and drifting snow) are not moved each step: each keeps where it was and
/// how fast at one moment, and their places now are worked out from those when something reads them
/// (the renderer before it draws). Particles of one lifetime die in the order they were born; those
/// of several lifetimes are found by a walk of their death times. Falling particles of one lifetime
/// whose start values are constants (rain) are not even born one by one: each step keeps what its
/// births need, and they are placed, exactly as at once, when the particles are read; those that
/// die unread are only counted. A headless run steps only the deaths and the steps' births.</para>
/// <para>Playing: <see cref="Play"/> starts (or resumes) emitting; <see cref="Stop"/> stops emitting
/// and lets the live particles finish, <see cref="IsPlaying"/> staying true until the last one is
/// gone; <see cref="Clear"/> removes the live particles. A system with <see cref="MainModule.PlayOnAwake"/>
/// plays on its first step after each enable unless it was told to play or stop before that;
/// disabling it stops it and removes its particles.</para>
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Step used to run a prewarmed cycle.</summary>
    private const float PrewarmStep = 1f / 30f;
    /// <summary>An emitter that moved further than this in one step jumped (respawn, origin shift):
    /// its births are not spread along the jump.</summary>
    private const float MaxSpreadDistance = 10f;

    internal int systemSlot = -1;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private bool emitting;
    private bool paused;
    private bool autoPlayPending;
    private float cycleTime;
    private float delayLeft;
    private double rateAccumulator;
    private int[] burstsFired = [];
    private uint random = 1;
    private Vector3 lastEmitterPosition;
    private bool hasLastEmitterPosition;
    private Bounds bounds;
    private Vector3 gatherLo, gatherHi;
    private float gatherSize, gatherSpeedSq;
    private float largestSize;
    private float fastestSpeed;
    private ParticleSystemRenderer? renderer;

    // The falling particles worked out when read: the live ones are the ring [head, head + count) of
    // the array, oldest first; `settled` says their places, the box and the ring's order are those of
    // `fallClock`, the system's own time; `fallGravity` and `fallStep` are the step they fall by.
    // With `fallScan` the lifetimes differ: `head` stays 0, `deathAt` holds when each one dies, and
    // the dead leave as a step by step pass would take them out (the last one takes the place).
    // `fallDrift` says a velocity over lifetime of `fallX`, `fallY`, `fallZ` is added (each
    // particle's own pick of it, made from its random number when it is placed).
    private bool lazyFall;
    private bool fallScan;
    private bool fallDrift;
    private MinMaxCurve fallX, fallY, fallZ;
    private double[] deathAt = [];
    // The live ones' death times by blocks, so a step reads only the blocks where one dies.
    private readonly DueOrder dueOrder = new();
    private bool settled = true;
    private int head;
    private double fallClock;
    private float fallLifetime;
    private float fallStep;
    private Vector3 fallGravity;
    private Matrix4x4 lastMatrix = Matrix4x4.Identity;

    // Births of falling particles whose start values are all constants are kept as the steps that
    // made them and placed in the array when the particles are read: the last `pending` of `count`
    // are not in the array yet. Each step keeps what its births need (`BirthStep`), the oldest
    // first in the ring [birthHead, birthHead + birthSteps) of `births`; a step's births take
    // their slots after the placed ones, in order, so the array ends as placing each at once would
    // leave it. The system's random source moves on by every birth's draws as the step is kept.
    private BirthStep[] births = [];
    private int birthHead, birthSteps, pending;
    /// <summary>Steps of births kept at most (over a second at 60 steps a second); past that the oldest is placed.</summary>
    private const int BirthStepsKept = 96;

    public MainModule Main { get; } = new();
    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();
    public VelocityOverLifetimeModule VelocityOverLifetime { get; } = new();

    /// <summary>The seed used on each start when <see cref="UseAutoRandomSeed"/> is off.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>On (default): each start draws its seed from the shared random source (<see cref="Rng"/>).</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>Started and not paused: emitting, or letting the last particles finish.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Playing and giving birth to particles (false after <see cref="Stop"/> and after the
    /// last cycle of a system that does not loop).</summary>
    public bool IsEmitting => playing && emitting && !paused;

    public bool IsPaused => paused;

    /// <summary>Not playing, not paused and without particles.</summary>
    public bool IsStopped => !playing && !paused && count == 0;

    public int ParticleCount => count;

    /// <summary>The live particles are left where they are between reads (falling, worked out when read).</summary>
    internal bool WorkedOutWhenRead => lazyFall;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    /// <summary>The live particles, in the simulation space. Read only; valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            Settle();
            return particles.AsSpan(0, count);
        }
    }

    /// <summary>The most particles alive at once: <see cref="MainModule.MaxParticles"/> times the
    /// quality's particle density (at least one when the setting is above 0).</summary>
    public int EffectiveMaxParticles
    {
        get
        {
            int max = Main.MaxParticles;
            return max <= 0 ? 0 : Math.Max(1, (int)MathF.Round(max * Quality.ParticleDensity));
        }
    }

    /// <summary>The box around the live particles in world space, their sizes included (a box of no
    /// size at the emitter when there are none).</summary>
    public Bounds Bounds
    {
        get
        {
            Settle();
            return bounds;
        }
    }

    /// <summary>Largest particle size and speed in the last step (the renderer grows the box by the
    /// streaks these make).</summary>
    public float LargestParticleSize
    {
        get
        {
            Settle();
            return largestSize;
        }
    }

    public float FastestParticleSpeed
    {
        get
        {
            Settle();
            return fastestSpeed;
        }
    }

    /// <summary>The renderer drawing this system (on the same object; added when missing, also
    /// while the object is still being built and not awake yet).</summary>
    public ParticleSystemRenderer Renderer
    {
        get
        {
            if (!renderer.IsAlive()) renderer = GetComponent<ParticleSystemRenderer>() ?? GameObject.AddComponent<ParticleSystemRenderer>();
            return renderer!;
        }
    }

    protected internal override void Awake() => _ = Renderer;

    protected internal override void OnEnable()
    {
        ParticleSystems.Current?.Add(this);
        autoPlayPending = true;
        bounds = new Bounds(Transform.Position, Vector3.Zero);
    }

    protected internal override void OnDisable()
    {
        ParticleSystems.Current?.Remove(this);
        playing = emitting = paused = false;
        autoPlayPending = false;
        DropAll();
    }

    // ---------------------------------------------------------------- playing

    /// <summary>Starts emitting (a paused system resumes where it was). A system that was stopped
    /// starts a new cycle with its start delay, reseeded; live particles are kept.</summary>
    public void Play(bool withChildren = true)
    {
        PlayOne();
        if (withChildren) ForChildren(ChildCall.Play);
    }

    /// <summary>Stops emitting; by default the live particles finish their lives.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopOne(behavior);
        if (withChildren)
        {
            if (behavior == ParticleSystemStopBehavior.StopEmitting) ForChildren(ChildCall.StopEmitting);
            else ForChildren(ChildCall.StopAndClear);
        }
    }

    /// <summary>Freezes the system and its particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        PauseOne();
        if (withChildren) ForChildren(ChildCall.Pause);
    }

    /// <summary>Removes every live particle; emitting goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        DropAll();
        UpdateBounds();
        if (withChildren) ForChildren(ChildCall.Clear);
    }

    /// <summary>True while the system plays or still has particles (about particles, not the
    /// component: test a destroyed system with <c>EngineObjectExtensions.IsAlive(ps)</c> or <c>ps == null</c>).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (playing || count > 0) return true;
        if (!withChildren) return false;
        if (Transform.ChildCount == 0) return false;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
            if (!ReferenceEquals(ps, this) && (ps.playing || ps.count > 0)) return true;
        return false;
    }

    /// <summary>Gives birth to <paramref name="amount"/> particles at once (within the most particles),
    /// whether or not the system plays.</summary>
    public void Emit(int amount)
    {
        if (amount <= 0 || !IsActiveAndEnabled) return;
        if (!playing && count == 0) Reseed();
        var m = Transform.LocalToWorldMatrix;
        EnsureCapacity();
        for (int i = 0; i < amount; i++) Spawn(m, m.Translation, 0f);
        playing = true;
        UpdateBounds();
    }

    private void PlayOne()
    {
        autoPlayPending = false;
        if (paused) { paused = false; if (emitting) return; }
        if (playing && emitting) return;
        if (!playing) Reseed();
        playing = true;
        emitting = true;
        cycleTime = 0f;
        delayLeft = Main.StartDelay;
        rateAccumulator = 0;
        ResetBursts();
        hasLastEmitterPosition = false;
        if (Main.Prewarm && Main.Loop && IsActiveAndEnabled) RunPrewarm();
    }

    private void StopOne(ParticleSystemStopBehavior behavior)
    {
        autoPlayPending = false;
        emitting = false;
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) DropAll();
        if (count == 0) playing = false;
        UpdateBounds();
    }

    private void PauseOne()
    {
        autoPlayPending = false;
        if (playing || count > 0) paused = true;
    }

    private enum ChildCall { Play, StopEmitting, StopAndClear, Pause, Clear }

    // What to do to each child system, named rather than passed as a callback: a callback is made
    // at its first use, which may come mid-ride (a tunnel's echo stopping its dust).
    private void ForChildren(ChildCall call)
    {
        var t = Transform;
        if (t.ChildCount == 0) return;
        var list = GetComponentsInChildren<ParticleSystem>();
        foreach (var ps in list)
        {
            if (ReferenceEquals(ps, this)) continue;
            switch (call)
            {
                case ChildCall.Play: ps.PlayOne(); break;
                case ChildCall.StopEmitting: ps.StopOne(ParticleSystemStopBehavior.StopEmitting); break;
                case ChildCall.StopAndClear: ps.StopOne(ParticleSystemStopBehavior.StopEmittingAndClear); break;
                case ChildCall.Pause: ps.PauseOne(); break;
                default:
                    ps.DropAll();
                    ps.UpdateBounds();
                    break;
            }
        }
    }

    private void RunPrewarm()
    {
        delayLeft = 0f;
        int steps = (int)MathF.Ceiling(Main.Duration / PrewarmStep);
        for (int i = 0; i < steps; i++) Simulate(PrewarmStep);
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>One step of the service: the frame's time for this system.</summary>
    internal void Step()
    {
        if (autoPlayPending)
        {
            autoPlayPending = false;
            if (Main.PlayOnAwake && !playing) PlayOne();
        }
        float dt = (Main.UseUnscaledTime ? global::Lanesplit.Engine.Time.UnscaledDelta : global::Lanesplit.Engine.Time.Delta) * Main.SimulationSpeed;
        Simulate(dt);
    }

    /// <summary>Moves the live particles on by <paramref name="dt"/> seconds and gives birth to the
    /// new ones (tests and prewarm drive it directly).</summary>
    internal void Simulate(float dt)
    {
        if (paused || !playing || !(dt > 0f)) return;
        var m = Transform.LocalToWorldMatrix;
        if (FallsLazily())
        {
            SimulateFalling(dt, m);
            return;
        }
        if (lazyFall) LeaveFalling();
        // The box is gathered as the particles move and are born, in the same pass.
        BeginBounds();
        Advance(dt, m);
        if (emitting) EmitOverTime(dt, m);
        if (!emitting && count == 0) playing = false;
        hasLastEmitterPosition = true;
        lastEmitterPosition = m.Translation;
        lastMatrix = m;
        FinishBounds(m);
    }

    // ---------------------------------------------------------------- falling, worked out when read

    /// <summary>Whether this step can leave the particles where they are: they fall by gravity,
    /// their own velocity and a velocity over lifetime that does not change with age (in the
    /// simulation's own axes).</summary>
    private bool FallsLazily()
    {
        var vol = VelocityOverLifetime;
        bool drift = vol.Enabled;
        if (drift && !DriftsEvenly(vol)) return false;
        var life = Main.StartLifetime;
        bool oneLife = life.Mode == ParticleSystemCurveMode.Constant;
        float lifetime = life.Constant;
        if (lazyFall)
        {
            if (drift != fallDrift || drift && !(SameCurve(vol.X, fallX) && SameCurve(vol.Y, fallY) && SameCurve(vol.Z, fallZ))) return false;
            return fallScan || oneLife && lifetime == fallLifetime;
        }
        // Going over from stepping each particle: oldest first when every live one has the one lifetime;
        // otherwise by their death times, kept when the system was sized for them (a system that got
        // its lifetimes after its buffer was made is stepped, rather than allocate mid-run).
        bool scan = !oneLife;
        for (int i = 0; i < count && !scan; i++)
            if (particles[i].Lifetime != lifetime) scan = true;
        if (scan && deathAt.Length < particles.Length) return false;
        fallDrift = drift;
        fallX = vol.X;
        fallY = vol.Y;
        fallZ = vol.Z;
        fallScan = scan;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.BasePosition = p.Position;
            p.BaseVelocity = p.Velocity;
            p.BaseAt = fallClock;
            p.ZeroAt = fallClock - p.Age;
            if (scan) deathAt[i] = p.ZeroAt + p.Lifetime;
        }
        dueOrder.Reset();
        head = 0;
        lazyFall = true;
        settled = count == 0;
        fallLifetime = lifetime;
        fallGravity = GravityInSimulationSpace();
        fallStep = 0f;
        return true;
    }

    /// <summary>A velocity over lifetime that is one value for the whole life on each axis (each
    /// particle's own pick between two constants, or one constant), given in the simulation's axes.</summary>
    private bool DriftsEvenly(VelocityOverLifetimeModule vol) =>
        vol.WorldSpace == (Main.SimulationSpace == ParticleSystemSimulationSpace.World)
        && Even(vol.X) && Even(vol.Y) && Even(vol.Z);

    private static bool Even(in MinMaxCurve c) => c.Mode is ParticleSystemCurveMode.Constant or ParticleSystemCurveMode.TwoConstants;

    private static bool SameCurve(in MinMaxCurve a, in MinMaxCurve b) =>
        a.Mode == b.Mode && a.ConstantMin.Equals(b.ConstantMin) && a.ConstantMax.Equals(b.ConstantMax);

    /// <summary>The velocity over lifetime a falling particle carries (what a step by step pass adds).</summary>
    private Vector3 DriftOf(uint seed)
    {
        if (!fallDrift) return Vector3.Zero;
        return new Vector3(Axis(fallX, seed, 3), Axis(fallY, seed, 4), Axis(fallZ, seed, 5));

        static float Axis(in MinMaxCurve c, uint seed, uint channel) =>
            c.Mode == ParticleSystemCurveMode.Constant ? c.Evaluate(0f) : c.Evaluate(0f, Pick(seed, channel));
    }

    /// <summary>What one step's births need to be placed later: the emitter then, the step, the
    /// random source before the first birth and the start values and shape they are made from.</summary>
    private struct BirthStep
    {
        public Matrix4x4 Emitter;
        public Quaternion Rotation, ShapeTurn;
        public Vector3 Gravity, From, To, ShapeScale, ShapeOffset;
        public Color Color;
        public double Clock;
        public float Dt, Lifetime, Speed, Size;
        public uint Random;
        /// <summary>Births the step was due (their spread), the next one not dead or placed, and the end of those that fit.</summary>
        public int Due, Next, End;
        public bool Spread, World, Box, Turned;
    }

    /// <summary>The births of births not placed yet (tests).</summary>
    internal int BirthsNotPlaced => pending;

    /// <summary>Whether this step's births can be kept for later: falling particles of one lifetime
    /// whose start values are constants and whose shape draws a fixed number of random numbers.</summary>
    private bool KeepsBirths()
    {
        if (!lazyFall || fallScan) return false;
        var main = Main;
        if (main.StartLifetime.Mode != ParticleSystemCurveMode.Constant || !(main.StartLifetime.Constant > 0f)) return false;
        if (main.StartSpeed.Mode != ParticleSystemCurveMode.Constant || main.StartSize.Mode != ParticleSystemCurveMode.Constant
            || main.StartColor.Mode != ParticleSystemCurveMode.Constant) return false;
        var shape = Shape;
        return !shape.Enabled || shape.ShapeType == ParticleSystemShapeType.Box && !(shape.RandomDirectionAmount > 0f);
    }

    /// <summary>Random numbers one birth draws: lifetime, speed, size and colour, the box's three, its own number.</summary>
    private static int DrawsOf(bool box) => box ? 8 : 5;

    /// <summary>Keeps this step's <paramref name="due"/> births (as many as fit) for later, as the
    /// loop of <see cref="Spawn"/> calls would make them now.</summary>
    private void KeepBirths(in Matrix4x4 m, Vector3 now, bool spread, int due, float dt)
    {
        int room = Math.Min(EffectiveMaxParticles, particles.Length) - count;
        int n = Math.Min(due, room);
        if (n < due) rateAccumulator = 0;
        if (n <= 0) return;
        if (births.Length == 0) births = new BirthStep[BirthStepsKept];
        else if (birthSteps == births.Length) PlaceOldestBirths();
        int at = birthHead + birthSteps;
        if (at >= births.Length) at -= births.Length;
        birthSteps++;
        var main = Main;
        var shape = Shape;
        bool box = shape.Enabled;
        ref var b = ref births[at];
        b.Emitter = m;
        b.World = main.SimulationSpace == ParticleSystemSimulationSpace.World;
        b.Rotation = b.World ? Transform.Rotation : Quaternion.Identity;
        b.Gravity = GravityInSimulationSpace();
        b.From = lastEmitterPosition;
        b.To = now;
        b.Spread = spread;
        b.Clock = fallClock;
        b.Dt = dt;
        b.Lifetime = main.StartLifetime.Constant;
        b.Speed = main.StartSpeed.Constant;
        b.Size = MathF.Max(0f, main.StartSize.Constant);
        b.Color = main.StartColor.Color;
        b.Box = box;
        b.ShapeScale = shape.Scale;
        b.ShapeOffset = shape.Position;
        b.Turned = shape.Rotation != Vector3.Zero;
        b.ShapeTurn = shape.RotationQuaternion;
        b.Random = random;
        b.Due = due;
        b.Next = 0;
        b.End = n;
        uint r = random;
        for (int i = n * DrawsOf(box); i > 0; i--) r = Xorshift(r);
        random = r;
        count += n;
        pending += n;
        settled = false;
    }

    /// <summary>Takes out the kept births whose time is up (the oldest first), moving the ring's
    /// head over the slots they would have had.</summary>
    private void LeaveDeadBirths(ref int at, int cap)
    {
        while (birthSteps > 0)
        {
            ref var b = ref births[birthHead];
            while (b.Next < b.End && (float)(fallClock - BornAt(b, b.Next)) >= b.Lifetime)
            {
                b.Next++;
                pending--;
                if (++at == cap) at = 0;
            }
            if (b.Next < b.End) return;
            if (++birthHead == births.Length) birthHead = 0;
            birthSteps--;
        }
    }

    /// <summary>The system's time at the age 0 of birth <paramref name="k"/> of a kept step (as <see cref="Spawn"/> keeps it).</summary>
    private static double BornAt(in BirthStep b, int k)
    {
        float share = (k + 0.5f) / b.Due;
        return b.Clock - MathF.Min((1f - share) * b.Dt, b.Lifetime * 0.999f);
    }

    /// <summary>Places every kept birth in the array.</summary>
    private void PlaceBirths()
    {
        while (birthSteps > 0) PlaceOldestBirths();
    }

    /// <summary>Places the oldest kept step's live births after the placed particles: what
    /// <see cref="Spawn"/> would have made of each, from the random numbers it would have drawn.</summary>
    private void PlaceOldestBirths()
    {
        ref var b = ref births[birthHead];
        var ps = particles;
        int cap = ps.Length;
        int slot = head + (count - pending);
        if (slot >= cap) slot -= cap;
        int draws = DrawsOf(b.Box);
        uint r = b.Random;
        for (int i = b.Next * draws; i > 0; i--) r = Xorshift(r);
        float speed = float.IsFinite(b.Speed) ? b.Speed : 0f;
        for (int k = b.Next; k < b.End; k++)
        {
            float share = (k + 0.5f) / b.Due;
            var origin = b.Spread ? Vector3.Lerp(b.From, b.To, share) : b.To;
            float age = (1f - share) * b.Dt;
            // The lifetime's, speed's, size's and colour's draws (constants here).
            r = Xorshift(Xorshift(Xorshift(Xorshift(r))));
            Vector3 pos, dir;
            if (b.Box)
            {
                var s = b.ShapeScale;
                r = Xorshift(r);
                float x = ((r >> 8) * (1f / 16777216f) - 0.5f) * s.X;
                r = Xorshift(r);
                float y = ((r >> 8) * (1f / 16777216f) - 0.5f) * s.Y;
                r = Xorshift(r);
                float z = ((r >> 8) * (1f / 16777216f) - 0.5f) * s.Z;
                pos = new Vector3(x, y, z);
                dir = Vector3.UnitZ;
                if (b.Turned)
                {
                    pos = Vector3.Transform(pos, b.ShapeTurn);
                    dir = Vector3.Transform(dir, b.ShapeTurn);
                }
                pos += b.ShapeOffset;
            }
            else
            {
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
            }
            var velocity = dir * speed;
            if (b.World)
            {
                pos = Vector3.TransformNormal(pos, b.Emitter) + origin;
                velocity = Vector3.Transform(velocity, b.Rotation);
            }
            if (age > 0f)
            {
                velocity += b.Gravity * age;
                pos += velocity * age;
            }
            ref var p = ref ps[slot];
            if (++slot == cap) slot = 0;
            p.Position = pos;
            p.Velocity = velocity;
            p.TotalVelocity = velocity;
            p.Age = MathF.Min(age, b.Lifetime * 0.999f);
            p.Lifetime = b.Lifetime;
            p.StartSize = b.Size;
            p.StartColor = b.Color;
            r = Xorshift(r);
            p.RandomSeed = r;
            p.BasePosition = pos;
            p.BaseVelocity = velocity;
            p.BaseAt = b.Clock;
            p.ZeroAt = b.Clock - p.Age;
        }
        pending -= b.End - b.Next;
        if (++birthHead == births.Length) birthHead = 0;
        birthSteps--;
    }

    /// <summary>No particles, none kept for later.</summary>
    private void DropAll()
    {
        count = head = 0;
        pending = birthHead = birthSteps = 0;
        dueOrder.Reset();
    }

    private void LeaveFalling()
    {
        Settle();
        lazyFall = false;
    }

    private void SimulateFalling(float dt, in Matrix4x4 m)
    {
        var gravity = GravityInSimulationSpace();
        // Each particle falls as a step by step motion at `fallStep` would take it: a new step
        // length (by more than a tenth: a centimetre at most over a drop's fall) or gravity starts them again from where they are now.
        if (gravity != fallGravity || MathF.Abs(dt - fallStep) > 0.1f * fallStep)
        {
            Rebase();
            fallGravity = gravity;
            fallStep = dt;
        }
        fallClock += dt;
        if (fallScan) LeaveDead();
        else
        {
            var ps = particles;
            int n = count - pending, at = head, cap = ps.Length;
            while (n > 0 && (float)(fallClock - ps[at].ZeroAt) >= ps[at].Lifetime)
            {
                n--;
                if (++at == cap) at = 0;
            }
            // The births not placed yet are the youngest: they die once every placed one has.
            if (n == 0 && pending > 0) LeaveDeadBirths(ref at, cap);
            count = n + pending;
            head = count == 0 ? 0 : at;
        }
        settled = false;
        if (emitting) EmitOverTime(dt, m);
        if (!emitting && count == 0) playing = false;
        hasLastEmitterPosition = true;
        lastEmitterPosition = m.Translation;
        lastMatrix = m;
    }

    /// <summary>Takes out the falling particles whose time is up, each one's place taken by the last.</summary>
    private void LeaveDead() => count = dueOrder.RemoveDue(particles, deathAt, count, fallClock);

    /// <summary>Works the falling particles' places, velocities and ages out for now, puts them in
    /// order from the array's start and gathers their box.</summary>
    private void Settle()
    {
        if (settled) return;
        settled = true;
        Place();
        FinishBounds(lastMatrix);
    }

    /// <summary>Each live falling particle's place, velocity and age at <see cref="fallClock"/> (the
    /// step by step motion's own sum: x += v * h after v += g * h, for t / h steps of h), oldest
    /// first from the array's start, and their box.</summary>
    private void Place()
    {
        Unring();
        BeginBounds();
        var ps = particles;
        var g = fallGravity;
        float h = fallStep;
        double clock = fallClock;
        Vector3 lo = gatherLo, hi = gatherHi;
        float size = gatherSize, speedSq = gatherSpeedSq;
        bool drifts = fallDrift;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref ps[i];
            float t = (float)(clock - p.BaseAt);
            var v = p.BaseVelocity + g * t;
            var drift = drifts ? DriftOf(p.RandomSeed) : Vector3.Zero;
            // One born this step has not moved yet, so carries no drift yet (as a step by step pass).
            var moved = t > 0f ? v + drift : v;
            var at = p.BasePosition + (p.BaseVelocity + drift) * t + g * (0.5f * t * (t + h));
            p.Position = at;
            p.Velocity = v;
            p.TotalVelocity = moved;
            p.Age = (float)(clock - p.ZeroAt);
            lo = Vector3.MinNative(lo, at);
            hi = Vector3.MaxNative(hi, at);
            size = float.MaxNative(size, p.StartSize);
            speedSq = float.MaxNative(speedSq, moved.LengthSquared());
        }
        gatherLo = lo;
        gatherHi = hi;
        gatherSize = size;
        gatherSpeedSq = speedSq;
    }

    /// <summary>Starts every live falling particle again from where it is now.</summary>
    private void Rebase()
    {
        if (count == 0) return;
        Place();
        var ps = particles;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref ps[i];
            p.BasePosition = p.Position;
            p.BaseVelocity = p.Velocity;
            p.BaseAt = fallClock;
        }
    }

    /// <summary>Turns the ring so the oldest live particle is first in the array.</summary>
    private void Unring()
    {
        if (pending > 0) PlaceBirths();
        if (head == 0) return;
        var ps = particles;
        if (head + count > ps.Length)
        {
            Array.Reverse(ps, 0, head);
            Array.Reverse(ps, head, ps.Length - head);
            Array.Reverse(ps);
        }
        else Array.Copy(ps, head, ps, 0, count);
        head = 0;
    }

    private void Advance(float dt, in Matrix4x4 m)
    {
        var gravity = GravityInSimulationSpace();
        var vol = VelocityOverLifetime;
        bool addVelocity = vol.Enabled;
        if (!addVelocity)
        {
            AdvanceFalling(dt, gravity);
            return;
        }
        Quaternion toSim = Quaternion.Identity;
        bool convert = false;
        if (addVelocity)
        {
            bool world = Main.SimulationSpace == ParticleSystemSimulationSpace.World;
            if (vol.WorldSpace != world)
            {
                convert = true;
                var r = Transform.Rotation;
                toSim = vol.WorldSpace ? Quaternion.Inverse(r) : r;
            }
        }
        // An axis with a constant curve needs no pick of its own per particle.
        var vx = vol.X;
        var vy = vol.Y;
        var vz = vol.Z;
        bool constX = vx.Mode == ParticleSystemCurveMode.Constant;
        bool constY = vy.Mode == ParticleSystemCurveMode.Constant;
        bool constZ = vz.Mode == ParticleSystemCurveMode.Constant;
        float cx = constX ? vx.Evaluate(0f) : 0f, cy = constY ? vy.Evaluate(0f) : 0f, cz = constZ ? vz.Evaluate(0f) : 0f;
        var ps = particles;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[count - 1];
                count--;
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            var v = p.Velocity;
            if (addVelocity)
            {
                float age = p.NormalizedAge;
                var extra = new Vector3(
                    constX ? cx : vx.Evaluate(age, Pick(p.RandomSeed, 3)),
                    constY ? cy : vy.Evaluate(age, Pick(p.RandomSeed, 4)),
                    constZ ? cz : vz.Evaluate(age, Pick(p.RandomSeed, 5)));
                v += convert ? Vector3.Transform(extra, toSim) : extra;
            }
            p.TotalVelocity = v;
            p.Position += v * dt;
            Gather(p);
        }
    }

    /// <summary><see cref="Advance"/> for particles that carry only their own velocity and gravity
    /// (rain): a loop of its own, so the values it needs stay in registers.</summary>
    private void AdvanceFalling(float dt, Vector3 gravity)
    {
        var ps = particles;
        int n = count;
        var fall = gravity * dt;
        Vector3 lo = gatherLo, hi = gatherHi;
        float size = gatherSize, speedSq = gatherSpeedSq;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref ps[i];
            float age = p.Age + dt;
            p.Age = age;
            if (age >= p.Lifetime)
            {
                ps[i] = ps[n - 1];
                n--;
                i--;
                continue;
            }
            var v = p.Velocity + fall;
            p.Velocity = v;
            p.TotalVelocity = v;
            var at = p.Position + v * dt;
            p.Position = at;
            // The processor's own min and max (a box is all they make here: the sign of a zero edge
            // and a particle gone NaN do not matter to it).
            lo = Vector3.MinNative(lo, at);
            hi = Vector3.MaxNative(hi, at);
            size = float.MaxNative(size, p.StartSize);
            speedSq = float.MaxNative(speedSq, v.LengthSquared());
        }
        count = n;
        gatherLo = lo;
        gatherHi = hi;
        gatherSize = size;
        gatherSpeedSq = speedSq;
    }

    private Vector3 GravityInSimulationSpace()
    {
        float k = Main.GravityModifier;
        if (k == 0f) return Vector3.Zero;
        var g = Physics.Gravity * k;
        return Main.SimulationSpace == ParticleSystemSimulationSpace.World ? g : Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
    }

    private void EmitOverTime(float dt, in Matrix4x4 m)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        float duration = Main.Duration;
        float before = cycleTime;
        float span = dt;
        if (!Main.Loop) span = MathF.Min(dt, MathF.Max(0f, duration - before));

        EnsureCapacity();
        if (Emission.Enabled)
        {
            float rate = Emission.RateOverTime.Evaluate(before / duration, NextFloat());
            if (float.IsFinite(rate) && rate > 0f) rateAccumulator += (double)rate * Quality.ParticleDensity * span;
            int due = (int)(rateAccumulator + 1e-6);
            if (due > 0)
            {
                rateAccumulator -= due;
                var now = m.Translation;
                bool spread = hasLastEmitterPosition && Vector3.DistanceSquared(now, lastEmitterPosition) < MaxSpreadDistance * MaxSpreadDistance;
                if (KeepsBirths()) KeepBirths(m, now, spread, due, dt);
                else
                {
                    for (int k = 0; k < due; k++)
                    {
                        // Births spread over the step: the k-th was due at this share of it, where the
                        // emitter was then, and has aged since (no bands of rain at high speed).
                        float share = (k + 0.5f) / due;
                        var at = spread ? Vector3.Lerp(lastEmitterPosition, now, share) : now;
                        if (!Spawn(m, at, (1f - share) * dt)) { rateAccumulator = 0; break; }
                    }
                }
            }
        }

        cycleTime = before + dt;
        FireBursts(m, cycleTime);
        if (cycleTime < duration) return;
        if (!Main.Loop)
        {
            cycleTime = duration;
            emitting = false;
            return;
        }
        while (cycleTime >= duration)
        {
            cycleTime -= duration;
            ResetBursts();
            FireBursts(m, cycleTime);
        }
    }

    private void FireBursts(in Matrix4x4 m, float upTo)
    {
        var list = Emission.Bursts;
        if (list.Length == 0 || !Emission.Enabled) return;
        if (burstsFired.Length != list.Length) burstsFired = new int[list.Length];
        for (int b = 0; b < list.Length; b++)
        {
            var burst = list[b];
            float interval = MathF.Max(0.001f, burst.RepeatInterval);
            while ((burst.Cycles <= 0 || burstsFired[b] < burst.Cycles) && burst.Time + burstsFired[b] * interval <= MathF.Min(upTo, Main.Duration))
            {
                burstsFired[b]++;
                int n = (int)MathF.Round(Math.Max(0, burst.Count) * Quality.ParticleDensity);
                for (int i = 0; i < n; i++)
                    if (!Spawn(m, m.Translation, 0f)) break;
            }
        }
    }

    private void ResetBursts()
    {
        for (int i = 0; i < burstsFired.Length; i++) burstsFired[i] = 0;
    }

    /// <summary>Sizes the particle buffer for the most particles now (it grows on the first play
    /// otherwise), so a system first played mid-run allocates nothing.</summary>
    public void Reserve() => EnsureCapacity();

    private void EnsureCapacity()
    {
        int cap = EffectiveMaxParticles;
        if (particles.Length >= cap) return;
        Unring();
        Array.Resize(ref particles, cap);
        // Particles of several lifetimes fall with their death times, sized with the particles.
        if (fallScan || Main.StartLifetime.Mode != ParticleSystemCurveMode.Constant)
        {
            Array.Resize(ref deathAt, cap);
            dueOrder.Reserve(cap);
        }
    }

    /// <summary>Adds one particle born at the emitter placed by <paramref name="m"/> but at
    /// <paramref name="origin"/>, aged <paramref name="age"/> seconds; false when the system is full.</summary>
    private bool Spawn(in Matrix4x4 m, Vector3 origin, float age)
    {
        if (count >= EffectiveMaxParticles || count >= particles.Length) return false;
        // Births kept for later go into the array before this one, in the order they came.
        if (pending > 0) PlaceBirths();
        float t = Main.Duration > 0f ? cycleTime / Main.Duration : 0f;
        var main = Main;
        float life = main.StartLifetime.Evaluate(t, NextFloat());
        if (!(life > 0f)) return true;
        float speed = main.StartSpeed.Evaluate(t, NextFloat());
        float size = MathF.Max(0f, main.StartSize.Evaluate(t, NextFloat()));
        var color = main.StartColor.Evaluate(t, NextFloat());
        ShapePoint(out var pos, out var dir);
        var velocity = dir * (float.IsFinite(speed) ? speed : 0f);
        if (main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Vector3.TransformNormal(pos, m) + origin;
            velocity = Vector3.Transform(velocity, Transform.Rotation);
        }
        if (age > 0f)
        {
            velocity += GravityInSimulationSpace() * age;
            pos += velocity * age;
        }
        int slot = head + count;
        if (slot >= particles.Length) slot -= particles.Length;
        count++;
        ref var p = ref particles[slot];
        p.Position = pos;
        p.Velocity = velocity;
        p.TotalVelocity = velocity;
        p.Age = MathF.Min(age, life * 0.999f);
        p.Lifetime = life;
        p.StartSize = size;
        p.StartColor = color;
        p.RandomSeed = NextUint();
        if (lazyFall)
        {
            p.BasePosition = pos;
            p.BaseVelocity = velocity;
            p.BaseAt = fallClock;
            p.ZeroAt = fallClock - p.Age;
            if (fallScan) deathAt[slot] = p.ZeroAt + life;
            settled = false;
        }
        else Gather(p);
        return true;
    }

    /// <summary>A birth point and heading in the emitter's space.</summary>
    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        var shape = Shape;
        if (!shape.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        switch (shape.ShapeType)
        {
            case ParticleSystemShapeType.Box:
            {
                var s = shape.Scale;
                position = new Vector3((NextFloat() - 0.5f) * s.X, (NextFloat() - 0.5f) * s.Y, (NextFloat() - 0.5f) * s.Z);
                direction = Vector3.UnitZ;
                break;
            }
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                direction = UnitVector();
                if (shape.ShapeType == ParticleSystemShapeType.Hemisphere && direction.Z < 0f) direction.Z = -direction.Z;
                position = direction * RadialDistance(shape, 3f);
                break;
            }
            default:
            {
                // A disc of the radius at the base; each point heads out at the angle its distance
                // from the centre gives (the rim at the full angle).
                float a = NextFloat() * MathF.Tau;
                float r = RadialDistance(shape, 2f);
                var onDisc = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                position = onDisc * r;
                float share = shape.Radius > 0f ? r / shape.Radius : NextFloat();
                float tilt = shape.Angle * MathX.Deg2Rad * share;
                direction = Vector3.Normalize(onDisc * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt));
                break;
            }
        }
        if (shape.RandomDirectionAmount > 0f)
        {
            var blended = Vector3.Lerp(direction, UnitVector(), shape.RandomDirectionAmount);
            direction = blended.LengthSquared() > 1e-8f ? Vector3.Normalize(blended) : direction;
        }
        if (shape.Rotation != Vector3.Zero)
        {
            position = Vector3.Transform(position, shape.RotationQuaternion);
            direction = Vector3.Transform(direction, shape.RotationQuaternion);
        }
        position += shape.Position;
    }

    /// <summary>A distance from the centre, even over the area (power 2) or volume (power 3) of the
    /// shell the thickness leaves.</summary>
    private float RadialDistance(ShapeModule shape, float power)
    {
        float inner = 1f - shape.RadiusThickness;
        float lo = MathF.Pow(inner, power);
        float u = lo + (1f - lo) * NextFloat();
        return shape.Radius * MathF.Pow(u, 1f / power);
    }

    private Vector3 UnitVector()
    {
        float z = NextFloat() * 2f - 1f;
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void UpdateBounds()
    {
        if (lazyFall)
        {
            settled = false;
            lastMatrix = Transform.LocalToWorldMatrix;
            return;
        }
        BeginBounds();
        var ps = particles;
        for (int i = 0; i < count; i++) Gather(ps[i]);
        FinishBounds(Transform.LocalToWorldMatrix);
    }

    private void BeginBounds()
    {
        gatherLo = new Vector3(float.PositiveInfinity);
        gatherHi = new Vector3(float.NegativeInfinity);
        gatherSize = gatherSpeedSq = 0f;
    }

    /// <summary>Takes one live particle into the box being gathered.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Gather(in Particle p)
    {
        gatherLo = Vector3.Min(gatherLo, p.Position);
        gatherHi = Vector3.Max(gatherHi, p.Position);
        gatherSize = MathF.Max(gatherSize, p.StartSize);
        gatherSpeedSq = MathF.Max(gatherSpeedSq, p.TotalVelocity.LengthSquared());
    }

    private void FinishBounds(in Matrix4x4 m)
    {
        if (count == 0)
        {
            bounds = new Bounds(m.Translation, Vector3.Zero);
            largestSize = fastestSpeed = 0f;
            return;
        }
        float size = gatherSize;
        if (SizeOverLifetime.Enabled) size *= MathF.Max(0f, SizeOverLifetime.Size.Max);
        largestSize = size;
        fastestSpeed = MathF.Sqrt(gatherSpeedSq);
        var box = Bounds.FromMinMax(gatherLo, gatherHi);
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.Local) box = global::Lanesplit.Engine.Renderer.Place(box, m);
        box.Expand(size);
        bounds = box;
    }

    /// <summary>Moves the live particles of a world-space system by <paramref name="delta"/> (the
    /// world was shifted back to the origin and the particles go with it).</summary>
    public void ShiftParticles(Vector3 delta)
    {
        if (Main.SimulationSpace != ParticleSystemSimulationSpace.World) return;
        Settle();
        for (int i = 0; i < count; i++)
        {
            particles[i].Position += delta;
            particles[i].BasePosition += delta;
        }
        if (hasLastEmitterPosition) lastEmitterPosition += delta;
        UpdateBounds();
    }

    // ---------------------------------------------------------------- per particle values

    /// <summary>The particle's size now (start size times the size over lifetime).</summary>
    public float GetCurrentSize(in Particle p)
    {
        if (!SizeOverLifetime.Enabled) return p.StartSize;
        return p.StartSize * SizeOverLifetime.Size.Evaluate(p.NormalizedAge, Pick(p.RandomSeed, 1));
    }

    /// <summary>The particle's colour now (start colour times the colour over lifetime).</summary>
    public Color GetCurrentColor(in Particle p)
    {
        if (!ColorOverLifetime.Enabled) return p.StartColor;
        return p.StartColor * ColorOverLifetime.Color.Evaluate(p.NormalizedAge, Pick(p.RandomSeed, 2));
    }

    // ---------------------------------------------------------------- random

    private void Reseed()
    {
        uint seed = UseAutoRandomSeed ? (uint)Rng.Range(1, int.MaxValue) : RandomSeed;
        random = seed == 0 ? 0x9E3779B9u : seed;
    }

    private uint NextUint() => random = Xorshift(random);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Xorshift(uint x)
    {
        // xorshift32
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    private float NextFloat() => (NextUint() >> 8) * (1f / 16777216f);

    /// <summary>A repeatable pick in 0..1 from a particle's number and a channel.</summary>
    private static float Pick(uint seed, uint channel)
    {
        uint h = seed ^ (channel * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
