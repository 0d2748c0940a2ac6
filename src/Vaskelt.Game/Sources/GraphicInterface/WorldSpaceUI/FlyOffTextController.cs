using System.Numerics;
using Sources.Game;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Signals;

namespace Sources.GraphicInterface.WorldSpaceUI;

/// <summary>
/// Shows every amount earned on the track rising over the vehicle that earned it: a finish, a burning
/// vehicle tapped to pieces, a vehicle destroyed.
/// </summary>
public sealed class FlyOffTextController : IInitializable
{
    public static readonly Vector3 Offset = new(0f, 3f, 0f);

    [Inject] private ActualGameState _actualGameState = null!;
    [Inject] private FlyOffText.Factory _factory = null!;
    [Inject] private SignalBus _signalBus = null!;

    // The same amount is shown thousands of times in a row: keep its text.
    private BigInteger _cachedAmount = BigInteger.MinusOne;
    private string _cachedText = "";

    public void Initialize()
    {
        _signalBus.Subscribe<FinishLineCrossedSignal>(OnFinishLineCrossed);
        _signalBus.Subscribe<BurningVehicleTapped>(OnBurningVehicleTapped);
        _signalBus.Subscribe<VehicleDestroyedRewardSignal>(OnVehicleDestroyed);
    }

    public void OnFinishLineCrossed(FinishLineCrossedSignal signal) =>
        Spawn(signal.Vehicle, _actualGameState.ActualFinishReward.Value);

    public void OnBurningVehicleTapped(BurningVehicleTapped signal) =>
        Spawn(signal.Vehicle, _actualGameState.ActualTapKillReward.Value);

    public void OnVehicleDestroyed(VehicleDestroyedRewardSignal signal) =>
        Spawn(signal.Vehicle, _actualGameState.ActualKillReward.Value);

    private int _cachedNotation = -1;

    private void Spawn(BaseVehicle? vehicle, BigInteger amount)
    {
        if (vehicle == null || vehicle.IsDestroyed) return;
        if (amount != _cachedAmount || _cachedNotation != NumericsExtensions.NotationRevision)
        {
            _cachedAmount = amount;
            _cachedNotation = NumericsExtensions.NotationRevision;
            _cachedText = amount.ToUIString() ?? "";
        }
        _factory.Create(new FlyOffTextSetup(vehicle.Transform.Position + Offset, _cachedText, Color.White));
    }
}
