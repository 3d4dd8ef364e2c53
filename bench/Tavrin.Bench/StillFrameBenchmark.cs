using System.Numerics;
using BenchmarkDotNet.Attributes;
using Valto;

namespace Tavrin.Bench;

/// <summary>
/// One frame of a still screen as the desktop runs it (drawing only when the picture changed): 100 images with a
/// label each, nothing moving, the mouse fed every frame. It should cost microseconds and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class StillFrameBenchmark
{
    Engine engine = null!;
    CountingRenderer renderer = null!;

    sealed class CountingRenderer : IRenderer
    {
        public int Frames;
        public void Render(DrawList frame) => Frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = Engine.CreateHeadless(1080, 1920);
        renderer = new CountingRenderer();
        engine.Renderer = renderer;
        engine.DrawOnlyWhenChanged = true;
        var canvasObject = new SceneObject("Canvas");
        canvasObject.Add<Canvas>();
        var container = new SceneObject("Grid", canvasObject);
        container.Rect.Size = new Vector2(1000, 1000);
        var grid = container.Add<GridLayout>();
        grid.ColumnCount = 10;
        grid.CellSize = new Vector2(90, 90);
        grid.Spacing = new Vector2(10, 10);
        for (var i = 0; i < 100; i++)
        {
            var cell = new SceneObject($"cell {i}", container);
            cell.Add<Image>().CornerRadius = 8;
            var text = new SceneObject("value", cell);
            text.Rect.StretchToParent();
            text.Add<Label>().Text = (2 << (i % 11)).ToString();
        }
        engine.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A still screen is drawn once; more would mean it counted as changed.
        if (renderer.Frames != 1) throw new InvalidOperationException($"the still screen was drawn {renderer.Frames} times");
        engine.Dispose();
    }

    [Benchmark]
    public void StillFrame()
    {
        engine.Input.FeedMouse(new Vector2(540, 960), false);
        engine.Step(1f / 60f);
    }
}
