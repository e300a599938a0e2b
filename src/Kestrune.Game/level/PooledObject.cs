namespace Kestrune.Game.Level;

/// <summary>An object that something hands out again: told when it is put into play.</summary>
public interface PooledObject
{
    void OnObjectSpwan();
}
