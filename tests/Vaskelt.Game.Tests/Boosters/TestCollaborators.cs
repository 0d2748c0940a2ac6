using Sources.Game;
using Vaskelt.Engine.Signals;

namespace Vaskelt.Game.Tests.Boosters;

/// <summary>The one place that knows how the upgrades service is built.</summary>
internal static class TestCollaborators
{
    public static UpgradesManager NewUpgradesManager(LocationsManager locations, SignalBus bus) => new(locations, bus);
}
