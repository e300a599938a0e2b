namespace Kestrune.Engine;

/// <summary>
/// Fades and gates a UI subtree. Groups nest: down the hierarchy the alphas multiply and
/// <see cref="Interactable"/> and <see cref="BlocksRaycasts"/> combine with AND, until a group with
/// <see cref="IgnoreParentGroups"/> starts afresh. Within the subtree:
/// <list type="bullet">
/// <item>every graphic's drawn alpha is its colour alpha × the effective group alpha;</item>
/// <item>with BlocksRaycasts false its graphics are transparent to the pointer (touches reach what lies beneath or
///   the 3D scene, and do not count as over UI);</item>
/// <item>with Interactable false its buttons ignore clicks and show their disabled tint, but its graphics still
///   catch the pointer (and count as over UI) while BlocksRaycasts is true.</item>
/// </list>
/// Alpha does not affect hit testing.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity in [0, 1].</summary>
    public float Alpha
    {
        get => _alpha;
        set => UiChanges.Set(ref _alpha, MathX.Clamp01(value), this);
    }

    public bool Interactable
    {
        get => _interactable;
        set => UiChanges.Set(ref _interactable, value);
    }
    private bool _interactable = true;
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => UiChanges.Set(ref _blocksRaycasts, value);
    }
    private bool _blocksRaycasts = true;
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => UiChanges.Set(ref _ignoreParentGroups, value);
    }
    private bool _ignoreParentGroups;

    /// <summary>The combined group values that apply at <paramref name="transform"/> (its own groups included).</summary>
    public static void Resolve(Transform transform, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.IsDestroyed) continue;
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocksRaycasts &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
    }

    /// <summary>Combined alpha at <paramref name="transform"/>.</summary>
    public static float EffectiveAlpha(Transform transform)
    {
        Resolve(transform, out float a, out _, out _);
        return a;
    }
}
