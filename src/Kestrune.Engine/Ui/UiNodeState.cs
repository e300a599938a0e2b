namespace Kestrune.Engine;

/// <summary>
/// The UI layout's record of one transform it has visited: the layout round in which the transform was listed as
/// moved, and where the latest whole layout recorded it (see <see cref="UiSystem"/>). The transform only holds a
/// reference, so it knows whether a change of its own must tell the UI (see <see cref="UiChanges"/>).
/// </summary>
internal sealed class UiNodeState
{
    public long MovedRound;
    public int Node = -1;
    public int NodeEpoch;
    public int Relaid;
}
