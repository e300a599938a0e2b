namespace Kestrune.Game.Platform;

/// <summary>The desktop's speech service: speaks one line of the menus, cutting off the line before.</summary>
public interface INarrator
{
    void Speak(string text);
}
