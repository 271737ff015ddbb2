using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Vehicle;

/// <summary>
/// A rider for unattended runs that rides like a decent player, through the same inputs a player has
/// (steer, throttle, brake, NOS, wheelie). It looks at the traffic around it with a physics query,
/// follows each car's position and speed, and works in road coordinates (distance along the road and
/// offset across it: the z axis on the highway, the waypoint chain in the world tour). It keeps to a
/// lane centre, moves to the lane that leaves it the most time before it would reach a car (when
/// the way across is clear), brakes when it cannot get round the car ahead, burns NOS on a clear
/// road and pulls a wheelie now and then. Its small choices come from a random source forked from
/// the engine's seed, so a seed gives the same ride.
/// </summary>
public sealed class RiderBot : Component, IBikeInputFeed
{
    /// <summary>Lane centres (offsets from the road's centre line) the bot rides in.</summary>
    /// <summary>The lane centres it picks among (the run's, unless set).</summary>
    public float[]? lanes;
    /// <summary>Seconds between two looks at the traffic.</summary>
    public float lookInterval = 0.05f;
    /// <summary>How far ahead (m) it watches the traffic.</summary>
    public float lookAhead = 170f;
    /// <summary>How far behind (m) it watches the traffic (for cars beside it when it changes lane).</summary>
    public float lookBehind = 14f;
    /// <summary>Room (m) it keeps to a car beside it, beyond both bodies (enough to split two lanes of cars).</summary>
    public float sideMargin = 0.3f;
    /// <summary>How far beyond the outer lane centres the shoulders are ridden (m).</summary>
    public float shoulderOffset = 2.05f;
    /// <summary>Gap (m) it keeps to the car ahead when it has to follow one.</summary>
    public float followGap = 6f;
    /// <summary>Seconds of free riding a lane must win before the bot moves over.</summary>
    public float laneChangeGain = 0.6f;
    /// <summary>Sideways speed (m/s) per metre of distance to the lane centre.</summary>
    public float lateralGain = 2.2f;

    /// <summary>Half width and half length of the bike's body (m).</summary>
    private const float BikeHalfWidth = 0.35f, BikeHalfLength = 1.1f;
    /// <summary>Free time (s) that counts as an open lane.</summary>
    private const float OpenLane = 10f;
    private const int MaxSeen = 64;

    private struct Seen
    {
        public Collider Collider;
        /// <summary>The car's body and its traffic component when it has one (found once while its
        /// collider stays in sight on the same body).</summary>
        public Rigidbody? Body;
        public Traffic.HR_TrafficCar? Traffic;
        public float S, D, HalfWidth, HalfLength, Speed;
        public Vector3 Position;
        public bool Fresh;
    }

    private Random rng = null!;
    private BikeController? bike;
    private readonly Collider[] hits = new Collider[MaxSeen];
    private readonly Seen[] seen = new Seen[MaxSeen];
    private int seenCount;
    private float nextLook;
    private float lookTime;
    /// <summary>Where across the road the bot may ride: the lane centres, the lines between them and
    /// the two shoulders, left to right.</summary>
    private float[] slots = [];
    /// <summary>Extra seconds a place must win over a lane centre (riding between lanes or on the
    /// shoulder is for getting past).</summary>
    private float[] slotCost = [];
    private int lane = -1;
    private float wheelieFor;
    private float nextWheelieCheck = 6f;
    private float freeAhead = OpenLane;
    private readonly RoadFrame road = new();

    /// <summary>The place across the road it rides in or moves to (an index of its places: lane
    /// centres, lines between lanes, shoulders).</summary>
    public int Lane => lane;

    /// <summary>Lane changes it decided on.</summary>
    public int LaneChanges { get; private set; }

    private static int ridesStarted;

    static RiderBot()
    {
        Engine.Engine.RegisterStaticReset(static () => ridesStarted = 0);
    }

