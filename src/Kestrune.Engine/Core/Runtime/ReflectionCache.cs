using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestrune.Engine;

/// <summary>
/// Per-type reflection results, computed once. Every type it looks at is a component: <see cref="Component"/>
/// carries <see cref="ComponentMembers"/>, so the trimmer and the ahead-of-time compiler keep the members of each
/// component type that this cache reads (the hooks a type overrides, methods called by name, the fields a copy
/// remaps), and the analyzer proves that nothing else is reached through reflection.
/// </summary>
internal static class ReflectionCache
{
    /// <summary>What is kept of every component type. Everything, because a copy walks the private fields of each
    /// class in the chain and only a type annotated with all of its members passes that on to its base type.</summary>
    public const DynamicallyAccessedMemberTypes ComponentMembers = DynamicallyAccessedMemberTypes.All;

    private static readonly ConcurrentDictionary<Type, HookSet> Hooks = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    private static readonly (string Name, HookSet Flag, Type[] Args)[] HookMethods =
    {
        ("OnWake", HookSet.Wake, Type.EmptyTypes),
        ("OnEnabled", HookSet.Enabled, Type.EmptyTypes),
        ("OnDisabled", HookSet.Disabled, Type.EmptyTypes),
        ("OnFirstFrame", HookSet.FirstFrame, Type.EmptyTypes),
        ("OnFrame", HookSet.Frame, Type.EmptyTypes),
        ("OnLateFrame", HookSet.LateFrame, Type.EmptyTypes),
        ("OnPhysicsStep", HookSet.PhysicsStep, Type.EmptyTypes),
        ("OnDestroyed", HookSet.Destroyed, Type.EmptyTypes),
        ("OnAppPause", HookSet.AppPause, new[] { typeof(bool) }),
        ("OnContactBegin", HookSet.ContactBegin, new[] { typeof(Contact) }),
        ("OnContactEnd", HookSet.ContactEnd, new[] { typeof(Contact) }),
        ("OnTriggerEntered", HookSet.TriggerEntered, new[] { typeof(Collider) }),
    };

    public static HookSet HooksOf([DynamicallyAccessedMembers(ComponentMembers)] Type type)
    {
        if (Hooks.TryGetValue(type, out var found)) return found;
        var set = HookSet.None;
        foreach (var (name, flag, args) in HookMethods)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) set |= flag;
        }
        return Hooks[type] = set;
    }

    public static MethodInfo? Method([DynamicallyAccessedMembers(ComponentMembers)] Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out var found)) return found;
        MethodInfo? method = null;
        for (var t = type; t is not null && method is null; t = t.BaseType)
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
        return Methods[(type, name)] = method;
    }

    /// <summary>Instance fields declared by the component's own classes (below <see cref="Component"/>/<see cref="Behaviour"/>).</summary>
    public static FieldInfo[] CopyableFields([DynamicallyAccessedMembers(ComponentMembers)] Type type)
    {
        if (Fields.TryGetValue(type, out var found)) return found;
        var list = new List<FieldInfo>();
        for (var c = type; c is not null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(EngineObject); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                // Only fields that can hold a reference the copy remaps: reading a number, vector or flag through
                // reflection would box it on every copy, and a copy keeps those as they were anyway.
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) list.Add(f);
        return Fields[type] = list.ToArray();
    }
}
