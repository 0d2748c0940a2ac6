namespace Vaskelt.Engine.Injection;

/// <summary>Marks a field or property (any visibility) that the container fills when it injects the object.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InjectAttribute : Attribute;

/// <summary>Marks the constructor the container uses when a class has more than one.</summary>
[AttributeUsage(AttributeTargets.Constructor)]
public sealed class InjectConstructorAttribute : Attribute;

/// <summary>A single instance with a start-up step, run once after all injection is done.</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>Registers bindings with a container (the composition root of a scene).</summary>
public interface IInstaller
{
    void InstallBindings(Container container);
}

/// <summary>A binding is missing, ambiguous or cannot be satisfied.</summary>
public sealed class InjectionException(string message, Exception? inner = null) : Exception(message, inner);
