namespace Kestrune.Engine;

/// <summary>A requested asynchronous scene load; done on a later frame.</summary>
public sealed class SceneLoad
{
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    internal long ReadyFrame;

    internal SceneLoad(string sceneName, long readyFrame)
    {
        SceneName = sceneName;
        ReadyFrame = readyFrame;
    }
}
