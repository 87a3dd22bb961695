using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A frame loop on a 960 × 600 headless screen with an orthographic world camera 10 in front of the origin,
/// showing 100 pixels a unit.</summary>
public abstract class WorldCameraTest : IDisposable
{
    protected readonly ManualClock clock = new();
    protected readonly HeadlessRenderer renderer = new();
    protected readonly EngineLoop loop;

    protected WorldCameraTest()
    {
        loop = new EngineLoop(renderer, new ScriptedInput(), clock);
        Screen.SetResolution(960, 600, false);
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 3; // 100 pixels a unit
    }

    public void Dispose() => loop.Dispose();

    protected void Frame() { clock.Advance(1 / 60.0); loop.Frame(); }
}
