using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Engine;

/// <summary>Per-type reflection results, computed once.</summary>
internal static class ReflectionCache
{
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

    public static HookSet HooksOf(Type type) => Hooks.GetOrAdd(type, static t =>
    {
        var set = HookSet.None;
        foreach (var (name, flag, args) in HookMethods)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) set |= flag;
        }
        return set;
    });

    public static MethodInfo? Method(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m is not null) return m;
        }
        return null;
    });

    /// <summary>Instance fields declared by the component's own classes (below <see cref="Component"/>/<see cref="Behaviour"/>).</summary>
    public static FieldInfo[] CopyableFields(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(EngineObject); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                // Only fields that can hold a reference the copy remaps: reading a number, vector or flag through
                // reflection would box it on every copy, and a copy keeps those as they were anyway.
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) list.Add(f);
        return list.ToArray();
    });
}
