using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using Engine.Ui;

namespace Bench;

/// <summary>
/// One UI frame (input routing, layout, drawing into a recording renderer) of a panel with 50
/// widgets: buttons, labels, sliders, toggles, text inputs. Target: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private readonly RecordingRenderer _renderer = new();
    private readonly ManualInput _input = new(1920, 1080);
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { LogSinks = [] });
        _ui = UiSystem.Of(_host.Loop);
        _ui.Input = _input;
        var canvas = UiFactory.Canvas(_host.Loop);
        var panel = UiFactory.Panel(canvas.GameObject);
        panel.RectTransform.Stretch(40, 40, 40, 40);
        var grid = UiFactory.Group(panel.GameObject, "Grid");
        grid.Stretch(20, 20, 20, 20);
        grid.GameObject.AddComponent<StackLayout>().Spacing = 6;
        for (var i = 0; i < 10; i++)
        {
            var row = UiFactory.Group(grid.GameObject, $"Row{i}");
            row.SizeDelta = new Vector2(0, 80);
            var stack = row.GameObject.AddComponent<StackLayout>();
            stack.Axis = LayoutAxis.Horizontal;
            stack.Spacing = 12;
            UiFactory.Button(row.GameObject, $"Button {i}").RectTransform.SizeDelta = new Vector2(260, 0);
            UiFactory.Label(row.GameObject, $"Label number {i}").RectTransform.SizeDelta = new Vector2(300, 0);
            UiFactory.Slider(row.GameObject, 0, 1, i / 10f).RectTransform.SizeDelta = new Vector2(360, 0);
            UiFactory.Toggle(row.GameObject, i % 2 == 0).RectTransform.SizeDelta = new Vector2(86, 0);
            UiFactory.TextInput(row.GameObject, "Name").RectTransform.SizeDelta = new Vector2(420, 0);
        }
        _host.Step(3);
        for (var i = 0; i < 5; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        // A hovering mouse that moves every frame: hit-tests without presses.
        _x = (_x + 7) % 1800;
        _input.Move(0, 60 + _x, 500);
        _ui.Update(1f / 60f);
        _renderer.Clear();
        _ui.Render(_renderer);
        return _renderer.Commands.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
