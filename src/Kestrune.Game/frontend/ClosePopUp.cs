using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>Hides the pop-up it sits on.</summary>
public sealed class ClosePopUp : Behaviour
{
    public void ClosePop() => GameObject.SetActive(false);
}
