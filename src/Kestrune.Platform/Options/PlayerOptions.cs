using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The player's desktop options. The graphics preset and the master volume live in <c>options.json</c> in the data
/// folder (written at once on every change); fullscreen belongs to the window, which keeps it in its own file, so
/// it is read and switched through the window's callbacks. A value out of range in the file falls back to its
/// default (<see cref="PlayerOptionsData.Repair"/>). The accessibility options live in the same file.
/// </summary>
public sealed class PlayerOptions : IPlayerOptions, IAccessibilityKeeper
{
    public const string FileName = "options.json";

    private readonly string _path;
    private readonly PlayerOptionsData _data;
    private readonly Func<bool> _isFullscreen;
    private readonly Action<bool> _setFullscreen;

    /// <param name="isFullscreen">The window's state; without a window a plain flag stands in.</param>
    public PlayerOptions(string dataDirectory, Func<bool>? isFullscreen = null, Action<bool>? setFullscreen = null)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _data = SettingsFile.Load(_path, () => new PlayerOptionsData());
        bool flag = false;
        _isFullscreen = isFullscreen ?? (() => flag);
        _setFullscreen = setFullscreen ?? (v => flag = v);
        Audio.MasterVolume = _data.MasterVolume;
    }

    public bool Fullscreen
    {
        get => _isFullscreen();
        set => _setFullscreen(value);
    }

    public int QualityPreset
    {
        get => _data.QualityPreset;
        set
        {
            _data.QualityPreset = PlayerOptionsData.IsValidPreset(value) ? value : 0;
            SettingsFile.Save(_path, _data);
        }
    }

    public float MasterVolume
    {
        get => _data.MasterVolume;
        set
        {
            _data.MasterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Audio.MasterVolume = _data.MasterVolume;
            SettingsFile.Save(_path, _data);
        }
    }

    public AccessibilityOptions Accessibility => _data.Accessibility;

    public void SaveAccessibility() => SettingsFile.Save(_path, _data);
}
