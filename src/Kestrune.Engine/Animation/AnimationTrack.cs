namespace Kestrune.Engine;

/// <summary>
/// The curves a clip applies to one object: the animator's own object (the clip's root track) or a descendant
/// found by its path of child names ("Panel/Button"). Only curves that are set are applied.
/// </summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path) => Path = path;

    /// <summary>Child path from the animator's object ("" = the object itself).</summary>
    public string Path { get; }

    /// <summary>Local position; on an object with a <see cref="UiRect"/> it drives the rect's anchored position (x, y).</summary>
    public Curve3? Position { get; set; }

    /// <summary>Local scale.</summary>
    public Curve3? Scale { get; set; }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Curve3? Rotation { get; set; }

    /// <summary>Opacity: the object's <see cref="CanvasGroup"/> alpha if it has one, else the colour alpha of its
    /// UI graphics (<see cref="UiImage"/>, <see cref="UiText"/>), else of its mesh renderer's private material or
    /// its <see cref="TextMesh"/>.</summary>
    public Curve? Alpha { get; set; }

    /// <summary>Shows the object while the value is ≥ 0.5 and hides it below.</summary>
    public Curve? Active { get; set; }

    internal float Duration
    {
        get
        {
            float d = 0f;
            if (Position is not null) d = MathF.Max(d, Position.Duration);
            if (Scale is not null) d = MathF.Max(d, Scale.Duration);
            if (Rotation is not null) d = MathF.Max(d, Rotation.Duration);
            if (Alpha is not null) d = MathF.Max(d, Alpha.Duration);
            if (Active is not null) d = MathF.Max(d, Active.Duration);
            return d;
        }
    }
}
