using System.Diagnostics.CodeAnalysis;

namespace Kestrune.Engine;

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed:
    /// "destroy it unless it no longer exists" reads <c>if (x.Alive()) Destroy(x)</c>.</summary>
    public static bool Alive([NotNullWhen(true)] this EngineObject? o) => o is not null && !o.IsDestroyed;
}
