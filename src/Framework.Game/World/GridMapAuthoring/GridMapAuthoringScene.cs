using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.IO;
using Engine.Pathfinding;
using Engine.Physics;
using Engine.Rendering;

namespace Framework.Game.World.GridMapAuthoring;

/// <summary>
/// The map authoring scene: a sample grid in the area tool's edit mode, each cell shown in its value's colour with
/// the marker cubes over the cells of value 1, the brush tool, two buildings and a test object with the build checker
/// and its walk/fly button. A click elsewhere moves the test object to the clicked point. Saves go to the folder
/// "GridMapAuthoring" of the persistent folder.
/// </summary>
public sealed class GridMapAuthoringScene : MonoBehaviour
{
    public const int GridWidth = 12, GridHeight = 8;
    public const string SampleGrid = "000000000000\n011100002200\n010100002200\n011100000000\n000000333000\n004400333000\n004400000550\n000000000550";

    GridMapAreaTool? area;
    readonly List<(int x, int y, SpriteRenderer sprite)> cells = new();
    Camera? view;
    Transform? mover;

    /// <summary>Where the tools of this scene save.</summary>
    public static string OutputFolder => Path.Combine(Application.persistentDataPath, "GridMapAuthoring");

    protected override void Awake()
    {
        var cam = new GameObject("Main Camera");
        view = cam.AddComponent<Camera>();
        view.orthographicSize = GridHeight * 0.32f / 2 + 0.3f;
        view.backgroundColor = new Color(0.12f, 0.13f, 0.16f);
        cam.transform.position = new Vector3(GridWidth * 0.32f / 2, GridHeight * 0.32f / 2, -10);
        new GameObject("AstarPath").AddComponent<AstarPath>();
        new GameObject("GridMapSceneListener").AddComponent<GridMapSceneListener>();

        var tools = new GameObject("GridMapTools");
        area = tools.AddComponent<GridMapAreaTool>();
        area.gridRef = new Texture2D(GridWidth, GridHeight) { name = "gridRef_sample" };
        area.textAssetData = new TextAsset(Encoding.UTF8.GetBytes(SampleGrid), "grid_sample");
        area.outputFolder = OutputFolder;
        var brush = tools.AddComponent<GridMapBrushTool>();
        brush.gridRef = area.gridRef;
        brush.outputFolder = OutputFolder;

        var cell = new Texture2D(30, 30, Enumerable.Repeat((byte)255, 30 * 30 * 4).ToArray()) { name = "GridCell" };
        for (int y = 0; y < GridHeight; y++)
            for (int x = 0; x < GridWidth; x++)
            {
                var go = new GameObject($"Cell({x},{y})");
                go.transform.SetParent(transform, false);
                go.transform.position = new Vector3(x * 0.32f + 0.16f, y * 0.32f + 0.16f, 1);
                var s = go.AddComponent<SpriteRenderer>();
                s.sprite = cell;
                cells.Add((x, y, s));
            }

        var building = new Texture2D(48, 48, Enumerable.Repeat((byte)255, 48 * 48 * 4).ToArray()) { name = "Building" };
        Building("BuildingA", new Vector3(0.9f, 1.9f, 0.5f), building);
        Building("BuildingB", new Vector3(1.9f, 1.9f, 0.5f), building);

        var test = new GameObject("BuildTester");
        test.transform.position = new Vector3(0.9f, 1.9f, 0);
        test.AddComponent<Seeker>();
        test.AddComponent<GridMapBuildChecker>();
        var marker = test.AddComponent<SpriteRenderer>();
        marker.sprite = new Texture2D(12, 12, Enumerable.Repeat((byte)255, 12 * 12 * 4).ToArray()) { name = "Tester" };
        marker.color = new Color(1, 0.6f, 0.1f);
        mover = test.transform;
    }

    static void Building(string name, Vector3 at, Texture2D sprite)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("GridMapBuild") };
        go.transform.position = at;
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.48f, 0.48f);
        go.AddComponent<SpriteRenderer>().sprite = sprite;
    }

    protected override void Start() => area?.BeginEditMode();

    protected override void Update()
    {
        if (area == null) return;
        foreach (var (x, y, s) in cells)
        {
            var c = area.GetPixelColor(x, y);
            // The tool's colours are for drawing over a map: alone on the scene they are lifted to be seen.
            s.color = new Color(c.r, c.g, c.b, 0.45f);
        }
        // A click below the button row moves the test object there.
        if (view != null && mover != null && Input.GetMouseButtonDown(0) && Input.mousePosition.Y > 40)
        {
            var p = view.ScreenToWorldPoint(Input.mousePosition);
            mover.position = new Vector3(p.X, p.Y, 0);
        }
    }
}
