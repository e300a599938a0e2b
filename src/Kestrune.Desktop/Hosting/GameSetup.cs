using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// What the program runs: code that registers the scenes (with <see cref="SceneManager.Register"/>) and the scene
/// to start with, plus optional hooks to add command-line options and to read them before the first scene loads.
/// The program runs the game's (<see cref="KestruneGame.Setup"/>), or <see cref="Demo"/> with <c>--demo</c>;
/// tests pass their own to <see cref="Program.Run"/>.
/// </summary>
public sealed class GameSetup
{
    private readonly Func<string> _register;

    /// <summary>Registers the scenes with <paramref name="register"/> and starts with <paramref name="firstScene"/>.</summary>
    public GameSetup(Action register, string firstScene)
    {
        ArgumentNullException.ThrowIfNull(register);
        if (string.IsNullOrEmpty(firstScene)) throw new ArgumentException("a first scene is needed", nameof(firstScene));
        _register = () => { register(); return firstScene; };
    }

    /// <summary>Registers the scenes with <paramref name="registerReturningFirstScene"/>, which returns the first scene's name.</summary>
    public GameSetup(Func<string> registerReturningFirstScene)
    {
        _register = registerReturningFirstScene ?? throw new ArgumentNullException(nameof(registerReturningFirstScene));
    }

    /// <summary>Adds the game's own options to the parser before the command line is read.</summary>
    public Action<CommandLine>? AddOptions { get; init; }

    /// <summary>Reads the parsed options once the engine is up, before the scenes are registered.</summary>
    public Action<Options>? Configure { get; init; }

    /// <summary>Runs when the program ends, after the last frame (the game lets its services finish what they owe).</summary>
    public Action? Shutdown { get; init; }

    /// <summary>Where the setup came from, for the start-up log line.</summary>
    public string Origin { get; init; } = "code";

    /// <summary>Registers the scenes; returns the name of the scene to load first.</summary>
    public string RegisterScenes()
    {
        string first = _register();
        if (string.IsNullOrEmpty(first)) throw new InvalidOperationException($"{Origin}: no first scene was named");
        return first;
    }

    /// <summary>The demo scene (<c>--demo</c>): a small scene that proves the window, renderer and input.</summary>
    public static GameSetup Demo => new(DemoScene.Register, DemoScene.Name) { Origin = "demo" };
}
