using Kestrune.Engine;
using Kestrune.Game.Services;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The settings panel's name field: a small on-screen keyboard (letters, space, delete) that renames the signed-in
/// player's profile through the game services, which keep the name. The keyboard types into it as well, whatever
/// the name rules allow — letters of either case, digits, signs such as "-" or "'" — and Backspace deletes; Enter or
/// OK renames, Escape (the back key) or CANCEL leaves the name as it was. A character the rules refuse is not
/// dropped silently: the line under the draft says why.
/// </summary>
public sealed class NameEditor : Behaviour
{
    public const int MaxLength = 16;

    public const string NotShown = "Latin letters, digits and signs only";
    public const string NoLeadingSpace = "a name does not start with a space";
    public const string NoDoubleSpace = "one space at a time";
    public static readonly string TooLong = $"{MaxLength} characters at most";

    public UiText? draftText;

    /// <summary>Why the last character was refused; hidden while nothing was.</summary>
    public UiText? hintText;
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
        Say(null);
        GameObject.SetActive(true);
    }

    /// <summary>Why <paramref name="c"/> cannot follow <paramref name="text"/> in a name, or null when it can: a
    /// character the game can draw (printable Latin-1), within <see cref="MaxLength"/>, spaces only between words.</summary>
    public static string? Refusal(string text, char c)
    {
        if (c < ' ' || (c > '~' && c < '\u00A0') || c > '\u00FF') return NotShown;
        if (text.Length >= MaxLength) return TooLong;
        if (c == ' ' && text.Length == 0) return NoLeadingSpace;
        if (c == ' ' && text[^1] == ' ') return NoDoubleSpace;
        return null;
    }

    public void Type(char c)
    {
        if (Refusal(draft, c) is { } why)
        {
            Say(why);
            return;
        }
        draft += c;
        Say(null);
        Refresh();
    }

    public void Delete()
    {
        Say(null);
        if (draft.Length == 0) return;
        draft = draft[..^1];
        Refresh();
    }

    private void Say(string? why)
    {
        if (!hintText.Alive()) return;
        hintText.Text = why ?? "";
        hintText.GameObject.SetActive(why is not null);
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
