using System.Collections;

namespace Kestrune.Engine;

/// <summary>The scheduler's state of one routine; records (with their stacks) return to a pool when the routine
/// has finished and serve the next start. <see cref="Use"/> counts the starts, so handles can tell theirs.</summary>
internal sealed class RoutineRecord
{
    internal enum WaitKind { None, Frame, GameTime, RealTime, EndOfFrame, Other }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeAt;
    internal Routine WaitingFor;
    internal int Use;
    internal Behaviour? Owner;
    internal string? Name;
    internal bool IsFinished;

    internal void Begin(Behaviour owner, IEnumerator body, string? name)
    {
        Use++;
        Owner = owner;
        Name = name;
        IsFinished = false;
        Kind = WaitKind.None;
        WaitingFor = default;
        Stack.Push(body);
    }

    /// <summary>Lets go of everything the finished routine held, so the pool keeps no objects alive.</summary>
    internal void Reset()
    {
        Use++;
        IsFinished = true;
        Stack.Clear();
        Owner = null;
        Name = null;
        WaitingFor = default;
    }
}
