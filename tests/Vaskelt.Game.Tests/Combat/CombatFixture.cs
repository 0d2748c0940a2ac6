using System.Numerics;
using Sources.Core;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Tests.AI;

namespace Vaskelt.Game.Tests.Combat;

/// <summary>A tower or zombie stand-in: a still, solid target that records the damage it takes.</summary>
internal sealed class FakeTarget : Component, ITarget
{
    public float Damage;
    public int Hits;
    public bool Alive = true;
    public bool Invulnerable;

    public void TargetTakeDamage(float value)
    {
        Damage += value;
        Hits++;
    }

    public Transform GetTargetTransform() => Transform;
    public bool IsTargetAlive() => Alive;
    public bool IsTargetInvulnerable() => Invulnerable;
}

/// <summary>
/// The driving fixture's track and services, plus weapons built on their own (a root, a barrel and a
/// default aim point ahead) and still targets, so a test places everything where it wants it.
/// </summary>
internal sealed class CombatFixture : IDisposable
{
    public readonly DrivingFixture Track = new();

    public World World => Track.World;
    public ChallengesController Challenges => Track.Challenges;

    /// <summary>A tower challenge running, with <paramref name="towers"/> as its towers.</summary>
    public HardTargetChallenge RunTowerChallenge(params ITarget[] towers)
    {
        var challenge = new HardTargetChallenge { priorityTarget = PriorityTargets.Tower };
        challenge.towersList.AddRange(towers);
        Challenges.SetChallenge(ChallengesController.ChallengeState.Active, challenge);
        return challenge;
    }

    public FakeTarget Target(Vector3 position, int layer = GameLayers.Tower, int colliders = 1)
    {
        var o = Track.Scene.CreateObject("Target");
        o.Layer = layer;
        o.Transform.Position = position;
        // Free but weightless, so trigger volumes see it and it stays where it is put.
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        for (int i = 0; i < colliders; i++)
        {
            var part = o.CreateChild("Part " + i);
            part.Transform.LocalPosition = new Vector3(0, 0.5f + i, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.9f, 1.5f);
        }
        return o.AddComponent<FakeTarget>();
    }

    /// <summary>A weapon at <paramref name="position"/> facing +z, injected and started, still suspended.</summary>
    public T Weapon<T>(Vector3 position, Action<T, SceneObject>? setUp = null) where T : BaseWeapon, new()
    {
        var root = Track.Scene.CreateObject(typeof(T).Name);
        root.SetActive(false);
        root.Layer = GameLayers.MegaVehicles;
        root.Transform.Position = position;
        var barrel = root.CreateChild("Barrel");
        barrel.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var aim = root.CreateChild("Default Aim Point");
        aim.Transform.LocalPosition = new Vector3(0, 1.5f, 20f);
        var weapon = root.AddComponent<T>();
        weapon.weaponTransform = barrel.Transform;
        if (weapon is AimingWeapon aiming) aiming._defaultAimPoint = aim.Transform;
        setUp?.Invoke(weapon, root);
        Track.Container.InjectTree(root);
        root.SetActive(true);
        Track.RunSteps(1);
        return weapon;
    }

    public void Dispose() => Track.Dispose();
}
