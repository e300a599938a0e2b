using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Ui;

public sealed class UiClickTests : IDisposable
{
    private readonly HeadlessHost _host;

    public UiClickTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TapOnButtonClicksItOnceAndTapElsewhereDoesNot()
    {
        var canvas = UiTestScene.MakeCanvas();
        var button = UiTestScene.MakeButton("Play", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(300, 200));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _host.Step();

        _host.Tap(UiTestScene.CenterOf(button.UiRectOf()));
        _host.RunFrames(3);
        Assert.Equal(1, clicks);

        _host.Tap(new Vector2(10, 10));
        _host.RunFrames(3);
        Assert.Equal(1, clicks);
    }
}

internal static class UiButtonTestExtensions
{
    public static UiRect UiRectOf(this UiButton b) => b.GameObject.GetComponent<UiRect>()!;
}
