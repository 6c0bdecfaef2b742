using System.Numerics;
using Engine.Input;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A headless loop with one canvas at 1920x1080 (scale 1) and scripted input.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 1920, float height = 1080)
    {
        Log = new CapturingLogSink();
        Host = new HeadlessHost(new EngineOptions { LogSinks = [Log] });
        Input = new ManualInput(width, height);
        Ui = UiSystem.Of(Host.Loop);
        Ui.Input = Input;
        Canvas = UiFactory.Canvas(Host.Loop, matchWidthOrHeight: 0.5f);
        Root = Canvas.GameObject;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public CapturingLogSink Log { get; }
    public ManualInput Input { get; }
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }
    public GameObject Root { get; }

    /// <summary>One frame: the canvas routes the input set since the last one.</summary>
    public void Frame() => Host.Step(1f / 60f);

    public void Press(int id, float x, float y) { Input.Press(id, x, y); Frame(); }
    public void Move(int id, float x, float y) { Input.Move(id, x, y); Frame(); }
    public void Release(int id) { Input.Release(id); Frame(); }

    public void Click(float x, float y, int id = 0)
    {
        Press(id, x, y);
        Release(id);
    }

    /// <summary>Places a fixed-size rectangle by its top-left corner in canvas units.</summary>
    public static T At<T>(T component, float x, float y, float w, float h) where T : Component
    {
        var rt = component.GameObject.GetComponent<RectTransform>()!;
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return component;
    }

    public void Dispose() => Host.Dispose();
}
