/*
 * Times one engine step over a headless scene that is built once and then reused. Setup creates
 * the engine, then the canvas, the grid and its cells, and runs two frames so that OneFrame does
 * not measure the first steps of a fresh scene. The nested components add the work that recurs
 * from frame to frame, the renderer receives the draw list, and Cleanup disposes the engine.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Valto;

namespace Tavrin.Bench;

/// <summary>
/// One headless frame of a screen with 200 UI elements: 100 images in a 10-column grid, each with a label child,
/// 20 components updating every frame, 20 routines waiting in game time, a few running value animations, and the
/// draw list built as for a renderer.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    Engine engine = null!;

    sealed class Ticker : Component
    {
        public int Count;
        protected override void OnUpdate() => Count++;
    }

    sealed class Pulser : Component
    {
        protected override void OnStarted() => StartRoutine(Pulse());

        /// <summary>
        /// Never ends by itself. With steps of 1/60 s, a wait of 0.25 s is about 15 frames, so most
        /// measured frames only find the routine waiting.
        /// </summary>
        IEnumerator Pulse()
        {
            while (true)
            {
                yield return new WaitSeconds(0.25f);
                Rect.PunchScale(new Vector3(0.1f), 0.15f, 3, 1);
            }
        }
    }

    sealed class CountingRenderer : IRenderer
    {
        public int Commands;
        public void Render(DrawList frame) => Commands += frame.Commands.Count;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = Engine.CreateHeadless(1080, 1920);
        engine.Renderer = new CountingRenderer();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.Add<Canvas>();
        var container = new SceneObject("Grid", canvasObject);
        container.Rect.Size = new Vector2(1000, 1000);
        var grid = container.Add<GridLayout>();
        grid.StartCorner = GridCorner.LowerLeft;
        grid.ColumnCount = 10;
        grid.CellSize = new Vector2(90, 90);
        grid.Spacing = new Vector2(10, 10);
        for (var i = 0; i < 100; i++)
        {
            var cell = new SceneObject($"cell {i}", container);
            var image = cell.Add<Image>();
            image.Color = new Color(1, 0.8f, 0.31f);
            image.CornerRadius = 8;
            var text = new SceneObject("value", cell);
            text.Rect.StretchToParent();
            var label = text.Add<Label>();
            // Gives the powers of two from 2 (i = 0) to 2048 (i = 10), then starts again at 2 for
            // i = 11.
            label.Text = (2 << (i % 11)).ToString();
            label.FontSize = 36;
            label.Alignment = TextAlignment.MiddleCenter;
            // The remainders 0 and 1 each pick 20 of the 100 cells, and no cell gets both
            // components.
            if (i % 5 == 0) cell.Add<Ticker>();
            if (i % 5 == 1) cell.Add<Pulser>();
        }
        engine.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void OneFrame() => engine.Step(1f / 60f);
}
