namespace Kestrune.Engine;

/// <summary>The axes a move or a turn is measured along: the object's own, or the world's.</summary>
public enum Space
{
    Self,
    World,
}
