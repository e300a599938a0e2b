using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Game.Run;

/// <summary>
/// What the game shows as saved is on disk first. The store commits writes on a thread of its own; before a result
/// the player takes as kept (a level's end, a purchase) is shown, the game asks for the writes so far to be saved
/// and shows the result once they are (usually the next frame), or once saving has failed and the player has been
/// told why. The frame never waits: the showing waits in a routine. A save that fails is tried again at the next
/// such moment, so a disk that has room again gets everything kept in memory meanwhile.
/// </summary>
public static class SavedProgress
{
    /// <summary>Saves the writes so far and runs <paramref name="show"/> once they are on disk (at once when the
    /// store has nothing to wait for), in a routine of <paramref name="owner"/>.</summary>
    public static void Then(Behaviour owner, Action show)
    {
        long ticket = Store.Save();
        if (Store.IsSaved(ticket)) show();
        else owner.StartRoutine(WaitThen(ticket, show));
    }

    private static IEnumerator WaitThen(long ticket, Action show)
    {
        while (!Store.IsSaved(ticket)) yield return null;
        show();
    }
}
