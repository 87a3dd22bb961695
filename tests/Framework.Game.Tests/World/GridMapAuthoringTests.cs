/*
 * Runs the map authoring components inside a headless engine and checks them through their public
 * state, the files they save and the log. Grid tests build a tool with AreaTool, enter edit mode
 * so that the text is parsed into lineData, change cells, then leave edit mode with or without
 * saving. The brush and building checker tests set up their own objects and step frames by hand.
 * All of them share the host field and the Out folder below its temporary directory, so files are
 * read back before Dispose ends the host.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.IO;
using Engine.Pathfinding;
using Engine.Physics;
using Engine.Rendering;
using Framework.Game.World.GridMapAuthoring;
using Testing;

namespace Framework.Game.Tests.World;

/// <summary>The map authoring tools: grid texts in and out, the marker cubes, the brush's working copy, the building checker.</summary>
public sealed class GridMapAuthoringTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so every case
    /// starts with its own engine, log and temporary folder.
    /// </summary>
    readonly HeadlessHost host = new();
    /// <summary>
    /// Only a path: nothing here creates the folder. The test without an output folder relies on
    /// that when it asserts that the directory does not exist.
    /// </summary>
    string Out => host.Temp.P("authoring");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The size of gridRef sets the grid's width and height, and the text asset's name becomes the
    /// saved file's name, here grid_1001.txt. A test that wants another setting, such as no output
    /// folder, overwrites the field after this returns and before BeginEditMode.
    /// </summary>
    GridMapAreaTool AreaTool(int w, int h, string text, string name = "grid_1001")
    {
        var tool = new GameObject("AreaTool").AddComponent<GridMapAreaTool>();
        tool.gridRef = new Texture2D(w, h);
        tool.textAssetData = new TextAsset(Encoding.UTF8.GetBytes(text), name);
        tool.outputFolder = Out;
        host.Frames(1);
        return tool;
    }

    /// <summary>
    /// Reads one column from the bottom up: index 0 of the result is row y = 0, which is the last
    /// line of the text. It needs lineData, so edit mode must have been entered successfully.
    /// </summary>
    static int[] Column(GridMapAreaTool t, int x) => Enumerable.Range(0, t.lineData!.GetLength(1)).Select(y => t.lineData[x, y]).ToArray();

    [Fact]
    public void Three_lines_on_a_four_by_four_grid_fill_the_bottom_three_rows()
    {
        // Text runs top to bottom while rows count from the bottom, so line i of n lands in row n
        // - 1 - i. With three lines, "1000" goes to row 2, "0200" to row 1 and "0030" to row 0.
        var tool = AreaTool(4, 4, "1000\n0200\n0030");
        var astar = new GameObject("AstarPath").AddComponent<AstarPath>();
        tool.BeginEditMode();
        Assert.True(tool._inEditMode);
        Assert.False(astar.showGraphs);
        Assert.Equal((4, 4), (tool.Width, tool.Height));
        Assert.Equal([0, 0, 1, 0], Column(tool, 0)); // line 0 is row y = 2; row 3 stays 0
        Assert.Equal([0, 2, 0, 0], Column(tool, 1));
        Assert.Equal([3, 0, 0, 0], Column(tool, 2));
        tool.EndEditMode(false);
        Assert.True(astar.showGraphs);
        // Leaving edit mode drops the grid, so the size reads as zero again, even when nothing was
        // saved.
        Assert.Equal((0, 0), (tool.Width, tool.Height));
    }

    [Theory]
    [InlineData("012\n345", "012\n345")]
    [InlineData("012\n345\n", "012\n345")]    // a final line feed ends the last line: no empty bottom row
    [InlineData("012\r\n345\r\n", "012\n345")] // nor do line ends with a carriage return shift anything
    [InlineData("1\n", "000\n100")]
    public void A_saved_grid_reads_back_unmoved_without_a_final_line_feed(string text, string saved)
    {
        // The grid is 3 by 2 for every row. "1\n" is a single line, so it fills the bottom row as
        // "100"; the missing cells and the missing upper row are saved as zeros, giving
        // "000\n100".
        var tool = AreaTool(3, 2, text);
        tool.BeginEditMode();
        tool.EndEditMode(true);
        Assert.Equal(saved, File.ReadAllText(Path.Combine(Out, "grid_1001.txt")));
        Assert.Contains(host.Log.Entries, e => e.text == saved); // and to the console
    }

    [Fact]
    public void SetRectValue_paints_a_rectangle_and_the_saved_text_shows_it()
    {
        var tool = AreaTool(3, 2, "000\n000");
        tool.BeginEditMode();
        // The corners (2,0) and (1,1) cover x 1 to 2 and y 0 to 1, four cells of value 4. With 5
        // at the bottom left the top row saves as "044" and the bottom row as "544".
        tool.SetRectValue(2, 0, 1, 1, 4); // corners in any order, both included
        tool.SetValue(0, 0, 5);
        tool.SetValue(0, 1, 6); // outside the colour table: refused
        tool.SetValue(3, 0, 1); // outside the grid: refused
        tool.EndEditMode(true);
        Assert.Equal("044\n544", File.ReadAllText(Path.Combine(Out, "grid_1001.txt")));
        // One warning for the value 6 and one for the column 3; the valid calls log none.
        Assert.Equal(2, host.Log.Entries.Count(e => e.type == LogType.Warning && e.text.Contains("SetValue")));
    }

    /// <summary>
    /// Lines and columns in the expected errors count from 1. In the last row the final line feed
    /// ends a line instead of opening one, so "000\n\n\n" has three lines and the third is the
    /// first one too many for two rows.
    /// </summary>
    [Theory]
    [InlineData("0a0\n000", 1, 2, "'a' is not a cell value")]
    [InlineData("000\n00 ", 2, 3, "' ' is not a cell value")]
    [InlineData("006", 1, 3, "'6' is not a cell value")]
    [InlineData("0000\n000", 1, 4, "more than the grid's 3 columns")]
    [InlineData("000\n000\n000", 3, 1, "3 lines, more than the grid's 2 rows")]
    [InlineData("000\n\n\n", 3, 1, "more than the grid's 2 rows")]
    public void A_faulty_grid_text_is_refused_with_its_line_and_column_and_nothing_of_it_is_loaded(string text, int line, int column, string reason)
    {
        var e = Assert.Throws<GridMapTextException>(() => GridMapText.Parse(text, 3, 2));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(reason, e.Message);

        // The same text through the tool: where Parse throws, BeginEditMode logs one error with
        // the position and stays out of edit mode, leaving lineData null.
        var tool = AreaTool(3, 2, text);
        tool.BeginEditMode();
        Assert.False(tool._inEditMode);
        Assert.Null(tool.lineData);
        Assert.Single(host.Errors, l => l.Contains($"line {line}, column {column}"));
    }

    /// <summary>
    /// The expected tiles match an edge of 0.32 units. For example -0.1 / 0.32 is -0.31, which
    /// truncates to 0 and counts as inside, while -0.4 / 0.32 is -1.25, which truncates to -1, is
    /// clamped to 0 and reports false. On the far side 5 / 0.32 gives 15, clamped to 2.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.5f, 0, 1, true)]  // truncation toward zero
    [InlineData(-0.4f, 0.5f, 0, 1, false)] // x = -1, clamped
    [InlineData(5f, 0.7f, 2, 2, false)]
    [InlineData(0.95f, 0.33f, 2, 1, true)]
    public void The_tile_under_a_world_point_is_truncated_then_clamped(float lx, float ly, int x, int y, bool inside)
    {
        // An empty text is accepted and leaves the grid at its full 3 by 3 size, which is all the
        // lookup needs.
        var tool = AreaTool(3, 3, "");
        tool.transform.position = new Vector3(10, 20, 0); // the point is taken in the tool's own space
        tool.BeginEditMode();
        Assert.Equal(inside, tool.GetTileIndexByWorldPos(new Vector3(10 + lx, 20 + ly, 0), out int gx, out int gy));
        Assert.Equal((x, y), (gx, gy));
    }

    [Fact]
    public void Cells_of_value_one_get_a_marker_cube_that_goes_when_the_value_changes()
    {
        var tool = AreaTool(3, 2, "010\n002");
        tool.BeginEditMode();
        // The upper text line "010" is row 1, so the 1 sits at (1,1), and the 2 of the lower line
        // sits at (2,0). A cell outside the grid reads as black instead of throwing.
        Assert.Equal(GridMapAreaTool.ColorChannnel[1], tool.GetPixelColor(1, 1));
        Assert.Equal(GridMapAreaTool.ColorChannnel[2], tool.GetPixelColor(2, 0));
        Assert.Equal(Color.black, tool.GetPixelColor(5, 5));
        var cube = Assert.Single(tool.redColor).Value;
        Assert.Equal("x=1,y=1", tool.redColor.Single().Key);
        Assert.Equal("编辑点(1,1)__实际点(0.48,0.48)", cube.name);
        // The cube stands at the centre of its tile: (1 + 0.5) * 0.32 = 0.48 on both axes.
        Assert.Equal(new Vector3(0.48f, 0.48f, 0), cube.transform.position);
        Assert.Same(GameObject.Find("_Cubes")!.transform, cube.transform.parent);
        tool.AddCube(1, 1); // still 1: the same cube
        Assert.Same(cube, tool.redColor["x=1,y=1"]);
        tool.ShowCube(false);
        Assert.False(cube.activeSelf);

        // AddCube looks at the cell's current value, so once the 1 has become a 2 the call ends
        // with the cube destroyed and its key gone from redColor. The last assertion uses the
        // engine object's conversion to bool, which is false after destruction.
        tool.SetValue(1, 1, 2);
        tool.AddCube(1, 1);
        Assert.Empty(tool.redColor);
        Assert.False(cube);
    }

    [Fact]
    public void Without_an_output_folder_a_save_is_logged_and_the_tool_leaves_edit_mode()
    {
        var tool = AreaTool(2, 1, "11");
        // Replaces the folder set by AreaTool. The failed save must not trap the user in edit
        // mode: it logs one error and the exit still completes.
        tool.outputFolder = null;
        tool.BeginEditMode();
        tool.EndEditMode(true);
        Assert.False(tool._inEditMode);
        Assert.Single(host.Errors, e => e.Contains("no output folder"));
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void The_brush_paints_its_working_copy_and_the_saved_png_decodes_to_it()
    {
        var brush = new GameObject("Brush").AddComponent<GridMapBrushTool>();
        brush.gridRef = new Texture2D(4, 3) { name = "gridRef_1001" };
        brush.outputFolder = Out;
        Assert.Equal(Color.black, brush.GetPixelColor(0, 0)); // no working copy yet
        brush.BeginEditMode();
        // Keeps a reference to the working copy, because GridRefTemp is null once edit mode ends.
        var copy = brush.GridRefTemp!;
        brush.SetRectColor(0, 0, 1, 1, Color.red);
        // Writes 1 into the green channel only; the other channels stay at the 0 they had in the
        // blank texture, hence (0, 1, 0, 0) below.
        brush.SetColorChannel(3, 2, 1, GridMapBrushTool.ColorChannel.G);
        brush.SetRectColorChannel(3, 0, 3, 0, 1, GridMapBrushTool.ColorChannel.A);
        brush.SetColor(9, 9, Color.white); // outside: nothing
        Assert.Equal(Color.red, brush.GetPixelColor(1, 1));
        Assert.Equal(new Color(0, 1, 0, 0), brush.GetPixelColor(3, 2));
        Assert.Equal(new Color(0, 0, 0, 0), brush.gridRef.GetPixel(1, 1)); // the reference is left alone
        // Snapshot taken before EndEditMode, to compare with the decoded file pixel by pixel.
        var expected = copy.Pixels.ToArray();
        Assert.Equal(0, copy.Revision); // not uploaded

        brush.EndEditMode(true);
        Assert.Null(brush.GridRefTemp);
        var saved = Texture2D.Decode(File.ReadAllBytes(Path.Combine(Out, "gridRef_1001.png")))!;
        Assert.Equal((4, 3), (saved.width, saved.height));
        Assert.Equal(expected, saved.Pixels);
    }

    [Fact]
    public void The_build_checker_highlights_the_building_under_it_and_switches_walking_and_flying()
    {
        // Each building is a 1 by 1 box on the layer the checker looks at, so A covers x from -0.5
        // to 0.5 and B from 0.5 to 1.5.
        SpriteRenderer Building(string name, float x)
        {
            var go = new GameObject(name) { layer = LayerMask.NameToLayer("GridMapBuild") };
            go.transform.position = new Vector3(x, 0, 0);
            go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
            return go.AddComponent<SpriteRenderer>();
        }
        var a = Building("A", 0);
        var b = Building("B", 1);
        var elsewhere = new GameObject("OtherLayer");
        elsewhere.transform.position = new Vector3(5, 0, 0);
        elsewhere.AddComponent<BoxCollider2D>();
        var other = elsewhere.AddComponent<SpriteRenderer>();
        var mover = new GameObject("Mover");
        var seeker = mover.AddComponent<Seeker>();
        mover.AddComponent<GridMapBuildChecker>();
        host.Frames(1);
        Assert.Equal(GridMapBuildChecker.WalkTags, seeker.traversableTags);
        var half = new Color(1, 1, 1, 0.5f);
        Assert.Equal(half, a.color);

        mover.transform.position = new Vector3(1.2f, 0, 0); // straight onto the other building
        host.Frames(1);
        // Going straight from A to B highlights B and leaves A at half alpha. Once the mover is
        // off both, only B, the last one highlighted, turns white again.
        Assert.Equal((half, half), (a.color, b.color));
        mover.transform.position = new Vector3(5, 0, 0); // off every building of the layer
        host.Frames(1);
        Assert.Equal((half, Color.white, Color.white), (a.color, b.color, other.color));

        // The immediate-mode button: "飞行" while walking; a click flies, and the label turns to "行走".
        Assert.Contains("飞行", host.Renderer.LastFrameTexts);
        host.Input.Click(new Vector2(10, 10));
        host.Frames(2);
        Assert.Equal(GridMapBuildChecker.FlyTags, seeker.traversableTags);
        // The label is read from the last frame drawn, so one more frame runs before it is
        // checked.
        host.Frames(1);
        Assert.Contains("行走", host.Renderer.LastFrameTexts);
        host.Input.Click(new Vector2(10, 10));
        host.Frames(2);
        Assert.Equal(GridMapBuildChecker.WalkTags, seeker.traversableTags);
    }

    [Fact]
    public void The_scene_listener_relays_the_application_quit()
    {
        int quits = 0;
        new GameObject("Listener").AddComponent<GridMapSceneListener>();
        // The callback is static and would outlive this test, so the finally block clears it even
        // when an assertion fails.
        GridMapSceneListener.onApplicationQuit = () => quits++;
        try
        {
            host.Frames(1);
            Application.Quit();
            host.Frames(1);
            Assert.Equal(1, quits);
        }
        finally { GridMapSceneListener.onApplicationQuit = null; }
    }
}
