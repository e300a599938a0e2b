namespace Kestrune.Testing;

/// <summary>How the human model (<see cref="HumanPilot"/>) times a switch.</summary>
public enum HumanStyle
{
    /// <summary>Works out the stretch of safe moments from the blocks and aims at its middle.</summary>
    Planner,

    /// <summary>Waits until switching has become safe on screen, then taps after its reaction time.</summary>
    Reactive,

    /// <summary>Reactive, but times the tap against the timing guide's mark on the track.</summary>
    Guided,
}
