using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>A panel that its animation fades in takes input only once it is mostly visible.</summary>
public sealed class PanelGate : Behaviour
{
    private CanvasGroup? _group;

    protected override void OnWake() => _group = GetComponent<CanvasGroup>();

    protected override void OnLateFrame()
    {
        if (_group is null) return;
        bool open = _group.Alpha > 0.5f;
        _group.BlocksRaycasts = open;
        _group.Interactable = open;
    }
}