    protected override void Awake()
    {
        // Each ride of a process draws its own choices; the seed fixes the whole series.
        rng = Rng.Fork(0x5EB07 + 7919 * ridesStarted++);
        bike = GetComponent<BikeController>();
        if (bike is not null) bike.InputFeed = this;
    }

    public void Read(BikeController bike, BikeInputs into)
    {
        float dt = Time.Delta;
        var t = bike.Transform;
        var p = t.Position;
        road.Update(p);
        road.Project(p, out float sBike, out float dBike, out float roadHeading);
        if (slots.Length == 0) BuildSlots();
        if (lane < 0) lane = NearestSlot(dBike);
        float v = MathF.Max(0f, bike.speed / RideTuning.KmhPerMs);

        nextLook -= dt;
        lookTime += dt;
        if (nextLook <= 0f)
        {
            nextLook = lookInterval;
            Look(p, sBike, roadHeading, lookTime);
            lookTime = 0f;
            ChooseLane(sBike, dBike, v);
        }

        // Steering: a sideways speed toward the lane centre, turned into a heading along the road,
        // turned into the steering input the heading hold needs to aim there.
        float steerAngle = MathF.Max(1f, bike.CurrentSteerAngle);
        float vSide = MathF.Max(0.5f, v * MathF.Sin((steerAngle - 1.5f) * MathX.Deg2Rad));
        float want = MathX.Clamp((slots[lane] - dBike) * lateralGain, -vSide, vSide);
        float headingOff = MathF.Asin(MathX.Clamp(want / MathF.Max(v, 1f), -0.5f, 0.5f)) * MathX.Rad2Deg;
        float reference = GameState.GameMode == HR_GamePlayHandler.GameMode.WorldTourMode ? HR_CalculateAngle.Heading(bike.quat2) : 0f;
        float aim = HR_CalculateAngle.Shortest(roadHeading + headingOff - reference);
        into.steerInput = MathX.Clamp(aim / steerAngle, -1f, 1f);

        // Speed: full throttle unless the car in the way must be followed.
        float need = BrakingNeed(sBike, dBike, v);
        float brakeMax = MathF.Max(1f, bike.brakeDeceleration);
        into.throttleInput = need > 0.6f * brakeMax ? 0f : 1f;
        into.brakeInput = need > 0.75f * brakeMax ? MathX.Clamp01(need / brakeMax + 0.15f) : 0f;

        // NOS on a clear road (always when the police are behind), a wheelie now and then.
        bool chased = PoliceChaseSystem._Instance is { IsChasing: true };
        bool clear = need <= 0f && freeAhead >= (chased ? 4f : 6f);
        nextWheelieCheck -= dt;
        if (wheelieFor > 0f)
        {
            wheelieFor -= dt;
            if (!clear) wheelieFor = 0f;
        }
        else if (nextWheelieCheck <= 0f)
        {
            nextWheelieCheck = 5f + (float)rng.NextDouble() * 8f;
            if (!chased && clear && freeAhead >= OpenLane && rng.NextDouble() < 0.4) wheelieFor = 1f + (float)rng.NextDouble() * 1.2f;
        }
        into.wheelieInput = wheelieFor > 0f ? 1f : 0f;
        into.boostInput = wheelieFor <= 0f && clear && bike.NoS > (chased ? 5f : 35f) ? 1f : 0f;
        into.steeringPressed = MathF.Abs(into.steerInput) >= 0.15f;
        into.steeringReleased = MathF.Abs(into.steerInput) < 0.8f;
        into.ApplyInterlocks();
        GameConstants.SteerInput = into.steerInput;
        GameConstants.IsPlayerWheeling = into.wheelieInput > 0f;
    }

    // ---- seeing the traffic ----

