using System.Reflection;
using Jitter2.Collision;

namespace Kestrune.Engine;

/// <summary>
/// Keeps the simulation's table of candidate pairs short. Jitter walks every slot of that table in each step, and
/// it never makes the table shorter than 16,384 slots (128 KB). A level has a handful of candidate pairs at a time
/// (about 180 at most, while a track is built), so that walk alone was two thirds of a physics step.
/// <para>After each step the table is cut back to <see cref="Slots"/> when it holds at most a quarter of that.
/// Jitter still grows the table itself when it gets half full, so no pair is ever dropped. A growth costs a
/// 128 KB array, so when one happens the floor doubles: a world that needs more pairs stops being cut back and
/// grown again and again. What collides is unchanged: the table holds the same pairs, only fewer empty slots
/// (the order in which the step visits them was never fixed: the pair hash is seeded per process). Jitter's
/// pruning of stale pairs visits 1/128 of the slots per step, so it still goes round the table every 128 steps.</para>
/// <para>The table can only be resized through its own private method. If a Jitter release renames it, one line
/// says so and the table is left as Jitter keeps it.</para>
/// </summary>
internal sealed class PairTable
{
    /// <summary>Slots the table is cut back to at first (a multiple of 128, a power of two).</summary>
    public const int FirstFloor = 1024;

    /// <summary>The size Jitter keeps the table at or above.</summary>
    public const int LibrarySlots = 16384;

    /// <summary>Jitter's private members this reaches: the tree's pair set and the set's resize method. Nothing
    /// public sizes the table; a test names these when a Jitter release changes them.</summary>
    public const string PairSetField = "potentialPairs", PairSetType = "Jitter2.Collision.PairHashSet, Jitter2", ResizeMethod = "Resize";

    private readonly DynamicTree _tree;
    private readonly Action<int>? _resize;
    private bool _cut;

    public PairTable(DynamicTree tree)
    {
        _tree = tree;
        _resize = FindResize(tree);
        if (_resize is null) Log.Info("physics: the pair table of this Jitter release cannot be resized; each step walks all of it");
    }

    /// <summary>The length the table is cut back to.</summary>
    public int Slots { get; private set; } = FirstFloor;

    /// <summary>Whether the table can be cut back at all.</summary>
    public bool CanTrim => _resize is not null;

    /// <summary>Call between steps: cuts the table back when it is long and nearly empty.</summary>
    public void Trim()
    {
        if (_resize is null) return;
        var (length, count) = _tree.HashSetInfo;
        if (length <= Slots) return;
        if (_cut)
        {
            // Jitter grew it since the last cut: allow more room, once per growth.
            _cut = false;
            if (Slots < LibrarySlots) Slots *= 2;
        }
        if (count * 4 > Slots) return;
        _resize(Slots);
        _cut = true;
    }

    private static Action<int>? FindResize(DynamicTree tree)
    {
        const BindingFlags Flags = BindingFlags.NonPublic | BindingFlags.Instance;
        try
        {
            // Named as constants (literals in the compiled code), so the trimmer and the ahead-of-time compiler see
            // them and keep them.
            var set = typeof(DynamicTree).GetField(PairSetField, Flags)?.GetValue(tree);
            var resize = Type.GetType(PairSetType)?.GetMethod(ResizeMethod, Flags, [typeof(int)]);
            return set is null || resize is null || resize.ReturnType != typeof(void) ? null : resize.CreateDelegate<Action<int>>(set);
        }
        catch (Exception e) when (e is ArgumentException or MemberAccessException)
        {
            return null;
        }
    }
}
