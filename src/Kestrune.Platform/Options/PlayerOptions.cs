using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The player's desktop options. The graphics preset, the master volume, VSync, the frame cap and the render scale
/// live in <c>options.json</c> in the data folder (written at once on every change); fullscreen belongs to the
/// window, which keeps it in its own file, so it is read and switched through the window's callbacks. A value out
/// of range in the file falls back to its default (<see cref="PlayerOptionsData.Repair"/>). The window's pacing and
/// picture size are handed to the window through <c>applyDisplay</c> when the options are read and after each
/// change, so a change shows in the next frame. The accessibility options live in the same file.
/// </summary>
public sealed class PlayerOptions : IPlayerOptions, IAccessibilityKeeper
{
    public const string FileName = "options.json";

    private readonly string _path;
    private readonly PlayerOptionsData _data;
    private readonly Func<bool> _isFullscreen;
    private readonly Action<bool> _setFullscreen;
    private readonly Action<IPlayerOptions>? _applyDisplay;
    private int? _frameCapForRun, _renderScaleForRun;

    /// <param name="isFullscreen">The window's state; without a window a plain flag stands in.</param>
    /// <param name="applyDisplay">Sets the window's VSync, frame cap and render scale from these options; null
    /// without a window.</param>
    public PlayerOptions(string dataDirectory, Func<bool>? isFullscreen = null, Action<bool>? setFullscreen = null,
        Action<IPlayerOptions>? applyDisplay = null)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _data = SettingsFile.Load(_path, () => new PlayerOptionsData());
        bool flag = false;
        _isFullscreen = isFullscreen ?? (() => flag);
        _setFullscreen = setFullscreen ?? (v => flag = v);
        _applyDisplay = applyDisplay;
        Audio.MasterVolume = _data.MasterVolume;
        _applyDisplay?.Invoke(this);
    }

    /// <summary>Values the command line gave for this run only (null: none): they are in effect and shown until
    /// the player changes that option, and the file keeps the player's own. Out-of-range values are ignored.</summary>
    public void UseForThisRun(int? frameCap, int? renderScale)
    {
        _frameCapForRun = frameCap is { } c && PlayerOptionsData.IsValidFrameCap(c) ? c : null;
        _renderScaleForRun = renderScale is { } s && PlayerOptionsData.IsValidRenderScale(s) ? s : null;
        _applyDisplay?.Invoke(this);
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

    public bool VSync
    {
        get => _data.VSync;
        set
        {
            _data.VSync = value;
            SaveAndApply();
        }
    }

    public int FrameCap
    {
        get => _frameCapForRun ?? _data.FrameCap;
        set
        {
            if (!PlayerOptionsData.IsValidFrameCap(value)) return;
            _frameCapForRun = null;
            _data.FrameCap = value;
            SaveAndApply();
        }
    }

    public int RenderScale
    {
        get => _renderScaleForRun ?? _data.RenderScale;
        set
        {
            _renderScaleForRun = null;
            _data.RenderScale = Math.Clamp(value, PlayerOptionsData.MinRenderScale, PlayerOptionsData.MaxRenderScale);
            SaveAndApply();
        }
    }

    private void SaveAndApply()
    {
        SettingsFile.Save(_path, _data);
        _applyDisplay?.Invoke(this);
    }

    public AccessibilityOptions Accessibility => _data.Accessibility;

    public void SaveAccessibility() => SettingsFile.Save(_path, _data);
}
