using Kestrune.Engine;
using Kestrune.Game.Services;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The settings panel's name field: a small on-screen keyboard (letters, space, delete) that renames the signed-in
/// player's profile through the game services, which keep the name. The letter keys of the keyboard type too (they
/// are the panel's shortcuts); Enter or OK renames, the back key or CANCEL leaves the name as it was.
/// </summary>
public sealed class NameEditor : Behaviour
{
    public const int MaxLength = 16;

    public UiText? draftText;
    public string draft = "";

    /// <summary>Called with the new name once the services have kept it.</summary>
    public Action<string>? renamed;

    /// <summary>Opens the editor on the player's present name; signed out there is no profile to rename.</summary>
    public void Open()
    {
        var social = SocialManager.instance;
        if (!social.Alive() || !social.IsLogin()) return;
        draft = social.GetUserName();
        if (draft.Length > MaxLength) draft = draft[..MaxLength];
        Refresh();
        GameObject.SetActive(true);
    }

    public void Type(char c)
    {
        if (draft.Length >= MaxLength || (c == ' ' && (draft.Length == 0 || draft[^1] == ' '))) return;
        draft += c;
        Refresh();
    }

    public void Delete()
    {
        if (draft.Length == 0) return;
        draft = draft[..^1];
        Refresh();
    }

    public void Ok()
    {
        string name = draft.Trim();
        GameObject.SetActive(false);
        var social = SocialManager.instance;
        if (name.Length == 0 || !social.Alive()) return;
        social.SetUserName(name, ok =>
        {
            if (ok) renamed?.Invoke(social.GetUserName());
            else Log.Info("name: the game services did not keep the new name");
        });
    }

    public void Cancel() => GameObject.SetActive(false);

    private void Refresh()
    {
        if (draftText.Alive()) draftText.Text = draft + "_";
    }
}
