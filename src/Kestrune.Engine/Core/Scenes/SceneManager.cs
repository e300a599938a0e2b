namespace Kestrune.Engine;

/// <summary>
/// Scenes are registered by name with the code that builds them; registration order gives the build index.
/// A load replaces every object of the active scene except those marked to survive loads
/// (<see cref="DontDestroyOnLoad"/>). Requested during a frame, a load happens at the frame's end;
/// an asynchronous load is ready at the end of a later frame.
/// </summary>
public static class SceneManager
{
    private static readonly List<(string Name, Action<Scene> Build)> Registered = new();

    public static void Register(string name, Action<Scene> build)
    {
        int i = Registered.FindIndex(r => r.Name == name);
        if (i >= 0) Registered[i] = (name, build);
        else Registered.Add((name, build));
    }

    public static int SceneCount => Registered.Count;

    internal static (string Name, Action<Scene> Build, int Index) Lookup(string name)
    {
        int i = Registered.FindIndex(r => r.Name == name);
        if (i < 0) throw new ArgumentException($"no scene named \"{name}\" is registered", nameof(name));
        return (Registered[i].Name, Registered[i].Build, i);
    }

    internal static (string Name, Action<Scene> Build, int Index) Lookup(int index)
    {
        if (index < 0 || index >= Registered.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no scene with build index {index}");
        return (Registered[index].Name, Registered[index].Build, index);
    }

    public static Scene ActiveScene => World.Require().ActiveScene;

    public static void Load(string name) => World.Require().RequestLoad(Lookup(name), async: false);
    public static void Load(int buildIndex) => World.Require().RequestLoad(Lookup(buildIndex), async: false);
    public static SceneLoad LoadAsync(string name) => World.Require().RequestLoad(Lookup(name), async: true)!;

    /// <summary>Reloads the active scene by its build index.</summary>
    public static void ReloadActive() => Load(ActiveScene.BuildIndex);

    public static void DontDestroyOnLoad(GameObject go) => World.Require().MakePersistent(go);

    public static void ClearRegistrations() => Registered.Clear();
}