    /// <summary>Finds the cars around the bike and where they are along and across the road; their
    /// speed comes from their body or, without one, from how far they moved since the last look.</summary>
    private void Look(Vector3 p, float sBike, float roadHeading, float elapsed)
    {
        float half = (lookAhead + lookBehind) * 0.5f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, roadHeading * MathX.Deg2Rad);
        var centre = p + Vector3.Transform(new Vector3(0f, 1f, half - lookBehind), rot);
        int n = Physics.OverlapBoxNonAlloc(centre, new Vector3(14f, 4f, half), hits, rot, RideLayers.TrafficMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < seenCount; i++) seen[i].Fresh = false;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i];
            hits[i] = null!;
            if (c is null || !c.Enabled) continue;
            var b = c.Bounds;
            var at = b.Center;
            int slot = Find(c);
            Vector3 before = slot >= 0 ? seen[slot].Position : at;
            bool known = slot >= 0;
            if (slot < 0)
            {
                if (seenCount >= MaxSeen) continue;
                slot = seenCount++;
                seen[slot].Collider = c;
            }
            road.Project(at, out float s, out float d, out float heading);
            float speed;
            var rb = c.AttachedRigidbody;
            if (rb is not null && !rb.IsKinematic) speed = Vector3.Dot(rb.Velocity, Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathX.Deg2Rad)));
            else speed = known && elapsed > 1e-4f ? (at.Z - before.Z) / elapsed : seen[slot].Speed;
            var e = b.Extents;
            // A car blinking to change lane is watched across both lanes.
            float shift = 0f;
            var traffic = rb is null ? null
                : known && ReferenceEquals(seen[slot].Body, rb) && seen[slot].Traffic.IsAlive() ? seen[slot].Traffic
                : rb.GetComponent<Traffic.HR_TrafficCar>();
            seen[slot].Body = rb;
            seen[slot].Traffic = traffic;
            if (traffic is not null)
                shift = traffic.Signals switch { Traffic.HR_TrafficCar.SignalsState.Left => -1f, Traffic.HR_TrafficCar.SignalsState.Right => 1f, _ => 0f } * 1.75f;
            seen[slot].S = s;
            seen[slot].D = d + shift;
            seen[slot].HalfWidth = e.X + MathF.Abs(shift);
            seen[slot].HalfLength = e.Z;
            seen[slot].Speed = speed;
            seen[slot].Position = at;
            seen[slot].Fresh = true;
        }
        // Forget what went out of sight.
        for (int i = seenCount - 1; i >= 0; i--)
        {
            if (seen[i].Fresh) continue;
            seen[i] = seen[--seenCount];
            seen[seenCount] = default;
        }
    }

    private int Find(Collider c)
    {
        for (int i = 0; i < seenCount; i++)
            if (ReferenceEquals(seen[i].Collider, c)) return i;
        return -1;
    }

    /// <summary>Whether a car covers a lateral position with room for the bike beside it.</summary>
    private bool Covers(in Seen car, float d) => MathF.Abs(car.D - d) < car.HalfWidth + BikeHalfWidth + sideMargin;

    /// <summary>Metres between the bike's front and the car's rear (negative: alongside or behind).</summary>
    private static float GapTo(in Seen car, float sBike) => car.S - sBike - car.HalfLength - BikeHalfLength;

    // ---- deciding ----

    /// <summary>Seconds until the bike, at its speed, would reach a car in a lane (capped; 0 for a car
    /// beside it).</summary>
    private float FreeTime(float laneD, float sBike, float v)
    {
        float best = OpenLane;
        for (int i = 0; i < seenCount; i++)
        {
            ref readonly var car = ref seen[i];
            if (!Covers(car, laneD)) continue;
            float gap = GapTo(car, sBike);
            if (gap < -2f * car.HalfLength - 2f * BikeHalfLength) continue;   // behind the bike
            if (gap <= 0f) return 0f;
            float closing = v - car.Speed;
            float time = closing > 0.3f ? (gap - followGap * 0.5f) / closing : OpenLane;
            best = MathF.Min(best, MathF.Max(0f, time));
        }
        return best;
    }

    /// <summary>Whether the bike can move across from <paramref name="from"/> to <paramref name="to"/>
    /// without meeting a car on the way: every car on the way must stay clear of it while it crosses.</summary>
    private bool WayAcrossIsClear(float from, float to, float sBike, float v)
    {
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        float crossing = (hi - lo) / MathF.Max(1f, v * 0.12f) + 0.35f;
        for (int i = 0; i < seenCount; i++)
        {
            ref readonly var car = ref seen[i];
            float reach = car.HalfWidth + BikeHalfWidth + sideMargin;
            if (car.D + reach < lo || car.D - reach > hi) continue;
            float gap = GapTo(car, sBike);
            float behind = car.S + car.HalfLength + BikeHalfLength - sBike;   // >0 while its rear is behind the bike's front
            if (gap > 0f)
            {
                // Ahead: it must not be reached while crossing.
                if (gap - (v - car.Speed) * crossing < 3f) return false;
            }
            else if (behind > -3f)
            {
                // Beside or just behind the bike.
                if (car.S - sBike > -(car.HalfLength + BikeHalfLength + 3f) || car.Speed > v) return false;
            }
        }
        return true;
    }

    private void ChooseLane(float sBike, float dBike, float v)
    {
        float current = Score(FreeTime(slots[lane], sBike, v), lane);
        int best = lane;
        float bestScore = current;
        for (int l = 0; l < slots.Length; l++)
        {
            if (l == lane) continue;
            float free = FreeTime(slots[l], sBike, v);
            float score = Score(free, l) - 0.1f * MathF.Abs(slots[l] - slots[lane]);
            // A small, random preference keeps the choice from always going the same way.
            score += (float)rng.NextDouble() * 0.2f;
            if (score <= bestScore + laneChangeGain) continue;
            if (!WayAcrossIsClear(dBike, slots[l], sBike, v)) continue;
            best = l;
            bestScore = score;
        }
        if (best != lane) LaneChanges++;
        lane = best;
        freeAhead = MathF.Min(FreeTime(slots[lane], sBike, v), FreeTime(dBike, sBike, v));
    }

    /// <summary>How good a place is: its free time, less its cost once there is time to spare (with a
    /// car close ahead, only the time counts).</summary>
    private float Score(float free, int slot) => free - slotCost[slot] * MathX.Clamp01((free - 2f) / 2f);

    /// <summary>The deceleration (m/s²) needed to stay behind the nearest car in the bike's way: one
    /// that covers where the bike is (unless the bike gets out from behind it in time) or the place it
    /// heads for; 0 when nothing needs following.</summary>
    private float BrakingNeed(float sBike, float dBike, float v)
    {
        float target = slots[lane];
        float moving = target - dBike;
        float vSide = MathF.Max(1f, v * 0.1f);
        float need = 0f;
        for (int i = 0; i < seenCount; i++)
        {
            ref readonly var car = ref seen[i];
            float reach = car.HalfWidth + BikeHalfWidth + sideMargin * 0.5f;
            float off = dBike - car.D;
            bool here = MathF.Abs(off) < reach;
            if (!here && MathF.Abs(target - car.D) >= reach) continue;
            float gap = GapTo(car, sBike);
            if (gap <= 0f) continue;
            float closing = v - car.Speed;
            if (closing <= 0f) continue;
            if (here && MathF.Abs(target - car.D) >= reach && MathF.Abs(moving) > 0.1f && MathF.Sign(moving) == MathF.Sign(off == 0f ? moving : off))
            {
                // Moving out from behind it: fine if the bike is clear of it before it gets there.
                float clearIn = (reach - MathF.Abs(off)) / vSide;
                if (clearIn < 0.8f * gap / closing) continue;
            }
            float room = MathF.Max(0.5f, gap - followGap);
            need = MathF.Max(need, closing * closing / (2f * room));
        }
        return need;
    }

    private void BuildSlots()
    {
        var lanes = this.lanes ??= RunContext.Current.LaneCentres;
        var places = new List<(float d, float cost)>();
        for (int i = 0; i < lanes.Length; i++)
        {
            if (i == 0) places.Add((lanes[0] - shoulderOffset, 1.2f));
            places.Add((lanes[i], 0f));
            if (i + 1 < lanes.Length) places.Add(((lanes[i] + lanes[i + 1]) * 0.5f, 0.5f));
            else places.Add((lanes[i] + shoulderOffset, 1.2f));
        }
        slots = places.ConvertAll(static p => p.d).ToArray();
        slotCost = places.ConvertAll(static p => p.cost).ToArray();
    }

    private int NearestSlot(float d)
    {
        int best = 0;
        for (int i = 1; i < slots.Length; i++)
            if (MathF.Abs(slots[i] - d) - slotCost[i] < MathF.Abs(slots[best] - d) - slotCost[best]) best = i;
        return best;
    }

    /// <summary>
    /// Road coordinates around the rider: distance along the road and offset across it (positive to
    /// the right) with the road's heading there. On the highway the road runs along z at x 0; in the
    /// world tour it is the chain of waypoints around the rider's current one.
    /// </summary>
    private sealed class RoadFrame
    {
        private const int Before = 3, After = 12;
        private readonly Vector3[] points = new Vector3[Before + After + 1];
        private readonly float[] along = new float[Before + After + 1];
        // Each segment's length and direction on the ground, worked out once a frame for every projection.
        private readonly float[] lengths = new float[Before + After];
        private readonly Vector2[] dirs = new Vector2[Before + After];
        private int count;

        public void Update(Vector3 rider)
        {
            count = 0;
            var m = WayPointManager.Instance;
            if (m is null) return;
            var list = m.WaypointsTransform;
            int from = Math.Max(0, m.CurrentWayPoint - Before), to = Math.Min(list.Count - 1, m.CurrentWayPoint + After);
            float s = 0f;
            for (int i = from; i <= to; i++)
            {
                var w = list[i];
                if (!w.IsAliveTransform()) break;
                var q = w.Position;
                if (count > 0) s += Flat(q - points[count - 1]);
                points[count] = q;
                along[count] = s;
                count++;
            }
            if (count < 2) count = 0;
            for (int i = 0; i < count - 1; i++)
            {
                var a = points[i];
                var ab = new Vector2(points[i + 1].X - a.X, points[i + 1].Z - a.Z);
                float len = ab.Length();
                lengths[i] = len;
                dirs[i] = len < 1e-3f ? default : ab / len;
            }
        }

        private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

        public void Project(Vector3 p, out float s, out float d, out float heading)
        {
            if (count == 0)
            {
                s = p.Z;
                d = p.X;
                heading = 0f;
                return;
            }
            float best = float.MaxValue;
            s = p.Z;
            d = p.X;
            heading = 0f;
            int nearest = -1;
            for (int i = 0; i < count - 1; i++)
            {
                var a = points[i];
                float len = lengths[i];
                if (len < 1e-3f) continue;
                var dir = dirs[i];
                var ap = new Vector2(p.X - a.X, p.Z - a.Z);
                float t = Vector2.Dot(ap, dir);
                // The first and last segments reach on beyond their ends.
                float tc = i == 0 ? MathF.Min(t, len) : i == count - 2 ? MathF.Max(t, 0f) : MathX.Clamp(t, 0f, len);
                float side = ap.X * dir.Y - ap.Y * dir.X;   // to the right of the direction of travel
                float off = MathF.Abs(t - tc);
                float dist2 = side * side + off * off;
                if (dist2 >= best) continue;
                best = dist2;
                s = along[i] + t;
                d = side;
                nearest = i;
            }
            if (nearest >= 0) heading = MathF.Atan2(dirs[nearest].X, dirs[nearest].Y) * MathX.Rad2Deg;
        }
    }
}
