using System.Text;
using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>
/// The player's name as the settings panel changes it: an on-screen keyboard (letters also from the physical
/// keyboard) that builds the name in title case — a capital after a space or at the start — up to
/// <see cref="SocialManager.MaxUserNameLength"/> characters. OK hands it to the game services; signed out there is
/// no profile to rename, so the panel says so and OK stays off.
/// </summary>
public sealed class ProfileNameEditor : Behaviour
{
    /// <summary>The editor of the loaded scene (the settings panel's name button opens it); the scene registers it
    /// when it builds the panel, and it registers itself again when it wakes.</summary>
    public static ProfileNameEditor? instance;

    public UiText? nameText;
    public UiText? statusText;
    public UiButton? okButton;

    private readonly StringBuilder _name = new();

    public string Typed => _name.ToString();

    protected override void OnWake() => instance = this;

    /// <summary>Opens the panel on the current name.</summary>
    public void Open()
    {
        var social = SocialManager.instance;
        bool signedIn = social.Alive() && social.IsLogin();
        _name.Clear().Append(signedIn ? social!.GetUserName() : "");
        if (statusText.Alive()) statusText.Text = signedIn ? "" : "Not signed in: there is no profile to rename.";
        if (okButton.Alive()) okButton.Interactable = signedIn;
        GameObject.SetActive(true);
        Show();
    }

    public void Type(char c)
    {
        if (_name.Length >= SocialManager.MaxUserNameLength) return;
        if (c == ' ' && (_name.Length == 0 || _name[^1] == ' ')) return;
        bool capital = _name.Length == 0 || _name[^1] == ' ';
        _name.Append(capital ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c));
        Show();
    }

    public void Erase()
    {
        if (_name.Length > 0) _name.Length--;
        Show();
    }

    public void Ok()
    {
        var social = SocialManager.instance;
        string name = Typed.Trim();
        if (!social.Alive() || name.Length == 0) return;
        social.SetUserName(name, ok =>
        {
            if (!this.Alive()) return;
            if (ok)
            {
                GameObject.SetActive(false);
                if (Setting.instance.Alive()) Setting.instance.RefreshOptions();
            }
            else if (statusText.Alive()) statusText.Text = "The name was not kept.";
        });
    }

    public void Cancel() => GameObject.SetActive(false);

    private void Show()
    {
        if (nameText.Alive()) nameText.Text = Typed + "_";
    }
}
