namespace Kestrune.Engine;

/// <summary>
/// A handle to a started resumable routine: stop it, ask whether it has finished, or yield it from another
/// routine to wait for it. The scheduler reuses its records once a routine has finished, so starting one costs
/// no allocation of the engine's; a handle remembers which use of the record it names, and a handle to a routine
/// that finished long ago keeps saying so (and stopping it does nothing) after the record serves another.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineRecord? _record;
    private readonly int _use;

    internal Routine(RoutineRecord record)
    {
        _record = record;
        _use = record.Use;
        Owner = record.Owner!;
        Name = record.Name;
    }

    /// <summary>The record while this handle's routine still holds it, else null.</summary>
    internal RoutineRecord? Live => _record is { } r && r.Use == _use && !r.IsFinished ? r : null;

    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsFinished => Live is null;

    public bool Equals(Routine other) => ReferenceEquals(_record, other._record) && _use == other._use;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_record, _use);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);

    public override string ToString() => $"Routine({Name ?? "?"} on {Owner?.Name})";
}
