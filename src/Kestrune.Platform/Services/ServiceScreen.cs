using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>The open standard screen: closes on its close button or the back key, which it takes so that the game
/// below does not also act on the press.</summary>
internal sealed class ServiceScreen : Behaviour
{
    public static ServiceScreen? Current { get; private set; }

    protected override void OnWake() => Current = this;

    protected override void OnFrame()
    {
        if (Input.ConsumeBackKey()) Close();
    }

    public void Close()
    {
        if (Current == this) Current = null;
        if (GameObject.Alive()) EngineObject.DestroyImmediate(GameObject);
    }
}
