using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>
/// Puts the turning behaviours on a ball-skin model by what the model is, named by its template: a football rolls
/// (<see cref="football_rotate"/>), a rugby ball spins (<see cref="ragbi_rotate"/>), a space body turns and glows
/// (<see cref="space_body_rotate"/>), a droid rolls its body (<see cref="droid"/>, its second child) under a still
/// head (<see cref="move_head_droid"/>, its first child) with a turning antenna (<see cref="follow_droid"/>, any
/// child named "antenna"), and every part named "propeller" spins (<see cref="PropellerRotate"/>).
/// The skin shop calls it on each model it mounts on the ball.
/// </summary>
public static class SkinMotion
{
    public static void Attach(GameObject model)
    {
        string name = model.Name.ToLowerInvariant();
        if (name.Contains("football") || name.Contains("soccer")) Add<football_rotate>(model);
        else if (name.Contains("rugby") || name.Contains("ragbi")) Add<ragbi_rotate>(model);
        else if (name.Contains("space") || name.Contains("planet")) Add<space_body_rotate>(model);
        else if (name.Contains("droid") || name.Contains("robot"))
        {
            Add<droid>(model);
            if (model.Transform.ChildCount > 0) Add<move_head_droid>(model.Transform.GetChild(0).GameObject);
        }
        foreach (var part in model.GetComponentsInChildren<Transform>(true))
        {
            string partName = part.GameObject.Name.ToLowerInvariant();
            if (partName.Contains("propeller")) Add<PropellerRotate>(part.GameObject);
            if (partName.Contains("antenna")) Add<follow_droid>(part.GameObject);
        }
    }

    private static void Add<T>(GameObject go) where T : Behaviour, new()
    {
        if (go.GetComponent<T>() is null) go.AddComponent<T>();
    }
}
