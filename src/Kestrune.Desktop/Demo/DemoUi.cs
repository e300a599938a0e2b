namespace Kestrune.Desktop;

/// <summary>The demo's overlay: a button with text.</summary>
internal static class DemoUi
{
    public static void Build() { }
}
