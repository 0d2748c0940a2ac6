/*
 * Makes an ActualGameState and a BoostersManager without running their constructors, then fills in
 * chosen members by reflection. Whatever is not set here stays null or zero, so a vehicle that
 * starts to read another member needs it added here first.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using R3;
using Sources.Game;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Content.Audio;

namespace Vaskelt.Game.Tests.AI;

/// <summary>
/// The race state and boosters a vehicle reads, holding just the values a driving test sets: the real
/// services need the whole economy around them, which these tests do not exercise.
/// </summary>
internal static class TestServices
{
    private static AudioClip Clip(string name) => new(name, new float[10], 100);

    public static readonly GameSoundSet Clips = new(
        [Clip("boost")], [Clip("click")], Clip("upgrade"), Clip("blip"), Clip("counter"), Clip("race"), Clip("challenge"));

    /// <summary>
    /// Both access flags are given so that a member is found whether public or not. Private fields
    /// of a base class are still not found, so _locationsManager has to be declared on
    /// ActualGameState itself.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static ActualGameState GameState(float speedCoefficient, SceneObject services)
    {
        // Field initialisers do not run either, so each reactive property has to be put in before
        // a vehicle reads it.
        var state = (ActualGameState)RuntimeHelpers.GetUninitializedObject(typeof(ActualGameState));
        Set(state, nameof(ActualGameState.ActualVehicleSpeedCoefficient), new ReactiveProperty<float>(speedCoefficient));
        Set(state, nameof(ActualGameState.ActualBoostTimeIncr), new ReactiveProperty<float>(0f));
        Set(state, nameof(ActualGameState.ActualCarsLevel), new ReactiveProperty<int>(0));
        // No current location: durability reads as none.
        typeof(ActualGameState).GetField("_locationsManager", Instance)!.SetValue(state, services.AddComponent<LocationsManager>());
        return state;
    }

    public static BoostersManager Boosters()
    {
        var boosters = (BoostersManager)RuntimeHelpers.GetUninitializedObject(typeof(BoostersManager));
        typeof(BoostersManager).GetField(nameof(BoostersManager.BoosterRemainingSeconds), Instance)!
            .SetValue(boosters, new Dictionary<BoosterType, float>());
        return boosters;
    }

    public static void SetCurrentLocation(LocationsManager manager, Location? location) =>
        typeof(LocationsManager).GetProperty(nameof(LocationsManager.CurrentLocation), Instance)!.SetValue(manager, location);

    /// <summary>
    /// The compiler does not check the value against the property: a ReactiveProperty of int for a
    /// float one, or a property without a setter, throws only at run time.
    /// </summary>
    private static void Set(object target, string property, object value) =>
        target.GetType().GetProperty(property, Instance)!.SetValue(target, value);
}
