using Sources.Game;
using Vaskelt.Engine.Audio;
using Vaskelt.Game.Content.Audio;

namespace Vaskelt.Game.Tests.AI;

/// <summary>The race state and boosters a vehicle reads, set to what a test needs.</summary>
internal static class TestServices
{
    private static AudioClip Clip(string name) => new(name, new float[10], 100);

    public static readonly GameSoundSet Clips = new(
        [Clip("boost")], [Clip("click")], Clip("upgrade"), Clip("blip"), Clip("counter"), Clip("race"), Clip("challenge"));

    public static ActualGameState GameState(float speedCoefficient)
    {
        var state = new ActualGameState();
        state.ActualVehicleSpeedCoefficient.Value = speedCoefficient;
        return state;
    }

    public static BoostersManager Boosters() => new();
}
