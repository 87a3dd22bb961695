using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// A frame of a 3D map's world drawing: 300 meshes (a quarter transparent, half lightmapped) and 50 name-plate
/// sprites seen through a perspective camera with fog: what the engine does to hand them to the window (walking the
/// scene, sorting the transparent ones by distance, each draw's matrices and material settings), the window's own
/// calls left out (a renderer that takes them and does nothing). Against the same renderers drawn flat by an
/// orthographic camera, the 2D drawing a 2D map pays. Times and allocations are per frame.
/// </summary>
[MemoryDiagnoser]
public class WorldDrawingBenchmarks
{
    const int Frames = 200;
    readonly ManualClock clock = new();
    EngineLoop? loop;
    Camera? camera;

    [GlobalSetup]
    public void Setup()
    {
        loop = new EngineLoop(new NullRenderer(), new ScriptedInput(), clock);
        Screen.SetResolution(960, 600, false);
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = new Texture2D(64, 64) }];
        RenderSettings.fog = true;
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 8, -20);
        go.transform.eulerAngles = new Vector3(20, 0, 0);
        camera = go.AddComponent<Camera>();
        camera.orthographicSize = 20;
        camera.backgroundColor = Color.gray;
        for (int i = 0; i < 300; i++)
        {
            var box = Primitives.Create(PrimitiveType.Cube);
            box.transform.position = new Vector3(i % 20 * 2 - 20, 0, i / 20 * 3);
            var r = box.GetComponent<MeshRenderer>()!;
            if (i % 4 == 0) r.sharedMaterial!.renderQueue = 3000;
            if (i % 2 == 0) r.lightmapIndex = 0;
        }
        for (int i = 0; i < 50; i++)
        {
            var plate = new GameObject("plate" + i).AddComponent<SpriteRenderer>();
            plate.sprite = new Texture2D(64, 16);
            plate.transform.position = new Vector3(i % 10 * 4 - 20, 2, i / 10 * 9);
        }
        clock.Advance(1 / 60.0);
        loop.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop?.Dispose();
        loop = null;
    }

    void Run(bool perspective)
    {
        camera!.orthographic = !perspective;
        for (int f = 0; f < Frames; f++)
        {
            clock.Advance(1 / 60.0);
            loop!.Frame();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PerspectiveFrame() => Run(true);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void OrthographicFrame() => Run(false);
}

/// <summary>Takes every draw call and does nothing with it.</summary>
sealed class NullRenderer : IRenderer, IClippingRenderer, ITriangleRenderer, IWorld3DRenderer
{
    public int Draws;
    public void BeginFrame() { }
    public void FillRect(Rect rect, Color color) { }
    public void DrawTexture(Texture2D texture, Rect rect, Color tint) => Draws++;
    public void DrawText(string text, Vector2 position, float fontSize, float spacing, Color color) { }
    public Vector2 MeasureText(string text, float fontSize, float spacing) => default;
    public void EndFrame() { }
    public bool SaveScreenshot(string path, out string error) { error = "no pixels"; return false; }
    public void SetClip(Rect? clip) { }
    public void DrawTextureRegion(Texture2D texture, Rect source, Rect rect, Color tint) => Draws++;
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors,
        ReadOnlySpan<int> indices, string name, int queue) => Draws++;
    public void BeginView3D(in View3D view) { }
    public void DrawMesh3D(in MeshDraw3D draw) => Draws++;
    public void EndView3D() { }
}
