// Scene loads, persistent objects and the world's shutdown.
namespace Kestrune.Engine;

public sealed partial class World
{
    // ---------------------------------------------------------------- scenes

    /// <summary>Scene loads requested while another was still waiting to happen (the later one wins); a count
    /// that checks of whole runs watch, since the game means to have one load in flight at a time.</summary>
    public int OverlappingLoadRequests { get; private set; }

    internal SceneLoad? RequestLoad((string Name, Action<Scene> Build, int Index) info, bool async)
    {
        if (_pendingLoadInfo is not null) OverlappingLoadRequests++;
        if (!async && !_inFrame)
        {
            LoadNow(info);
            return null;
        }
        _pendingLoadInfo = info;
        _pendingLoad = new SceneLoad(info.Name, async ? Time.FrameCount + 1 : Time.FrameCount);
        return _pendingLoad;
    }

    private void LoadNow((string Name, Action<Scene> Build, int Index) info)
    {
        Physics?.OnSceneUnloading();
        foreach (var s in _systems) s.OnSceneUnloading();
        ClearScene(ActiveScene);
        _timedDestroys.RemoveAll(static d => d.Target.IsDestroyed);
        DropDestroyedBehaviours();
        _startQueue.RemoveAll(static b => b.IsDestroyed);
        ActiveScene = new Scene(info.Name, info.Index);
        BeginBatch();
        try { info.Build(ActiveScene); }
        catch (Exception e) { Report(e, $"building scene {info.Name}"); }
        finally { EndBatch(); }
        // The load is the frame's last step, after its destroys: an object the new scene's wake calls destroy (a
        // replaced model) would otherwise stay among its parent's children for the whole next frame while it
        // already tests as gone.
        ProcessDestroys();
    }

    /// <summary>Tears down every object of a scene, including any that its teardown calls make in it
    /// (an effect spawned from a destroy call).</summary>
    private void ClearScene(Scene scene)
    {
        for (int pass = 0; scene.Roots.Count > 0; pass++)
        {
            if (pass == 16)
            {
                Log.Error($"scene {scene.Name}: objects keep being made while it is torn down; {scene.Roots.Count} left behind");
                break;
            }
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
            ProcessDestroys();
        }
    }

    internal void MakePersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == PersistentScene || root.IsTemplate) return;
        root.Scene?.Roots.Remove(root);
        root.MoveToScene(PersistentScene);
        PersistentScene.Roots.Add(root);
    }

    // ---------------------------------------------------------------- shutdown

    public void Dispose()
    {
        if (Current != this) return;
        ClearScene(ActiveScene);
        ClearScene(PersistentScene);
        Routines.Clear();
        (Physics as IDisposable)?.Dispose();
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        _systems.Clear();
        Current = null;
        State.Dispose();
    }
}
