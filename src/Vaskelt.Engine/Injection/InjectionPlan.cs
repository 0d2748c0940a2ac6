/*
 * Works out by reflection what must be injected into a type, and keeps one plan per type for the
 * life of the process. For looks up the shared cache and, on a miss, runs the private constructor,
 * which walks the inheritance chain and checks the members as it collects them. Choosing a
 * constructor is put off until Constructor is first read, so a type that cannot be constructed
 * still gets a plan for filling existing objects. Broken rules surface as InjectionException.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vaskelt.Engine.Injection;

/// <summary>
/// What the container does to an object of one type: the constructor it calls (for classes it creates),
/// the [Inject] fields and properties it fills (base class first), then the Construct methods it calls
/// (base class first). Built once per type by reflection and kept.
/// </summary>
internal sealed class InjectionPlan
{
    /// <summary>
    /// DeclaredOnly makes each class in the chain report just its own members, so private members
    /// of base classes are found and inherited ones are not listed twice.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Concurrent first requests may build a plan twice, but one is stored and returned to both. A
    /// plan that throws is not stored, so the next request fails again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, InjectionPlan> Plans = new();

    private readonly Lazy<ConstructorInfo> _constructor;

    public Type Type { get; }
    public MemberInfo[] Members { get; }
    public MethodInfo[] ConstructMethods { get; }

    private InjectionPlan(Type type)
    {
        Type = type;
        var members = new List<MemberInfo>();
        var methods = new List<MethodInfo>();
        var chain = new List<Type>();
        // For C : B : A this collects C, B, A; reversing gives A, B, C, so base members come first
        // in both lists.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Declared))
                if (f.IsDefined(typeof(InjectAttribute), false))
                {
                    if (f.IsInitOnly) throw new InjectionException($"{t.Name}.{f.Name} is marked [Inject] but is read-only.");
                    members.Add(f);
                }
            foreach (var p in t.GetProperties(Declared))
                if (p.IsDefined(typeof(InjectAttribute), false))
                {
                    // SetMethod also returns a private setter, so only a property without any
                    // setter is refused.
                    if (p.SetMethod == null) throw new InjectionException($"{t.Name}.{p.Name} is marked [Inject] but has no setter.");
                    members.Add(p);
                }

            MethodInfo? construct = null;
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.Name != "Construct") continue;
                // An override is reached through its base method; calling both would run it twice.
                if (m.GetBaseDefinition() != m) continue;
                // Overloads within one class are refused, while a base and a derived class may
                // each declare their own.
                if (construct != null) throw new InjectionException($"{t.Name} declares more than one Construct method.");
                if (m.IsGenericMethodDefinition) throw new InjectionException($"{t.Name}.Construct must not be generic.");
                construct = m;
            }
            if (construct != null) methods.Add(construct);
        }
        Members = [.. members];
        ConstructMethods = [.. methods];
        _constructor = new Lazy<ConstructorInfo>(() => ChooseConstructor(type));
    }

    public static InjectionPlan For(Type type) => Plans.GetOrAdd(type, static t => new InjectionPlan(t));

    /// <summary>The only public constructor, or the one marked [InjectConstructor].</summary>
    public ConstructorInfo Constructor => _constructor.Value;

    private static ConstructorInfo ChooseConstructor(Type type)
    {
        // Non-public constructors are included so that a marked private one can be chosen; without
        // a mark, only public ones count.
        var all = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        ConstructorInfo? marked = null;
        foreach (var c in all)
            if (c.IsDefined(typeof(InjectConstructorAttribute), false))
            {
                if (marked != null) throw new InjectionException($"{type.Name} marks more than one constructor [InjectConstructor].");
                marked = c;
            }
        if (marked != null) return marked;

        ConstructorInfo? chosen = null;
        foreach (var c in all)
        {
            if (!c.IsPublic) continue;
            if (chosen != null)
                throw new InjectionException($"{type.Name} has several public constructors; mark one [InjectConstructor].");
            chosen = c;
        }
        return chosen ?? throw new InjectionException($"{type.Name} has no public constructor.");
    }
}
