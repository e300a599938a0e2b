using System.Collections;

namespace Kestrune.Engine;

/// <summary>A running resumable routine; a handle to stop it or to wait for it.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, GameTime, RealTime, EndOfFrame, Other }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeAt;
    internal Routine? WaitingFor;

    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsFinished { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    public override string ToString() => $"Routine({Name ?? "?"} on {Owner.Name})";
}
