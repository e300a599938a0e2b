namespace Kestrune.Engine;

/// <summary>
/// What has changed for a world's UI layout since it last laid out (see <see cref="UiChanges"/>): a version that
/// counts changes the whole layout reads, and the laid-out elements changed in ways that touch only them and what
/// lies inside them, with <see cref="Round"/> counting the layouts that took such lists in.
/// </summary>
internal sealed class UiLayoutChanges
{
    public long Version;
    public readonly List<Transform> Moved = new();
    public long Round = 1;
}
