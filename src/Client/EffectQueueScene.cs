using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Gallery;
using Framework.Launcher.UI;

namespace Client;

/// <summary>
/// An effect between two screens: a ring of glowing quads decorates window A (in the queue its panel keeps free), is
/// clipped to A's panel, and window B, one panel up, covers part of it. A click on A switches the clipping off and on.
/// </summary>
static class EffectQueueScene
{
    public static void Build(Transform uiRoot)
    {
        var a = ToolkitGallery.Panel("Window A", 0, uiRoot);
        a.uiEffectDrawCallCount = 1;
        a.clipping = UIPanel.Clipping.SoftClip;
        a.baseClipRegion = new Vector4(-120, 0, 420, 300);
        var boxA = Box("A", a.transform, -120, 0, 400, 280, Color.FromBytes(38, 58, 96));
        ToolkitGallery.Label("Title", a.transform, "A", 40, -270, 100, 60);

        var effect = new GameObject("Glow Ring");
        effect.transform.SetParent(boxA.transform, false);
        effect.AddComponent<MeshFilter>().sharedMesh = Ring(18, 150, 14);
        effect.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.EffectClipShader);
        var sync = effect.AddComponent<UIEffectRenderQueueSync>();
        sync.additiveQueue = 1;
        sync.needClip = true;
        sync.Init();
        // A click on window A switches the effect's clipping to A's panel off and on.
        BoxCollider.AddTo(boxA.gameObject);
        UIEventListener.Get(boxA.gameObject).onClick = _ =>
        {
            sync.needClip = !sync.needClip;
            sync.RecalculateEffectRegion();
            Debug.Log("effect queue: clipping " + (sync.needClip ? "on" : "off"));
        };

        var b = ToolkitGallery.Panel("Window B", 1, uiRoot);
        Box("B", b.transform, 150, -60, 260, 200, Color.FromBytes(110, 44, 52));
        ToolkitGallery.Label("Title", b.transform, "B", 40, 250, 0, 60);
    }

    static UISprite Box(string name, Transform parent, float x, float y, int w, int h, Color c)
    {
        var s = ToolkitGallery.Add<UISprite>(name, parent, x, y);
        s.SetDimensions(w, h);
        s.color = c;
        return s;
    }

    // `count` quads of `size` units around a circle of `radius`, yellow fading to orange.
    static Mesh Ring(int count, float radius, float size)
    {
        var verts = new Vector3[count * 4];
        var cols = new Color[count * 4];
        var tris = new int[count * 6];
        for (int i = 0; i < count; i++)
        {
            float angle = i * MathF.Tau / count;
            var c = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0);
            float h = size / 2;
            verts[i * 4] = c + new Vector3(-h, -h, 0);
            verts[i * 4 + 1] = c + new Vector3(-h, h, 0);
            verts[i * 4 + 2] = c + new Vector3(h, h, 0);
            verts[i * 4 + 3] = c + new Vector3(h, -h, 0);
            var col = Color.FromBytes(255, (byte)(230 - 110 * i / count), (byte)(90 - 50 * i / count));
            for (int k = 0; k < 4; k++) cols[i * 4 + k] = col;
            int[] quad = [0, 1, 2, 2, 3, 0];
            for (int k = 0; k < 6; k++) tris[i * 6 + k] = i * 4 + quad[k];
        }
        return new Mesh { verticesArray = verts, colorsArray = cols, trianglesArray = tris, name = "Glow Ring" };
    }
}
