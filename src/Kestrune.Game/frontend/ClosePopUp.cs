using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>Hides the pop-up it sits on.</summary>
public sealed class ClosePopUp : Behaviour
{
    public void ClosePop() => GameObject.SetActive(false);
}
