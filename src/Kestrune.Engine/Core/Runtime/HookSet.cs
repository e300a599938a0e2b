namespace Kestrune.Engine;

/// <summary>Which hooks a behaviour type overrides, so the frame loop calls only those.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Wake = 1,
    Enabled = 2,
    Disabled = 4,
    FirstFrame = 8,
    Frame = 16,
    LateFrame = 32,
    PhysicsStep = 64,
    Destroyed = 128,
    AppPause = 256,
    ContactBegin = 512,
    ContactEnd = 1024,
    TriggerEntered = 2048,
}
