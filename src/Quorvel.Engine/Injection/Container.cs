using System.Reflection;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Injection;

/// <summary>Marks a field or property that the container fills before the behaviour's creation call.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InjectAttribute : Attribute { }

/// <summary>
/// A scene's dependency container. Installers bind instances, or types found in the scene hierarchy (inactive objects
/// included), resolved eagerly in binding order. Every behaviour of the scene, and every object instantiated into it
/// later, gets its <c>SetDependancies</c> operation called (any parameter list of bound types) and its
/// <see cref="InjectAttribute"/> members set, before its creation call and so before its start.
/// </summary>
public sealed class Container
{
    const string InjectionOperation = "SetDependancies";
    // Read without a lock: every injection asks.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, InjectionPlan> Plans = new();
    readonly Scene _scene;
    readonly Dictionary<Type, object> _bindings = new();

    public Container(Scene scene) => _scene = scene;

    /// <summary>Binds <paramref name="instance"/> as the value of type T (and of its own concrete type).</summary>
    public Container Bind<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        _bindings[typeof(T)] = instance;
        _bindings.TryAdd(instance.GetType(), instance);
        return this;
    }

    /// <summary>Finds the first T in the scene hierarchy, inactive objects included, and binds it. Logs an error when none exists.</summary>
    public T? BindFromHierarchy<T>() where T : class
    {
        var found = _scene.Find<T>(includeInactive: true);
        if (found is null)
        {
            Log.Error($"Injection: no {typeof(T).Name} in scene '{_scene.Name}' to bind");
            return null;
        }
        Bind(found);
        return found;
    }

    public bool IsBound(Type t) => _bindings.ContainsKey(t);

    public T? Resolve<T>() where T : class => _bindings.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public object? Resolve(Type t) => _bindings.TryGetValue(t, out var o) ? o : null;

    /// <summary>Serves <paramref name="target"/>'s injection operation and members. Unbound parameters are passed as null, with an error.</summary>
    public void Inject(object target)
    {
        var plan = PlanFor(target.GetType());
        foreach (var m in plan.Members)
        {
            var value = Resolve(m.Type);
            if (value is null) { Log.Error($"Injection: {target.GetType().Name}.{m.Name} needs an unbound {m.Type.Name}"); continue; }
            m.Set(target, value);
        }
        foreach (var op in plan.Operations)
        {
            var ps = op.GetParameters();
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++)
            {
                args[i] = Resolve(ps[i].ParameterType);
                if (args[i] is null) Log.Error($"Injection: {target.GetType().Name}.{InjectionOperation} needs an unbound {ps[i].ParameterType.Name}");
            }
            try { op.Invoke(target, args); }
            catch (TargetInvocationException e) { Log.Error($"Injection into {target.GetType().Name} failed: {e.InnerException}"); }
        }
    }

    sealed record MemberPlan(string Name, Type Type, Action<object, object> Set);
    sealed record InjectionPlan(MemberPlan[] Members, MethodInfo[] Operations);

    /// <summary>Works out <paramref name="type"/>'s injection plan ahead of its first injection (kept for the process).</summary>
    internal static void Prepare(Type type) => PlanFor(type);

    static InjectionPlan PlanFor(Type type)
    {
        if (Plans.TryGetValue(type, out var known)) return known;
        // Worked out with no lock held, so start-up threads preparing different types do not wait on each other; the
        // first plan stored for a type is the one every injection uses.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var members = new List<MemberPlan>();
        var ops = new List<MethodInfo>();
        // Base classes first, so a base's dependencies are in place when a derived operation runs.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
                if (f.IsDefined(typeof(InjectAttribute))) members.Add(new MemberPlan(f.Name, f.FieldType, f.SetValue));
            foreach (var pr in t.GetProperties(flags))
                if (pr.IsDefined(typeof(InjectAttribute)) && pr.CanWrite) members.Add(new MemberPlan(pr.Name, pr.PropertyType, pr.SetValue));
            foreach (var m in t.GetMethods(flags))
                if (m.Name == InjectionOperation && !m.IsVirtual || m.Name == InjectionOperation && m.GetBaseDefinition() == m)
                    ops.Add(m);
        }
        var plan = new InjectionPlan(members.ToArray(), ops.ToArray());
        return Plans.GetOrAdd(type, plan);
    }
}

/// <summary>A behaviour that configures its scene's container when the scene loads.</summary>
public abstract class Installer : Behaviour
{
    /// <summary>Binds the scene's instances; called after the scene is built and before any injection or creation call.</summary>
    public abstract void InstallBindings(Container container);
}
