// Collaborators of the driving code that other work is building; only the members driving calls.
using Vaskelt.Engine.Scenes;

/// <summary>A zombie of the zombie challenge; vehicles that run into one take no damage.</summary>
public sealed class Zombie : Component;

