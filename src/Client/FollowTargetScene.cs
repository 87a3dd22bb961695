using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Gallery;
using Framework.Launcher.UI;

namespace Client;

/// <summary>
/// A name plate over a hero in the world and a row of three page dots: a click in the world moves the hero there (the
/// plate follows; at the top edge it hides), a click on a dot makes its page the current one.
/// </summary>
static class FollowTargetScene
{
    public static void Build(Transform uiRoot)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Color.FromBytes(28, 40, 34);
        cam.transform.position = new Vector3(0, 0, -10);

        var hero = new GameObject("Hero");
        var body = hero.AddComponent<SpriteRenderer>();
        body.sprite = Solid(36, 48, Color.FromBytes(240, 170, 60), "Hero");
        body.pixelsPerUnit = 60;

        var plate = new GameObject("NamePlate");
        plate.transform.SetParent(uiRoot, false);
        ToolkitGallery.Label("Name", plate.transform, "旅人", 22, 0, 0, 120);
        var follow = plate.AddComponent<UIFollowTarget>();
        follow.target = hero.transform;
        follow.offset = new Vector3(0, 0.8f, 0);

        var pages = new GameObject("PageGroup");
        pages.transform.SetParent(uiRoot, false);
        pages.transform.localPosition = new Vector3(0, -240, 0);
        var group = pages.AddComponent<UIPageGroup>();
        group.Atlas = DotAtlas();
        for (int i = 0; i < 3; i++)
        {
            group.AddPage();
            var dot = pages.transform.GetChild(i).gameObject;
            dot.AddComponent<UIPageInfo>().page = i;
            var box = BoxCollider.AddTo(dot);
            box.size = new Vector3(22, 22, 0);
            UIEventListener.Get(dot).onClick = go => group.SetCurrentPage(go.GetComponent<UIPageInfo>()!.page);
        }
        group.SetCurrentPage(0);
        group.RefreshLayoutEx();

        var mover = new GameObject("HeroMover").AddComponent<HeroMover>();
        mover.hero = hero.transform;
        mover.view = cam;
    }

    static Texture2D Solid(int w, int h, Color c, string name)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R8, c.G8, c.B8, c.A8);
        return new Texture2D(w, h, px) { name = name };
    }

    /// <summary>Two round dots side by side: "page_under" dim, "page_choice" bright.</summary>
    static UIAtlas DotAtlas()
    {
        const int s = 16;
        var px = new byte[2 * s * s * 4];
        for (int y = 0; y < s; y++)
            for (int x = 0; x < 2 * s; x++)
            {
                float dx = x % s - 7.5f, dy = y - 7.5f;
                if (dx * dx + dy * dy > 49) continue;
                int i = (y * 2 * s + x) * 4;
                byte v = x < s ? (byte)110 : (byte)240;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (v, v, v, 255);
            }
        var tex = new Texture2D(2 * s, s, px) { name = "pagedots" };
        const string json = """{"texture":"pagedots","sprites":{"page_under":{"rect":[0,0,16,16],"border":[0,0,0,0],"padding":[0,0,0,0]},"page_choice":{"rect":[16,0,16,16],"border":[0,0,0,0],"padding":[0,0,0,0]}}}""";
        return AtlasSource.Build(json, "pagedots", (n, _) => n == "pagedots" ? tex : null);
    }
}

/// <summary>Moves the hero to a clicked world point above the page dots, and runs the late-update registry (the
/// script host does that in the game).</summary>
sealed class HeroMover : MonoBehaviour
{
    public Transform? hero;
    public Camera? view;

    protected override void Update()
    {
        if (hero == null || view == null || !Input.GetMouseButtonDown(0) || Input.mousePosition.Y > Screen.height - 90) return;
        var p = view.ScreenToWorldPoint(Input.mousePosition);
        hero.position = new Vector3(p.X, p.Y, 0);
    }

    protected override void LateUpdate() => UpdateManager.CallLateUpdate();
}
