/*
 * Declares the game's signals on the bus it is given, in two groups that differ in whether a
 * signal is expected to be heard. GameInstaller calls it once for each bus it creates, as the last
 * step of its bindings. A new signal belongs in the second group if firing it with no subscriber
 * is normal.
 */
using Sources.Signals;
using Vaskelt.Engine.Signals;

namespace Sources.Core;

/// <summary>Every signal of the game, declared once at start-up in catalogue order.</summary>
public static class GameSignals
{
    public static void DeclareAll(SignalBus bus)
    {
        // Expected to have a listener: firing one with nobody subscribed logs a warning.
        bus.DeclareSignal<FinishLineCrossedSignal>();
        bus.DeclareSignal<VehicleDestroyedSignal>();
        bus.DeclareSignal<InvestmentIgnoreSignal>();
        bus.DeclareSignal<BoosterStateChangedSignal>();
        bus.DeclareSignal<CascadeBoosterStateChangedSignal>();
        bus.DeclareSignal<GamePausedSignal>();
        bus.DeclareSignal<LanguageSwichedSignal>();
        bus.DeclareSignal<LocationSuspendSignal>();
        bus.DeclareSignal<GameQuitSignal>();
        bus.DeclareSignal<MegaVehicleCollectSignal>();
        bus.DeclareSignal<ChallengeTimeUpdateSignal>();
        bus.DeclareSignal<ChallengeGoalCounterUpdateSignal>();
        bus.DeclareSignal<CarBoxUnlockedSignal>();
        bus.DeclareSignal<MaxStarsUpdateSignal>();
        bus.DeclareSignal<ChallengeLocationSelectedSignal>();

        // Optional listeners.
        bus.DeclareOptionalSignal<ITargetDiedSignal>();
        // Declared under its own type, separately from the interface ITargetDiedSignal above.
        bus.DeclareOptionalSignal<ZombieDiedSignal>();
        bus.DeclareOptionalSignal<CarDetailObtainedSignal>();
        // The other challenge signals are in the first group; this one may go out with nobody
        // subscribed.
        bus.DeclareOptionalSignal<ChallengeStateChangedSignal>();
        // Opening and closing the investment window may pass unheard, whereas
        // InvestmentIgnoreSignal is expected to have a listener.
        bus.DeclareOptionalSignal<InvestmentWindowClosedSignal>();
        bus.DeclareOptionalSignal<InvestmentWindowOpenedSignal>();
        bus.DeclareOptionalSignal<UpgradeSignal>();
        bus.DeclareOptionalSignal<AutoUpgradeSignal>();
        bus.DeclareOptionalSignal<LocationChangedSignal>();
        bus.DeclareOptionalSignal<CameraChangedSignal>();
        bus.DeclareOptionalSignal<LevelUpSignal>();
        bus.DeclareOptionalSignal<VehicleBoostedSignal>();
        bus.DeclareOptionalSignal<BurningVehicleTapped>();
        // Not to be confused with VehicleDestroyedSignal, which is in the first group and warns
        // when nobody listens.
        bus.DeclareOptionalSignal<VehicleDestroyedRewardSignal>();
        bus.DeclareOptionalSignal<VehicleRescuedSignal>();
        bus.DeclareOptionalSignal<CarBoxWindowSignal>();
        bus.DeclareOptionalSignal<CollectionWindowSignal>();
        bus.DeclareOptionalSignal<CollectionWindowTabSwitchedSignal>();
    }
}
