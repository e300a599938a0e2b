using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;

namespace Kestrune.Game.Level;

/// <summary>Once the game has started, turns a space-body model 5° a frame about its own z and swings the colour
/// of each child's own material from red to yellow and back every 2 s of game time.</summary>
public sealed class space_body_rotate : Behaviour
{
    private static readonly ColorF Red = new(1f, 0f, 0f, 1f);
    private static readonly ColorF Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    protected override void OnFrame()
    {
        if (!Menu_Ui.StartgameBool) return;
        Transform.Rotate(Vector3.UnitZ * 5f, Space.Self);
        var colour = ColorF.Lerp(Red, Yellow, MathX.PingPong((float)Time.GameTime, 1f));
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponent<MeshRenderer>() is { } r) r.Material.Color = colour;
    }
}
