using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>Keeps the object it sits on (its whole top-level object) alive across every later scene load.</summary>
public sealed class DontDestroy : Behaviour
{
    protected override void OnFirstFrame() => SceneManager.DontDestroyOnLoad(GameObject);
}
