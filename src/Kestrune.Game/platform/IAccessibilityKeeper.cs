namespace Kestrune.Game.Platform;

/// <summary>Where the platform keeps the player's accessibility options from launch to launch.</summary>
public interface IAccessibilityKeeper
{
    /// <summary>The options as loaded (and repaired) at start.</summary>
    AccessibilityOptions Accessibility { get; }

    /// <summary>Writes them back after a change.</summary>
    void SaveAccessibility();
}
