using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Replays;
using Kestrune.Game.Run;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The help offered over the loss panel after the third loss in a row on one level (<see cref="LossStreak"/>):
/// PRACTICE (the level just lost with a checkpoint on every tile), SLOWER (a lower game speed, then a retry), or
/// NO, THANKS, which the back key presses too. Once declined it is not offered again until the player turns HELP OFFERS on
/// in the ACCESSIBILITY sheet: the answer is kept with the player's options (<see cref="Platform.AccessibilityOptions.HelpOfferDeclined"/>).
/// </summary>
public sealed class HelpOffer : Behaviour
{
    public static HelpOffer? instance;

    /// <summary>The game speed the first SLOWER goes to (the old assist's).</summary>
    public const int FirstSlower = UserData.LegacyAssistSpeed;

    public GameObject? panel;
    public GameObject? slowerButton;
    public UiText? slowerCaption;

    private double _showAt = double.NaN;
    private bool _counted;

    public bool IsOpen => panel.Alive() && panel.ActiveSelf;

    protected override void OnWake() => instance = this;

    /// <summary>A normal run of <paramref name="level"/> was lost (once a scene): counts it, and after the third in a
    /// row opens the offer once the loss panel has come in.</summary>
    public void AfterLoss(int level)
    {
        if (_counted || DailyTrack.IsActive || Practice.IsActive || RunInputs.Watching) return;
        _counted = true;
        if (LossStreak.Lost(level, Accessibility.Options.HelpOfferDeclined))
            _showAt = Time.UnscaledTime + LossReveal.Delay + LossReveal.Fade;
    }

    protected override void OnFrame()
    {
        if (double.IsNaN(_showAt) || Time.UnscaledTime < _showAt) return;
        _showAt = double.NaN;
        Open();
    }

    private void Open()
    {
        if (!panel.Alive()) return;
        int? slower = SlowerSpeed(UserData.gameSpeed);
        if (slowerButton.Alive()) slowerButton.SetActive(slower is not null);
        if (slowerCaption.Alive() && slower is { } s) slowerCaption.Text = SlowerCaption(s);
        panel.SetActive(true);
    }

    /// <summary>The game speed SLOWER sets from <paramref name="current"/>: the old assist's 80 % from above it, else
    /// the next step down; null at the slowest.</summary>
    public static int? SlowerSpeed(int current)
    {
        if (current > FirstSlower) return FirstSlower;
        int? next = null;
        foreach (int s in UserData.GameSpeeds)
            if (s < current && (next is null || s > next)) next = s;
        return next;
    }

    public static string SlowerCaption(int speed) => string.Format(CultureInfo.InvariantCulture, "SLOWER · {0} %", speed);

    public void Practise()
    {
        Close();
        Menu_Ui.menu_ui_alter?.PracticeButton();
    }

    public void Slower()
    {
        if (SlowerSpeed(UserData.gameSpeed) is not { } s) return;
        Close();
        UserData.GameSpeed = s;
        Menu_Ui.menu_ui_alter?.Retry();
    }

    /// <summary>NO, THANKS (and the back key): closed, and never offered again.</summary>
    public void Decline()
    {
        Close();
        Accessibility.Change(o => o.HelpOfferDeclined = true);
    }

    private void Close()
    {
        if (panel.Alive()) panel.SetActive(false);
    }
}
