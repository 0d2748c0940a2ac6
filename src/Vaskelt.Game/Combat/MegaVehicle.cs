using Sources.AI;
using Sources.Balance;
using Vaskelt.Engine.Injection;

/// <summary>One of the player's armed vehicles: it races with the others, fires its weapons and takes no damage.</summary>
public class MegaVehicle : BaseVehicle
{
    public WeaponAI _weaponAi = null!;

    /// <summary>Fights at close range (blade or saw).</summary>
    public bool IsMelee;

    /// <summary>Identifier of the collected mega-vehicle this one is.</summary>
    public string VehicleUniqId = "";

    /// <summary>The model, set by its template from the model table.</summary>
    public MegaVehicleType MegaVehicleType { get; internal set; }

    public override void OnSpawned(VehicleSpawnData vehicleData, IDespawner pool)
    {
        base.OnSpawned(vehicleData, pool);
        VehicleUniqId = vehicleData.VehicleUniqId ?? "";
    }

    public override void SetSuspended(bool isSuspended)
    {
        base.SetSuspended(isSuspended);
        _weaponAi?.SetSuspended(isSuspended);
    }

    public override void Die()
    {
        base.Die();
        _weaponAi?.SetSuspended(true);
    }

    public override float GetVehicleBoostTime() =>
        MegaVehiclesBalanceConfig.Instance?.GetById(MegaVehicleType.ToString())?.BoostSeconds ?? 0f;
}
