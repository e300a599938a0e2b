using Kestrune.Engine;
using Kestrune.Game.Look;

namespace Kestrune.Game.Level;

/// <summary>
/// Puts the track decoration's rotators on the skin templates' parts that <see cref="SkinModels.Motions"/> lists
/// as turning, so that the copies mounted on the ball turn. The models are the look's and know no behaviour; the
/// rotators are this folder's. A part that already carries its rotator is left as it is, since the templates live
/// as long as the process and every shop build asks again.
/// </summary>
public static class SkinRotators
{
    public static void Attach(IReadOnlyDictionary<string, GameObject> templates)
    {
        foreach (var (prefab, partName, rotator) in SkinModels.Motions)
        {
            var part = templates[prefab].GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == partName).GameObject;
            if (part.Components.Any(c => c.GetType().Name == rotator)) continue;
            switch (rotator)
            {
                case nameof(football_rotate): part.AddComponent<football_rotate>(); break;
                case nameof(ragbi_rotate): part.AddComponent<ragbi_rotate>(); break;
                case nameof(space_body_rotate): part.AddComponent<space_body_rotate>(); break;
                case nameof(droid): part.AddComponent<droid>(); break;
                case nameof(move_head_droid): part.AddComponent<move_head_droid>(); break;
                case nameof(follow_droid): part.AddComponent<follow_droid>(); break;
                case nameof(PropellerRotate): part.AddComponent<PropellerRotate>(); break;
                default: throw new ArgumentException($"no rotator {rotator} (skin {prefab}, part {partName})", nameof(templates));
            }
        }
    }
}
