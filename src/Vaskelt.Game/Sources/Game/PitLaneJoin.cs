using System.Numerics;

namespace Sources.Game;

/// <summary>
/// Times the join of a new car from a location's pit lane onto its loop: how long the lane takes from the
/// spawn point to the loop's first node (measured on the last car that drove it) and whether a car on the
/// loop would reach that node together with the new one. A car that joins beside or just ahead of another
/// stays there lap after lap, and the pair knocks together in every corner.
/// </summary>
internal sealed class PitLaneJoin
{
    /// <summary>Extra seconds a lane not yet driven is taken to cost: the car starts from standing.</summary>
    private const float StandingStartSeconds = 1f;

    /// <summary>Room behind the joining car, as a share of the room before it: it is still gathering speed.</summary>
    private const float BehindFactor = 2f;

    private readonly Location _location;
    private readonly Vector3[] _loop;
    private readonly float[] _toJoin;
    private readonly float _loopLength;
    private readonly float _laneLength;
    private readonly List<(BaseVehicle Vehicle, double Since)> _inLane = [];
    private double _laneSeconds = -1;
    private float _laneFactor = 1f;
    private float _laneExitSpeed;
    private double _waitingSince = -1;
    private double _lastAsked = double.NegativeInfinity;

    /// <summary>Seconds of waiting in the garage over which the room asked for shrinks to its least share.</summary>
    public const double ShrinkSeconds = 8.0;

    private const double MinRoomShare = 0.3;

    public PitLaneJoin(Location location)
    {
        _location = location;
        var nodes = location.Path.GetNodes();
        _loop = nodes.Select(n => n.Position).ToArray();
        int count = _loop.Length;
        _toJoin = new float[count];
        for (int i = count - 1; i >= 1; i--)
            _toJoin[i] = Vector3.Distance(_loop[i], _loop[(i + 1) % count]) + (i + 1 < count ? _toJoin[i + 1] : 0f);
        _loopLength = count > 1 ? _toJoin[1] + Vector3.Distance(_loop[0], _loop[1]) : 0f;

        var lane = location.Path.GetStartingNodes();
        var at = location.CarSpawnPoint.Position;
        foreach (var node in lane)
        {
            _laneLength += Vector3.Distance(at, node.Position);
            at = node.Position;
        }
        if (count > 0) _laneLength += Vector3.Distance(at, _loop[0]);
        HasLane = lane.Count > 0 && count > 1;
    }

    /// <summary>Whether new cars come down a pit lane at all (else they start on the loop).</summary>
    public bool HasLane { get; }

    public Location Location => _location;

    /// <summary>Seconds the lane is expected to take now, or −1 before any car has driven it.</summary>
    public double LaneSeconds(float speedFactor) =>
        _laneSeconds < 0 ? -1 : _laneSeconds * _laneFactor / Math.Max(speedFactor, 0.1f);

    /// <summary>A car left the garage; its time down the lane is taken when it reaches the loop.</summary>
    public void OnSpawned(BaseVehicle vehicle, double now) => _inLane.Add((vehicle, now));

    /// <summary>Once a frame: takes the lane time of every car that has just reached the loop.</summary>
    public void Watch(double now, float speedFactor)
    {
        for (int i = _inLane.Count - 1; i >= 0; i--)
        {
            var (vehicle, since) = _inLane[i];
            if (!vehicle.IsAlive || vehicle.Location != _location || vehicle.IsSuspended) { _inLane.RemoveAt(i); continue; }
            if (vehicle.AI.LoopNodesReached == 0) continue;
            // The loop's first node counts as reached some metres before or after it: time the car to the node itself.
            var past = vehicle.Transform.Position - _loop[0];
            float along = Vector3.Dot(past, Vector3.Normalize(_loop[1] - _loop[0]));
            _laneSeconds = now - since - along / Math.Max(vehicle.AI.Velocity, 1f);
            _laneExitSpeed = vehicle.AI.Velocity / Math.Max(speedFactor, 0.1f);
            _laneFactor = speedFactor;
            _inLane.RemoveAt(i);
        }
    }

    /// <summary>
    /// Room a joining car needs before it on the loop, in metres: under two car lengths, and less when the
    /// allowed cars leave less room on the loop (at twenty cars a lap leaves about 10 m each).
    /// </summary>
    public float Clearance(int cars) => Math.Clamp(0.6f * _loopLength / Math.Max(cars, 1), 3f, 8f);

    /// <summary>Whether a car leaving the garage now would reach the loop beside or right before or after one already on it.</summary>
    public bool IsBlocked(float speedFactor, int cars, double now)
    {
        if (!HasLane || _loopLength <= 0f) return false;
        // A wait is one run of frames in which the garage holds a car back; a pause in spawning ends it.
        if (_waitingSince < 0 || now - _lastAsked > 1.0) _waitingSince = now;
        _lastAsked = now;
        double waited = now - _waitingSince;
        // Traffic too dense to leave a gap: the longer the wait, the less room is asked for, down to a bumper's.
        float scale = (float)Math.Max(MinRoomShare, 1.0 - (1.0 - MinRoomShare) * waited / ShrinkSeconds);
        double lane = LaneSeconds(speedFactor);
        float clearance = Clearance(cars) * scale;
        var vehicles = _location.ActiveVehicles;
        // The loop's traffic at its mean speed: a car slowed in a corner now is back to speed at the join.
        float sum = 0f;
        int moving = 0;
        foreach (var v in vehicles)
            if (OnLoop(v)) { sum += v.AI.Velocity; moving++; }
        if (moving == 0) return Cleared();
        float speed = Math.Max(sum / moving, 3f);
        // Not yet measured: the lane at the traffic's speed, from standing.
        float behind = clearance * BehindFactor;
        if (lane < 0) lane = _laneLength / speed + StandingStartSeconds;
        else
        {
            // A short lane lets the car out slower than the traffic: the car behind gains on it while it gathers speed.
            float exit = _laneExitSpeed * speedFactor;
            float deficit = speed - exit;
            float accel = exit / (float)Math.Max(lane, 0.1);
            if (deficit > 0f && accel > 0f) behind += scale * deficit * deficit / (2f * accel);
        }

        foreach (var v in vehicles)
        {
            if (!OnLoop(v)) continue;
            // Where this car will be, relative to the join, when the new one gets there (past it is negative).
            float left = DistanceToJoin(v) - speed * (float)lane;
            left -= _loopLength * MathF.Round(left / _loopLength);
            if (left > -clearance && left < behind) return true;
        }
        return Cleared();
    }

    private bool Cleared()
    {
        _waitingSince = -1;
        return false;
    }

    private static bool OnLoop(BaseVehicle v) => v.IsAlive && !v.IsSuspended && v.AI != null && !v.AI.IsOnStartingPath;

    private float DistanceToJoin(BaseVehicle v)
    {
        int count = _loop.Length;
        int next = ((v.AI.CurrentNode % count) + count) % count;
        return Vector3.Distance(v.Transform.Position, _loop[next]) + _toJoin[next];
    }
}
