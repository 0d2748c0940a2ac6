/*
 * Fills a track's surroundings with props. The constructor first records circles to keep clear,
 * the cameras' view cones and samples of the road; Build then runs the one method that matches the
 * theme. Those methods find spots at random through Scatter and TryPlace, along the loop through
 * LoopEdges, or far out through FarPoint, and append shapes to the mesh builders. Fits is the
 * shared test for a free spot, and accepted props usually add a circle of their own, so whatever
 * is placed earlier limits what comes later. Positions, sizes and colours draw on one seeded
 * generator, so adding, removing or reordering a draw changes the props placed after it.
 */
using System.Numerics;
using Content.Locations;
using Vaskelt.Engine.Rendering;

namespace Content.Tracks;

/// <summary>
/// Scatters a theme's props round the track, clear of the road, the landmarks and the cameras' view of
/// the road, into two merged meshes (near props, far backdrop) plus an unlit sky layer where the theme has one.
/// </summary>
internal sealed class SceneryBuilder
{
    private readonly TrackGeometry _track;
    private readonly TerrainField _land;
    private readonly TrackTheme _theme;
    private readonly LocationData _data;
    /// <summary>
    /// Shared by placement and by the Props methods that take it, so a prop drawing one more number
    /// also moves what follows it.
    /// </summary>
    private readonly Random _rng;
    /// <summary>
    /// Circles on the ground plane, where a Vector2's Y holds world Z. The list starts with the
    /// landmarks and grows as props claim their spots.
    /// </summary>
    private readonly List<(Vector2 At, float Radius)> _keepOut = [];
    /// <summary>
    /// The half angle is stored as a cosine so that HidesRoad can compare it directly with a dot
    /// product: a smaller dot product means outside the cone.
    /// </summary>
    private readonly List<(Vector3 Eye, Vector3 Forward, float CosHalfView)> _views = [];
    /// <summary>
    /// Centre-line points that cameras must keep in sight. HidesRoad loops over them for each
    /// camera, so more samples make each placement test slower.
    /// </summary>
    private readonly List<Vector3> _roadSamples = [];

    public readonly MeshBuilder Near = new();
    public readonly MeshBuilder Far = new();
    /// <summary>
    /// Filled by Moon alone; the other themes leave it empty.
    /// </summary>
    public readonly MeshBuilder Sky = new();

    public SceneryBuilder(TrackGeometry track, TerrainField land, TrackTheme theme, LocationData data, int seed)
    {
        _track = track;
        _land = land;
        _theme = theme;
        _data = data;
        _rng = new Random(seed);

        // Takes X and Z from a position array and ignores its height, so a landmark blocks its
        // circle at any altitude.
        void Keep(float[] p, float r) => _keepOut.Add((new Vector2(p[0], p[2]), r));
        foreach (var p in data.Towers) Keep(p, 4f);
        foreach (var p in data.ZombieSpawnPoints) Keep(p, 2.5f);
        Keep(data.RadioTower, 5f);
        Keep(data.CarSpawnPoint.Position, 6f);
        // Grows with the road, so the clear zone reaches 4 beyond the road's edge on either side
        // of the finish point.
        Keep(data.FinishLine.Position, track.HalfWidth + 4f);
        foreach (var c in data.Cameras)
        {
            Keep(c.Position, 6f);
            var eye = c.Position.ToVector3();
            var forward = Vector3.Normalize(c.LookAt.ToVector3() - eye);
            // Wide enough for the sides of a 16:9 frame.
            float half = MathF.Atan(MathF.Tan(c.FieldOfView * 0.5f * MathF.PI / 180f) * 1.9f);
            // With a field of view of 60 degrees, tan 30° × 1.9 is 1.10, which gives a half angle
            // of about 47.6° and a stored cosine of about 0.67.
            _views.Add((eye, forward, MathF.Cos(half)));
        }
        // Taking each fourth sample thins the sight tests in HidesRoad; a wider step could let a
        // prop cover the road between two samples.
        for (int i = 0; i < track.Loop.Length; i += 4) _roadSamples.Add(track.Loop[i]);
        for (int i = 0; i < track.LeadIn.Length; i += 4) _roadSamples.Add(track.LeadIn[i]);
    }

