using System.Reflection;
using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// What the program runs: code that registers the scenes (with <see cref="SceneManager.Register"/>) and the scene
/// to start with, plus optional hooks to add command-line options and to read them before the first scene loads.
/// <para>
/// <see cref="Discover"/> looks for the game's entry point, a static class <c>Kestrune.Game.GameEntry</c> with
/// <c>public static string Register()</c> (registers the scenes and returns the first scene's name) and, when wanted,
/// <c>public static void AddOptions(Kestrune.Desktop.CommandLine)</c> and <c>public static void Configure(Kestrune.Desktop.Options)</c>.
/// Without one the demo scene runs. A host can also pass a setup made in code to <see cref="Program.Run"/>.
/// </para>
/// </summary>
public sealed class GameSetup
{
    public const string GameEntryTypeName = "Kestrune.Game.GameEntry";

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

    /// <summary>Where the setup came from, for the start-up log line.</summary>
    public string Origin { get; init; } = "code";

    /// <summary>Registers the scenes; returns the name of the scene to load first.</summary>
    public string RegisterScenes()
    {
        string first = _register();
        if (string.IsNullOrEmpty(first)) throw new InvalidOperationException($"{Origin}: no first scene was named");
        return first;
    }

    /// <summary>The demo scene that proves the host until the game's scenes exist.</summary>
    public static GameSetup Demo => new(DemoScene.Register, DemoScene.Name) { Origin = "demo" };

    /// <summary>The game's entry point when the game assembly has one, else the demo.</summary>
    public static GameSetup Discover() => FromAssembly(TryLoad("Kestrune.Game")) ?? Demo;

    /// <summary>The setup described by <c>Kestrune.Game.GameEntry</c> in <paramref name="assembly"/>, or null when it has none.</summary>
    public static GameSetup? FromAssembly(Assembly? assembly)
    {
        var type = assembly?.GetType(GameEntryTypeName, throwOnError: false);
        var register = type?.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (type is null || register is null || register.ReturnType != typeof(string)) return null;
        var addOptions = type.GetMethod("AddOptions", BindingFlags.Public | BindingFlags.Static, new[] { typeof(CommandLine) });
        var configure = type.GetMethod("Configure", BindingFlags.Public | BindingFlags.Static, new[] { typeof(Options) });
        return new GameSetup(() => (string?)Invoke(register, null) ?? "")
        {
            AddOptions = addOptions is null ? null : cl => Invoke(addOptions, cl),
            Configure = configure is null ? null : o => Invoke(configure, o),
            Origin = GameEntryTypeName,
        };
    }

    private static object? Invoke(MethodInfo method, object? arg)
    {
        try { return method.Invoke(null, arg is null ? null : new[] { arg }); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static Assembly? TryLoad(string name)
    {
        try { return Assembly.Load(new AssemblyName(name)); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }
}
