using Kestrune.Engine;

namespace Kestrune.Game.Services;

/// <summary>The open standard screen; its panel's close button (pressed also by the back key) closes it.</summary>
internal sealed class ServiceScreen : Behaviour
{
    private static readonly WorldLocal<ServiceScreen?> Open = new(null);

    /// <summary>The open screen of this world.</summary>
    public static ServiceScreen? Current { get => Open.Value; private set => Open.Value = value; }

    protected override void OnWake() => Current = this;

    public void Close()
    {
        if (Current == this) Current = null;
        if (GameObject.Alive()) EngineObject.DestroyImmediate(GameObject);
    }
}
