// Collaborators of the driving code that other work is building; only the members driving calls.
using R3;
using Sources.AI;
using Vaskelt.Engine.Scenes;

namespace Sources.Game
{
    public sealed partial class ActualGameState
    {
        public ReactiveProperty<float> ActualVehicleSpeedCoefficient { get; set; } = new(1f);
        public ReactiveProperty<float> ActualBoostTimeIncr { get; set; } = new(0f);
        public ReactiveProperty<int> ActualCarsLevel { get; set; } = new(0);
        public float GetActualDurabilityValue(Location? location = null) => 0f;
    }

    public sealed class BoostersManager
    {
        public readonly Dictionary<BoosterType, float> BoosterRemainingSeconds = [];
    }

    public sealed class Location : Component
    {
        public string LocationName = "";
        public VehicleType VehicleType;
        public Sources.AI.Path Path = null!;
        public Transform CarSpawnPoint = null!;
        public List<MegaVehicleLocationInfo> MegaVehicles = [];
        public List<BaseVehicle> ActiveVehicles = [];
        public List<MegaVehicle> ActiveMegaVehicles = [];
        public MapToken MapData = null!;
    }

    public sealed class MegaVehicleLocationInfo
    {
        public string MegaVehicleUniqId = "";
        public MegaVehicleType VehicleType;
    }
}

namespace Sources.Game
{
    public sealed class GameController : Component
    {
        /// <summary>Tapping a vehicle below 30 % of its hit points destroys it for the tap-kill reward.</summary>
        public bool IsVehicleTapRewardMode = true;
    }
}

namespace Sources.AI
{
    /// <summary>Switches a mega-vehicle's weapons on and off.</summary>
    public sealed class WeaponAI : Component
    {
        public bool IsSuspended { get; private set; } = true;

        public void SetSuspended(bool flag) => IsSuspended = flag;
    }
}

/// <summary>Anything that weapons, bombs and towers can damage.</summary>
public interface ITarget
{
    void TargetTakeDamage(float value);
    Transform GetTargetTransform();
    bool IsTargetAlive();
    bool IsTargetInvulnerable();
}

/// <summary>A blade or saw that damages what it touches.</summary>
public sealed class MeleeWeapon : Component
{
    public float _onCollisionDamage;
    public float _onCollisionForce;

    public float GetCollisionDamage() => _onCollisionDamage;

    public void ApplyCollisionVisualEffect() => Vaskelt.Engine.Logging.Log.Info("Booooom!!!!!!");

    public void ApplyCollisionPhysicsEffect(Vaskelt.Engine.Physics.Rigidbody body) =>
        body.AddForce(new System.Numerics.Vector3(0f, 0f, 1f) * (_onCollisionForce * body.Mass));
}

/// <summary>A zombie of the zombie challenge; vehicles that run into one take no damage.</summary>
public sealed class Zombie : Component;

namespace Vaskelt.Engine.Rendering
{
    public sealed class TrailRenderer : Vaskelt.Engine.Scenes.Component
    {
        public bool Emitting { get; set; } = true;
        public void Clear() { }
    }
}
