using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Game.Frontend;

/// <summary>The front screen's coin and star counts: they follow the player's balances (the shop spends both).</summary>
public sealed class BalanceCounters : Behaviour
{
    public UiText? coinText;
    public UiText? starText;

    private int _coins = -1, _stars = -1;

    protected override void OnFirstFrame() => Refresh();

    protected override void OnLateFrame() => Refresh();

    private void Refresh()
    {
        if (UserData.coin != _coins && coinText.Alive()) coinText.Text = (_coins = UserData.coin).ToString(CultureInfo.InvariantCulture);
        if (UserData.star != _stars && starText.Alive()) starText.Text = (_stars = UserData.star).ToString(CultureInfo.InvariantCulture);
    }
}