    private float Next(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>
    /// Sinking the base below the land's height keeps a gap from showing under a prop on a slope.
    /// The land is sampled at the centre point alone.
    /// </summary>
    private Vector3 Ground(Vector2 p, float sink = 0.15f) => new(p.X, _land.Height(p.X, p.Y) - sink, p.Y);

    /// <summary>
    /// A random free spot whose distance to the road lies in the given range, for a prop of the given
    /// footprint and height that hides no camera's view of the road; false after enough misses.
    /// </summary>
    private bool TryPlace(float minRoad, float maxRoad, float radius, float height, out Vector3 ground, float spread = 45f)
    {
        // The search box is the track's bounds widened by spread, so a large maxRoad has no effect
        // beyond the box.
        var min = _track.BoundsMin - new Vector2(spread);
        var max = _track.BoundsMax + new Vector2(spread);
        // The cap on attempts means a crowded map ends up with fewer props instead of searching
        // without end.
        for (int attempt = 0; attempt < 40; attempt++)
        {
            var p = new Vector2(Next(min.X, max.X), Next(min.Y, max.Y));
            if (Fits(p, minRoad, maxRoad, radius, height))
            {
                // The spot is claimed here, before the caller builds anything, so callers of
                // TryPlace and Scatter must not add it again.
                _keepOut.Add((p, radius));
                ground = Ground(p);
                return true;
            }
        }
        ground = default;
        return false;
    }

    /// <summary>
    /// Tests a spot without claiming it. A caller that wants later props to stay away must add the
    /// circle to _keepOut itself.
    /// </summary>
    private bool Fits(Vector2 p, float minRoad, float maxRoad, float radius, float height)
    {
        float d = _track.DistanceToRoad(p.X, p.Y, out _);
        // The lower limit includes the prop's radius, the upper one does not. With a half width of
        // 5, minRoad 3, maxRoad 70 and radius 2, the centre must lie between 10 and 75 from the
        // road's centre line. If minRoad plus radius exceeds maxRoad, nothing fits.
        if (d < _track.HalfWidth + minRoad + radius || d > _track.HalfWidth + maxRoad) return false;
        // Comparing squared distances avoids a square root; circles that just touch are allowed.
        foreach (var (at, r) in _keepOut)
            if (Vector2.DistanceSquared(at, p) < (r + radius) * (r + radius)) return false;
        // Runs last because it is the costliest test, looping over cameras and road samples.
        return !HidesRoad(p, radius, height);
    }

    /// <summary>Whether a prop standing at p would cover some camera's sight of a stretch of road.</summary>
    private bool HidesRoad(Vector2 p, float radius, float height)
    {
        // Top of the prop in world height, to be compared with the height of the sight line where
        // it passes the prop.
        float top = _land.Height(p.X, p.Y) + height;
        foreach (var (eye, forward, cosHalf) in _views)
        {
            foreach (var road in _roadSamples)
            {
                // Aims a little above the road surface, so the line stands for seeing something on
                // the road and not just the tarmac.
                var target = road + new Vector3(0, 0.8f, 0);
                var to = target - eye;
                float length = to.Length();
                // Road farther than 140 from the camera, or outside its cone, does not count as
                // hidden.
                if (length > 140f || Vector3.Dot(to / length, forward) < cosHalf) continue;
                var flat = new Vector2(to.X, to.Z);
                float flat2 = flat.LengthSquared();
                // A target straight above or below the eye has no direction on the ground, and the
                // division below would be by almost zero.
                if (flat2 < 1e-4f) continue;
                // How far along the sight line, seen from above, the prop's centre lies: 0 at the
                // eye, 1 at the road sample.
                float t = Vector2.Dot(p - new Vector2(eye.X, eye.Z), flat) / flat2;
                // Props behind the camera, beyond the road sample or right at either end cannot
                // come between the two.
                if (t <= 0.02f || t >= 0.98f) continue;
                var closest = new Vector2(eye.X, eye.Z) + flat * t;
                // The prop is treated as an upright cylinder with a margin of 0.6, so near misses
                // count as blocking too.
                if (Vector2.Distance(closest, p) > radius + 0.6f) continue;
                // Height of the line at the prop against the prop's top. From an eye at 20 to a
                // target at 0.8, the line is at 10.4 halfway, so a top of 11 hides the road and a
                // top of 10 does not.
                if (eye.Y + to.Y * t < top) return true;
            }
        }
        return false;
    }

    /// <summary>A point far from the track, in a band round it, for backdrop pieces.</summary>
    private Vector3 FarPoint(float minDistance, float maxDistance, float angle)
    {
        var c = _track.Center;
        float r = Next(minDistance, maxDistance);
        // Angle 0 points along +Z and positive angles turn towards +X. The road, the keep-out
        // circles and the cameras are not checked here, so the caller's distances have to keep the
        // pieces clear.
        var p = c + new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * r;
        return Ground(p, 0.5f);
    }

    private float Yaw() => Next(0f, MathF.Tau);

    /// <summary>Samples of the loop with their outward direction (away from the loop's middle).</summary>
    private IEnumerable<(Vector3 At, Vector3 Outward, Vector3 Right)> LoopEdges(int every)
    {
        var right = RoadBuilder.Rights(_track.Loop, closed: true);
        // The average of the samples, which serves as the loop's middle for deciding which side is
        // outward.
        var mid = _track.Loop.Aggregate(Vector3.Zero, static (a, p) => a + p) / _track.Loop.Length;
        for (int i = 0; i < _track.Loop.Length; i += every)
        {
            var p = _track.Loop[i];
            // Outward is judged from the middle, not from the bend, so on a winding loop it can
            // point at another stretch of road. Callers therefore check the distance to the road
            // again.
            var outward = Vector3.Dot(right[i], p - mid) >= 0 ? right[i] : -right[i];
            // The third value keeps the side to the right of travel, unflipped, for callers that
            // need the road's direction.
            yield return (p, outward, right[i]);
        }
    }

    /// <summary>
    /// Meant to run once per instance: a second run would append to the same builders, with the
    /// first run's circles still blocking spots. A kind without a case adds nothing.
    /// </summary>
    public void Build()
    {
        switch (_theme.Kind)
        {
            case SceneryKind.Desert: Desert(); break;
            case SceneryKind.City: City(); break;
            case SceneryKind.Forest: Forest(); break;
            case SceneryKind.Highway: Highway(); break;
            case SceneryKind.RaceCircuit: RaceCircuit(); break;
            case SceneryKind.Moon: Moon(); break;
            case SceneryKind.Warzone: Warzone(); break;
            case SceneryKind.Jurassic: Jurassic(); break;
        }
    }

    /// <summary>
    /// The count is an upper limit, since a failed search is simply dropped. The size a prop draws
    /// inside place comes after the test, so radius and height must already stand for the prop.
    /// </summary>
    private void Scatter(int count, float minRoad, float maxRoad, float radius, float height, Action<Vector3> place, float spread = 45f)
    {
        for (int i = 0; i < count; i++)
            if (TryPlace(minRoad, maxRoad, radius, height, out var g, spread)) place(g);
    }

    private void Desert()
    {
        var green = _theme.PropColor;
        var rock = _theme.PropAccent;
        var sandstone = Color.FromHex("#D7A46A");
        Scatter(50, 2.5f, 70f, 1.2f, 5f, g => Props.Cactus(Near, g, Yaw(), Next(0.8f, 1.25f), green * Next(0.9f, 1.1f), _rng));
        Scatter(40, 2f, 80f, 1.2f, 1.5f, g => Props.Rock(Near, g, Yaw(), Next(0.5f, 1.6f), _rng.Next(3) == 0 ? sandstone : rock, _rng));
        Scatter(18, 2f, 70f, 0.8f, 1f, g => Props.Bush(Near, g, Next(0.6f, 1f), Color.FromHex("#9A9A52")));
        Scatter(8, 3f, 60f, 1f, 3.5f, g => Props.DeadTree(Near, g, Yaw(), Next(0.8f, 1.2f), Color.FromHex("#8A6A4A")));
        // Angles run from -1.6 to 1.55 radians before the jitter, so the mesas form an arc on the
        // +Z side and leave the -Z side open.
        for (int i = 0; i < 8; i++)
            Props.Mesa(Far, FarPoint(130f, 200f, -1.6f + i * 0.45f + Next(-0.1f, 0.1f)), Yaw(), Next(0.9f, 1.6f), rock, sandstone);
    }

    private void City()
    {
        var walls = new[] { _theme.PropColor, Color.FromHex("#E3D5C0"), Color.FromHex("#B8C7D9"), Color.FromHex("#D9A48F"), Color.FromHex("#F0EEE6") };
        var glass = Color.FromHex("#3D5A80");
        var lit = _theme.PropAccent;
        var roof = Color.FromHex("#6F767F");
        var c = _track.Center;
        const float pitch = 16f;
        // The grid gives 14 by 14 candidate plots round the track's centre; those that fail at all
        // heights stay empty.
        for (float x = c.X - 110f; x <= c.X + 110f; x += pitch)
        for (float z = c.Y - 90f; z <= c.Y + 120f; z += pitch)
        {
            var p = new Vector2(x + Next(-1.5f, 1.5f), z + Next(-1.5f, 1.5f));
            var size = new Vector3(Next(8f, 12.5f), 0f, Next(8f, 12.5f));
            // Half the diagonal, so the circle covers the footprint at any rotation. Two plots of
            // 12.5 by 12.5 need 17.7 between centres, more than the 16 pitch, so large neighbours
            // often exclude each other unless the jitter parts them.
            float radius = MathF.Sqrt(size.X * size.X + size.Z * size.Z) * 0.5f;
            float road = _track.DistanceToRoad(p.X, p.Y, out _) - _track.HalfWidth;
            // Buildings rise with distance from the road's edge: at 20 the limit is 17, scaled to
            // between 10.2 and 17. The cap of 42 is reached at about 65. Close to the road the
            // result can fall under 5, and the plot then stays empty.
            float tallest = Math.Clamp(6f + road * 0.55f, 6f, 42f) * Next(0.6f, 1f);
            // Retries lower until no camera is blocked: 17, 11.9, 8.3, 5.8, then gives up. Height
            // matters to the sight test alone, so a plot refused for its position fails each time.
            for (float h = tallest; h >= 5f; h *= 0.7f)
            {
                if (!Fits(p, 3.5f, 400f, radius, h)) continue;
                _keepOut.Add((p, radius));
                size.Y = h;
                var builder = road > 70f ? Far : Near;
                Props.Building(builder, Ground(p, 0f), _rng.Next(4) * MathF.PI / 2f + Next(-0.05f, 0.05f), size,
                    walls[_rng.Next(walls.Length)], _rng.Next(4) == 0 ? lit : glass, roof);
                break;
            }
        }
        foreach (var (at, outward, _) in LoopEdges(9))
        {
            var p = at + outward * (_track.HalfWidth + 1.6f);
            // The lamp stands 1.6 from its own road's edge, so a distance under 1 means that
            // another stretch, such as the lead-in, runs close by.
            if (_track.DistanceToRoad(p.X, p.Z, out _) < _track.HalfWidth + 1f) continue;
            if (HidesRoad(new Vector2(p.X, p.Z), 0.2f, 6f)) continue;
            // Lamps claim no circle. Buildings keep their whole footprint at least 3.5 from the
            // road's edge, which leaves the lamp strip free.
            Props.StreetLight(Near, Ground(new Vector2(p.X, p.Z), 0f), -outward, Color.FromHex("#4A4F57"), lit);
        }
        Scatter(14, 2.5f, 30f, 1.5f, 4.5f, g => Props.Broadleaf(Near, g, Yaw(), Next(0.7f, 0.9f), Color.FromHex("#5DA04A"), Color.FromHex("#6B4E33")));
    }

    private void Forest()
    {
        var needles = _theme.PropColor;
        var trunk = _theme.PropAccent;
        var leaves = Color.FromHex("#4F9A3C");
        // The pines go first and claim their circles, so the later groups fill the gaps between
        // them and may fall short of their counts.
        Scatter(120, 3f, 80f, 1.6f, 6.5f, g => Props.Pine(Near, g, Yaw(), Next(0.8f, 1.5f), needles * Next(0.85f, 1.1f), trunk));
        Scatter(55, 3f, 70f, 2f, 5f, g => Props.Broadleaf(Near, g, Yaw(), Next(0.8f, 1.2f), leaves * Next(0.85f, 1.15f), trunk));
        Scatter(14, 2f, 40f, 1.6f, 0.8f, g => Props.Log(Near, g, Yaw(), Next(0.8f, 1.2f), trunk, Color.FromHex("#D9B98A")));
        Scatter(25, 1.5f, 50f, 0.8f, 1f, g => Props.Bush(Near, g, Next(0.7f, 1.2f), leaves * 0.9f));
        Scatter(12, 2f, 60f, 1f, 1f, g => Props.Rock(Near, g, Yaw(), Next(0.5f, 1.2f), Color.FromHex("#9A9C96"), _rng));
        // A wall of forest on the hills behind.
        for (int i = 0; i < 130; i++)
            Props.FarPine(Far, FarPoint(90f, 190f, Next(-2.2f, 2.2f)), Yaw(), Next(2.2f, 3.6f), needles * Next(0.75f, 1f), trunk);
    }

    private void Highway()
    {
        var barrier = _theme.PropColor;
        var orange = _theme.PropAccent;
        var post = Color.FromHex("#7D838B");
        // Guard rails on both sides of the loop, open where the lead-in joins and at the finish gantry.
        var loop = _track.Loop;
        var right = RoadBuilder.Rights(loop, closed: true);
        float offset = _track.HalfWidth + 1.6f;
        var finish = new Vector2(_data.FinishLine.Position[0], _data.FinishLine.Position[2]);
        for (int i = 0; i < loop.Length; i++)
        {
            int j = (i + 1) % loop.Length;
            for (int side = -1; side <= 1; side += 2)
            {
                // Both ends come from shared loop samples, so neighbouring rails meet without a
                // gap.
                var a = loop[i] + right[i] * (side * offset);
                var b = loop[j] + right[j] * (side * offset);
                // A rail end should be about offset away from the road's centre line. Being
                // clearly nearer means it would cut into another stretch, so the whole segment is
                // dropped if either end is too close.
                if (_track.DistanceToRoad(a.X, a.Z, out _) < offset - 0.3f || _track.DistanceToRoad(b.X, b.Z, out _) < offset - 0.3f) continue;
                if (Vector2.Distance(new Vector2(a.X, a.Z), finish) < _track.HalfWidth + 3f) continue;
                // Measured from the loop's own height instead of the land's, with the road mesh's
                // lift added so the rail stays level with the visible surface.
                var lift = new Vector3(0, 0.55f + RoadBuilder.Lift, 0);
                Props.Beam(Near, a + lift, b + lift, 0.32f, barrier);
                // A post at each second sample carries the rail and rises 0.2 above its line.
                if (i % 2 == 0) Props.Beam(Near, a, a + lift + new Vector3(0, 0.2f, 0), 0.14f, post);
            }
        }
        foreach (var (at, outward, _) in LoopEdges(12))
        {
            var p = at + outward * (_track.HalfWidth + 3f);
            if (_track.DistanceToRoad(p.X, p.Z, out _) < _track.HalfWidth + 2.5f || HidesRoad(new Vector2(p.X, p.Z), 0.3f, 6f)) continue;
            Props.StreetLight(Near, Ground(new Vector2(p.X, p.Z), 0f), -outward, post, Color.FromHex("#FFE9A8"));
        }
        int signs = 0;
        foreach (var (at, outward, r) in LoopEdges(23))
        {
            var p = at + outward * (_track.HalfWidth + 5f);
            var q = new Vector2(p.X, p.Z);
            if (!Fits(q, 3.5f, 20f, 2.4f, 5.2f)) continue;
            _keepOut.Add((q, 2.4f));
            Props.Sign(Near, Ground(q, 0f), MathF.Atan2(r.X, r.Z) + MathF.PI / 2, post, Color.FromHex("#2E7D4F"), Color.FromHex("#F4F4F4"));
            if (++signs >= 5) break;
        }
        Scatter(20, 1.5f, 8f, 0.4f, 0.8f, g => Near.AddCone(Matrix4x4.CreateTranslation(g + new Vector3(0, 0.45f, 0)), 0.3f, 0.8f, 6, orange));
        Scatter(40, 6f, 70f, 2f, 5f, g => Props.Broadleaf(Near, g, Yaw(), Next(0.8f, 1.3f), Color.FromHex("#5E9E45") * Next(0.85f, 1.1f), Color.FromHex("#6B4E33")));
        Scatter(30, 4f, 70f, 0.8f, 1f, g => Props.Bush(Near, g, Next(0.7f, 1.3f), Color.FromHex("#6FA34A")));
        for (int i = 0; i < 30; i++)
            Props.Broadleaf(Far, FarPoint(85f, 170f, Next(-2f, 2f)), Yaw(), Next(2f, 3.2f), Color.FromHex("#5E9E45") * Next(0.8f, 1f), Color.FromHex("#6B4E33"));
    }

    private void RaceCircuit()
    {
        var frame = _theme.PropColor;
        var red = _theme.PropAccent;
        var blue = Color.FromHex("#2F6BD8");
        // The main straight is where the finish line is: stands outside it, the pits inside.
        var finish = _data.FinishLine.Position.ToVector3();
        float yaw = _data.FinishLine.RotationY * MathF.PI / 180f;
        var along = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        // The same cross product as in RoadBuilder.Rights: for a yaw of 0, along is +Z and across
        // is +X.
        var across = Vector3.Cross(Vector3.UnitY, along);
        var mid = _track.Loop.Aggregate(Vector3.Zero, static (a, p) => a + p) / _track.Loop.Length;
        var outward = Vector3.Dot(across, finish - mid) >= 0 ? across : -across;
        // This is the yaw of the outward direction itself: for outward +X, -π/2 + π gives π/2. The
        // pits stand on the other side and take it turned by half a circle.
        float faceRoad = MathF.Atan2(-outward.X, -outward.Z) + MathF.PI;
        foreach (float shift in new[] { -17f, 17f })
        {
            var at = finish + along * shift + outward * (_track.HalfWidth + 4.5f);
            Props.Grandstand(Near, Ground(new Vector2(at.X, at.Z), 0f), faceRoad, 24f, frame, frame * 0.85f, red, _rng);
            // The stands are placed without a test, so this circle is what keeps later props out
            // of them. It sits 3 farther out than the stand's own point.
            _keepOut.Add((new Vector2(at.X, at.Z) + new Vector2(outward.X, outward.Z) * 3f, 13f));
        }
        var pits = finish - outward * (_track.HalfWidth + 7f);
        // The pits are left out altogether if they would block a camera, and then claim no space.
        if (!HidesRoad(new Vector2(pits.X, pits.Z), 6f, 6f))
        {
            Props.PitBuilding(Near, Ground(new Vector2(pits.X, pits.Z), 0f), faceRoad + MathF.PI, 30f, Color.FromHex("#EDEFF2"), Color.FromHex("#4A5058"), red);
            _keepOut.Add((new Vector2(pits.X, pits.Z), 12f));
        }
        var tyre = Color.FromHex("#26282C");
        // Runs after the stands have claimed their circles, so the row of tyres breaks off in
        // front of them.
        foreach (var (at, o, _) in LoopEdges(3))
        {
            var p = at + o * (_track.HalfWidth + 3.2f);
            var q = new Vector2(p.X, p.Z);
            if (!Fits(q, 2.5f, 4f, 0.5f, 1.2f)) continue;
            Props.TyreStack(Near, Ground(q, 0f), tyre, _rng.Next(2) == 0 ? red : Color.FromHex("#F4F4F4"));
        }
        var flagColors = new[] { red, blue, Color.FromHex("#F2C230"), Color.FromHex("#F4F4F4") };
        Scatter(16, 3f, 14f, 0.6f, 6f, g => Props.Flag(Near, g, Yaw(), Color.FromHex("#D0D4DA"), flagColors[_rng.Next(flagColors.Length)]));
        Scatter(50, 8f, 75f, 2f, 5f, g => Props.Broadleaf(Near, g, Yaw(), Next(0.8f, 1.3f), Color.FromHex("#4E9A3E") * Next(0.85f, 1.1f), Color.FromHex("#6B4E33")));
        for (int i = 0; i < 30; i++)
            Props.Broadleaf(Far, FarPoint(85f, 160f, Next(-2f, 2f)), Yaw(), Next(2f, 3.2f), Color.FromHex("#4E9A3E") * Next(0.8f, 1f), Color.FromHex("#6B4E33"));
    }

    /// <summary>Broken stones round the rim of every crater, so the hollows read from above.</summary>
    private void CraterRims(Color stone)
    {
        foreach (var (center, radius, _) in _land.Craters)
        {
            // A crater of radius 10 gets 12 evenly spaced places, some of which are then skipped
            // at random or for lying too near the road.
            int stones = (int)(radius * 1.2f);
            for (int i = 0; i < stones; i++)
            {
                if (_rng.Next(4) == 0) continue;
                float a = MathF.Tau * i / stones + Next(-0.1f, 0.1f);
                var p = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * Next(0.95f, 1.1f);
                if (_track.DistanceToRoad(p.X, p.Y, out _) < _track.HalfWidth + 2f || HidesRoad(p, 0.8f, 0.8f)) continue;
                Props.Rock(Near, Ground(p, 0.25f), Next(0f, MathF.Tau), Next(0.35f, 0.8f), stone * Next(0.85f, 1.05f), _rng);
            }
            // Claimed after the rim is built, so props scattered later stay out of the hollow but
            // may stand near its edge.
            _keepOut.Add((center, radius * 0.8f));
        }
    }

    private void Moon()
    {
        var rock = _theme.PropColor;
        var grey = Color.FromHex("#8E9197");
        CraterRims(grey);
        Scatter(55, 2f, 80f, 1.4f, 1.6f, g => Props.Rock(Near, g, Yaw(), Next(0.4f, 1.8f), _rng.Next(2) == 0 ? rock : grey, _rng));
        // A single search each for the lander and the flag; if it fails, the scene goes without.
        if (TryPlace(6f, 40f, 4f, 5f, out var lander)) Props.Lander(Near, lander, Yaw(), Color.FromHex("#E2B33C"), Color.FromHex("#C9CCD2"));
        if (TryPlace(3f, 30f, 2f, 6f, out var flag)) Props.Flag(Near, flag, Yaw(), Color.FromHex("#E8EAEE"), _theme.PropAccent);
        for (int i = 0; i < 10; i++)
        {
            var g = FarPoint(120f, 200f, -1.7f + i * 0.38f);
            Far.AddCone(Matrix4x4.CreateTranslation(g + new Vector3(0, 9f, 0)), Next(20f, 34f), Next(16f, 30f), 7, grey * Next(0.8f, 1.05f));
        }
        // Stars on a dome and the Earth low in the sky, drawn unlit.
        for (int i = 0; i < 420; i++)
        {
            float azimuth = Next(0f, MathF.Tau);
            // Taking the arcsine of an evenly drawn height spreads the stars evenly over the dome;
            // drawing the angle itself would crowd them overhead. The lower limit of 0.04 keeps
            // them about 2.3° above the horizon.
            float elevation = MathF.Asin(Next(0.04f, 1f));
            var dir = new Vector3(MathF.Cos(elevation) * MathF.Sin(azimuth), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(azimuth));
            var at = dir * 600f;
            float s = Next(0.8f, 2.2f);
            // Near the zenith the cross product with UnitY shrinks towards zero and could not be
            // normalised reliably, so UnitX takes over there.
            var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX)) * s;
            var up = Vector3.Cross(side, dir);
            var color = Color.Lerp(Color.FromHex("#FFFFFF"), Color.FromHex("#BFD8FF"), Next(0f, 1f)) * Next(0.6f, 1f);
            // The same triangle is added in both windings, so the star shows whichever side faces
            // the camera.
            Sky.AddTriangle(at - side, at + up, at + side, color).AddTriangle(at - side, at + side, at + up, color);
        }
        // About 558 from the world's origin, nearer than the stars at 600, so the Earth covers
        // those behind it.
        var earth = Matrix4x4.CreateTranslation(new Vector3(-0.45f, 0.32f, 0.83f) * 560f);
        Sky.AddSphere(earth, 34f, 12, 8, Color.FromHex("#3C7FD8"));
        // The scale comes before the translation, so it flattens the sphere without moving it. Its
        // centre is offset from the Earth's, which lets part of it show through the blue surface
        // as land.
        Sky.AddSphere(Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateTranslation(new Vector3(-0.44f, 0.335f, 0.82f) * 556f), 26f, 8, 5, Color.FromHex("#5DBB63"));
    }

    private void Warzone()
    {
        var bag = Color.FromHex("#B8A77A");
        var concrete = Color.FromHex("#A6A196");
        var steel = Color.FromHex("#4B4D50");
        var olive = _theme.PropColor;
        // Comes before the other props so that the craters' circles already hold when those are
        // placed.
        CraterRims(Color.FromHex("#5E5746"));
        foreach (var (at, outward, right) in LoopEdges(11))
        {
            if (_rng.Next(3) == 0) continue;
            var p = at + outward * (_track.HalfWidth + Next(2.5f, 4f));
            var q = new Vector2(p.X, p.Z);
            if (!Fits(q, 1.5f, 6f, 2.4f, 1f)) continue;
            _keepOut.Add((q, 2.4f));
            Props.Sandbags(Near, Ground(q, 0.05f), MathF.Atan2(right.X, right.Z) + MathF.PI / 2, bag);
        }
        Scatter(16, 4f, 60f, 3.5f, 4.2f, g => Props.RuinedWall(Near, g, Yaw(), concrete * Next(0.9f, 1.05f), _rng));
        Scatter(26, 2f, 40f, 1.2f, 1.5f, g => Props.TankTrap(Near, g, Yaw(), steel));
        Scatter(4, 6f, 50f, 3.5f, 2.5f, g => Props.TankWreck(Near, g, Yaw(), olive, steel));
        Scatter(14, 3f, 70f, 1f, 3.5f, g => Props.DeadTree(Near, g, Yaw(), Next(0.9f, 1.4f), Color.FromHex("#4E4232")));
        Scatter(30, 2f, 70f, 1f, 1f, g => Props.Rock(Near, g, Yaw(), Next(0.3f, 0.8f), concrete * 0.8f, _rng));
        for (int i = 0; i < 9; i++)
        {
            var g = FarPoint(100f, 170f, -1.5f + i * 0.37f);
            Props.RuinedWall(Far, g, Yaw(), concrete * 0.8f, _rng);
            // Stands 6 to 10 behind the wall in +Z and reuses the wall's ground height instead of
            // sampling the land again.
            Props.Building(Far, g + new Vector3(Next(-6f, 6f), 0, Next(6f, 10f)), Yaw(), new Vector3(Next(8f, 12f), Next(5f, 11f), Next(8f, 12f)),
                concrete * 0.75f, Color.FromHex("#2A2A2A"), concrete * 0.6f);
        }
    }

    private void Jurassic()
    {
        var leaves = _theme.PropColor;
        var trunk = Color.FromHex("#7A5A3A");
        var fern = Color.FromHex("#3E8F34");
        // Palms claim their wide circles first; the smaller ferns after them can settle in the
        // spaces between.
        Scatter(45, 3f, 75f, 2f, 7f, g => Props.Palm(Near, g, Yaw(), Next(0.9f, 1.4f), leaves * Next(0.9f, 1.2f), trunk, _rng));
        Scatter(70, 1.5f, 60f, 1.5f, 1.2f, g => Props.Fern(Near, g, Yaw(), Next(0.8f, 1.4f), fern, _rng));
        Scatter(35, 2f, 50f, 1.6f, 2.5f, g => Props.BigLeaf(Near, g, Yaw(), Next(0.9f, 1.5f), Color.FromHex("#5FB548") * Next(0.85f, 1.1f)));
        Scatter(20, 4f, 70f, 2.2f, 5.5f, g => Props.Broadleaf(Near, g, Yaw(), Next(1f, 1.5f), leaves * 0.85f, trunk));
        Scatter(12, 2f, 60f, 1.2f, 1.4f, g => Props.Rock(Near, g, Yaw(), Next(0.5f, 1.3f), Color.FromHex("#7D776C"), _rng));
        var c = _track.Center;
        // A fixed spot about 137 from the track's centre, within the band where the distant palms
        // are strewn. It uses no random draw, so moving it leaves the other props where they are.
        Props.Volcano(Far, Ground(c + new Vector2(-75f, 115f), 1f), 1.1f, Color.FromHex("#5E5048"), _theme.PropAccent);
        for (int i = 0; i < 40; i++)
            Props.Palm(Far, FarPoint(85f, 170f, Next(-2.2f, 2.2f)), Yaw(), Next(2f, 3f), leaves * Next(0.8f, 1f), trunk, _rng);
    }
}
