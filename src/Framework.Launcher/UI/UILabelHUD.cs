using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.Services;

namespace Framework.Launcher.UI;

/// <summary>The one material that every HUD label of a font and render queue draws with.</summary>
public sealed class SharedMaterial(Material material)
{
    public Material material { get; } = material;
}

/// <summary>
/// A text label over the world (a name above a character, a floating number): it owns a mesh on its own object, laid
/// out by the toolkit's printer with the settings a toolkit label would pass, and drawn by the world camera with a
/// material shared by every HUD label of its font and render queue. A change marks it; a marked label is rebuilt
/// once, in the next late frame (the late-update registry), and a rebuilt dynamic-font texture marks every label.
/// </summary>
public sealed class UILabelHUD : MonoBehaviour, UpdateManager.ILateUpdateObj
{
    /// <summary>The render queue of a label under no panel that starts its queues at a given one.</summary>
    public const int DefaultRenderQueue = 2450;
    public const string TextShader = "GUI/Text Shader", HudShader = "Unlit/Text";

    public LinkedListNode<UpdateManager.ILateUpdateObj>? node { get; set; }

    public Font? mTrueTypeFont;
    public UIFont? mFont;
    public string mText = "";
    public int mFontSize = 16;
    public FontStyle mFontStyle;
    public TextAlign mAlignment = TextAlign.Automatic;
    public bool mEncoding = true;
    public int mMaxLineCount;
    public UILabel.Effect mEffectStyle;
    public Color mEffectColor = Color.black;
    public UILabel.SymbolStyle mSymbols = UILabel.SymbolStyle.Normal;
    public Vector2 mEffectDistance = Vector2.One;
    public UILabel.Overflow mOverflow = UILabel.Overflow.ResizeFreely;
    public bool mApplyGradient;
    public Color mGradientTop = Color.white;
    public Color mGradientBottom = new(0.7f, 0.7f, 0.7f);
    public int mSpacingX, mSpacingY;
    public bool mUseFloatSpacing;
    public float mFloatSpacingX, mFloatSpacingY;
    public Color mColor = Color.white;
    public int mWidth = 1000, mHeight = 50;
    public int mFinalFontSize;
    public float mScale = 1;
    /// <summary>The drawn part of the box: left, bottom, right, top as fractions.</summary>
    public Vector4 mDrawRegion = new(0, 0, 1, 1);
    public bool mPremultiply;
    /// <summary>The printed size found by the last layout in resize-freely mode.</summary>
    public Vector2 mCalculatedSize;
    public bool _markChange;

    public MeshRenderer? meshRenderer;
    public MeshFilter? meshFilter;
    public Mesh? mesh;
    public List<Vector3> verts = new();
    public List<Vector2> uvs = new();
    public List<Color> colors = new();
    public bool initDone;

    /// <summary>The shared materials by font and render queue, of the run; filled on demand and never emptied.</summary>
    public sealed class MaterialCache
    {
        public readonly Dictionary<UIFont, Dictionary<int, SharedMaterial>> byFont = new(ReferenceEqualityComparer.Instance);
    }

    public static Dictionary<UIFont, Dictionary<int, SharedMaterial>> sharedMaterialCache => HostServices.Current.Get<MaterialCache>().byFont;

    Action<Font>? onFontRebuilt;

    /// <summary>A copy is in no registry and makes its own mesh when it wakes.</summary>
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        node = null;
        _markChange = false;
        onFontRebuilt = null;
        mesh = null;
        initDone = false;
    }

    protected override void Awake()
    {
        onFontRebuilt = _ => markChange = true;
        meshRenderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        meshFilter = gameObject.GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        mesh = new Mesh { name = gameObject.name };
        meshFilter.sharedMesh = mesh;
        verts = new List<Vector3>();
        uvs = new List<Vector2>();
        colors = new List<Color>();
        Font.textureRebuilt += onFontRebuilt;
        initDone = true;
        // A label made from a template shows its text from its first late frame.
        if (mText.Length > 0) markChange = true;
    }

    protected override void OnDestroy()
    {
        if (onFontRebuilt != null) Font.textureRebuilt -= onFontRebuilt;
        UpdateManager.Remove(this);
        if (mesh) DestroyImmediate(mesh);
    }

    // ---- properties that mark the label when the value really changes ----

    public string text
    {
        get => mText;
        set { value ??= ""; if (mText == value) return; mText = value; markChange = true; }
    }

    public TextAlign alignment
    {
        get => mAlignment;
        set { if (mAlignment == value) return; mAlignment = value; markChange = true; }
    }

    public int fontSize
    {
        get => mFontSize;
        set { if (mFontSize == value) return; mFontSize = value; markChange = true; }
    }

    public UILabel.Effect effectStyle
    {
        get => mEffectStyle;
        set { if (mEffectStyle == value) return; mEffectStyle = value; markChange = true; }
    }

    public Color effectColor
    {
        get => mEffectColor;
        set { if (mEffectColor.Equals(value)) return; mEffectColor = value; markChange = true; }
    }

    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set { if (mEffectDistance == value) return; mEffectDistance = value; markChange = true; }
    }

    /// <summary>Sets the toolkit font (and clears a dynamic font set directly) without marking the label.</summary>
    public UIFont? bitmapFont
    {
        get => mFont;
        set { mFont = value; mTrueTypeFont = null; }
    }

    /// <summary>The dynamic font set directly, else the toolkit font's; setting one clears the toolkit font.</summary>
    public Font? trueTypeFont
    {
        get => mTrueTypeFont != null ? mTrueTypeFont : mFont?.dynamicEngineFont;
        set { mTrueTypeFont = value; mFont = null; }
    }

    public float effectiveSpacingX => mUseFloatSpacing ? mFloatSpacingX : mSpacingX;
    public float effectiveSpacingY => mUseFloatSpacing ? mFloatSpacingY : mSpacingY;

    /// <summary>The dirty flag; setting it to true puts the label in the late-update registry.</summary>
    public bool markChange
    {
        get => _markChange;
        set
        {
            if (_markChange == value) return;
            _markChange = value;
            if (value) UpdateManager.Add(this);
        }
    }

    public void CustomLateUpdate()
    {
        UpdateManager.Remove(this);
        if (_markChange && initDone) GenerateMesh();
    }

    // ---- the mesh ----

    /// <summary>Rebuilds the mesh: the render queue and shared material, the printed text with its effects, centred
    /// for automatic and centre alignment. Nothing without a font with a material (the label stays marked).</summary>
    public void GenerateMesh()
    {
        if (mFont == null || mFont.material == null || mesh == null || meshRenderer == null) return;
        int queue = RenderQueue();
        _markChange = false;
        meshRenderer.sharedMaterial = GetMaterial(mFont, queue);
        meshRenderer.enabled = true;
        mesh.Clear();
        verts.Clear();
        uvs.Clear();
        colors.Clear();
        OnFill(verts, uvs, colors);
        OffsetWidthAndHeight(verts);
        mesh.SetVertices(verts);
        mesh.SetUVs(uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(UIGeometry.QuadIndices(verts.Count));
        mesh.RecalculateBounds();
    }

    /// <summary>The starting queue of the nearest panel above that starts its queues at a given one, else 2450.</summary>
    int RenderQueue()
    {
        var panel = UIPanel.Find(transform);
        return panel != null && panel.renderQueue == UIPanel.RenderQueue.StartAt ? panel.startingRenderQueue : DefaultRenderQueue;
    }

    public static Material GetMaterial(UIFont font, int renderQueue)
    {
        var cache = sharedMaterialCache;
        if (!cache.TryGetValue(font, out var byQueue)) cache[font] = byQueue = new Dictionary<int, SharedMaterial>();
        if (!byQueue.TryGetValue(renderQueue, out var shared) || !shared.material)
            byQueue[renderQueue] = shared = new SharedMaterial(CreateMaterial(font, renderQueue));
        return shared.material;
    }

    /// <summary>A copy of the font's material drawn with the shader found for its shader's name with "GUI/Text Shader"
    /// read as "Unlit/Text", in the given queue.</summary>
    public static Material CreateMaterial(UIFont font, int renderQueue)
    {
        var source = font.material ?? throw new ArgumentException($"the font {font.name} has no material", nameof(font));
        var m = new Material(source);
        m.shader = ShaderHelper.Find(m.shaderName.Replace(TextShader, HudShader, StringComparison.Ordinal));
        m.renderQueue = renderQueue;
        return m;
    }

    // ---- the printer ----

    static int Nearest(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Loads the printer's settings for this label (and lets it lay out the box in resize-freely mode).</summary>
    void SetUpPrinter()
    {
        int size = Math.Abs(mFontSize);
        mFinalFontSize = size;
        TextPrinter.fontSize = size;
        TextPrinter.fontStyle = mFontStyle;
        SetBox();
        TextPrinter.gradient = mApplyGradient && (mFont == null || !mFont.packedFontShader);
        TextPrinter.gradientTop = mGradientTop;
        TextPrinter.gradientBottom = mGradientBottom;
        TextPrinter.encoding = mEncoding;
        TextPrinter.premultiply = mPremultiply;
        TextPrinter.symbolStyle = mSymbols;
        TextPrinter.maxLines = mMaxLineCount;
        TextPrinter.spacingX = effectiveSpacingX;
        TextPrinter.spacingY = effectiveSpacingY;
        TextPrinter.textBold = false;
        TextPrinter.maxEmojiHeight = 0;
        float defaultSize = mFont != null ? mFont.resolved.defaultSize : 0;
        TextPrinter.fontScale = defaultSize > 0 ? mScale * (mFontSize / defaultSize) : mScale;
        TextPrinter.emojiScale = TextPrinter.fontScale;
        if (mFont != null)
        {
            var last = mFont.resolved;
            TextPrinter.bitmapFont = last;
            TextPrinter.emojiFont = last;
            if (last.isDynamic)
            {
                TextPrinter.dynamicFont = last.dynamicEngineFont;
                TextPrinter.emojiFont = last.emojiFont;
                TextPrinter.bitmapFont = null;
            }
            else TextPrinter.dynamicFont = null;
        }
        else
        {
            TextPrinter.dynamicFont = trueTypeFont;
            TextPrinter.bitmapFont = null;
            TextPrinter.emojiFont = null;
        }
        TextPrinter.pixelDensity = 1;
        TextPrinter.Update();
        ProcessText(false, false);
        SetBox();
        TextPrinter.alignment = mAlignment == TextAlign.Automatic ? TextAlign.Center : mAlignment;
        TextPrinter.Update();
    }

    void SetBox()
    {
        TextPrinter.rectWidth = mWidth;
        TextPrinter.rectHeight = mHeight;
        TextPrinter.regionWidth = Nearest(mWidth * (mDrawRegion.Z - mDrawRegion.X));
        TextPrinter.regionHeight = Nearest(mHeight * (mDrawRegion.W - mDrawRegion.Y));
    }

    /// <summary>The box for the overflow mode; in resize-freely mode the printed size becomes the box (made even).</summary>
    public void ProcessText(bool legacyMode, bool full)
    {
        int rectW = legacyMode ? 1_000_000 : mWidth, rectH = legacyMode ? 1_000_000 : mHeight;
        float rw = mDrawRegion.Z - mDrawRegion.X, rh = mDrawRegion.W - mDrawRegion.Y;
        TextPrinter.rectWidth = rectW;
        TextPrinter.rectHeight = rectH;
        TextPrinter.regionWidth = rw == 1f ? rectW : Nearest(rw * rectW);
        TextPrinter.regionHeight = rh == 1f ? rectH : Nearest(rh * rectH);
        TextPrinter.fontSize = Math.Abs(mFontSize);
        if (mOverflow == UILabel.Overflow.ResizeFreely) TextPrinter.rectWidth = TextPrinter.regionWidth = 1_000_000;
        if (mOverflow is UILabel.Overflow.ResizeFreely or UILabel.Overflow.ResizeHeight) TextPrinter.rectHeight = TextPrinter.regionHeight = 1_000_000;
        if (mOverflow == UILabel.Overflow.ResizeFreely)
        {
            TextPrinter.Update(false);
            mCalculatedSize = TextPrinter.CalculatePrintedSize(mText);
            int w = Nearest(mCalculatedSize.X), h = Nearest(mCalculatedSize.Y);
            if (rw != 1f) w = Nearest(w / rw);
            if (rh != 1f) h = Nearest(h / rh);
            if ((w & 1) == 1) w++;
            if ((h & 1) == 1) h++;
            if (w != mWidth || h != mHeight) { mWidth = w; mHeight = h; }
        }
        TextPrinter.Update(false);
    }

    /// <summary>Prints the text into the lists, lifted so its bottom sits at 0, with the effect's copies under it.</summary>
    public void OnFill(List<Vector3> v, List<Vector2> u, List<Color> c)
    {
        int start = v.Count;
        SetUpPrinter();
        TextPrinter.tint = mColor;
        TextPrinter.Print(mText, v, u, c);
        TextPrinter.bitmapFont = null;
        TextPrinter.dynamicFont = null;
        TextPrinter.emojiFont = null;
        ApplyOffset(v, start);
        if ((mFont != null && mFont.packedFontShader) || mEffectStyle == UILabel.Effect.None) return;
        var d = mEffectDistance;
        int offset = start, end = v.Count;
        ApplyShadow(v, u, c, offset, end, d.X, -d.Y);
        if (mEffectStyle is UILabel.Effect.Outline or UILabel.Effect.Outline8)
        {
            foreach (var (x, y) in new[] { (-d.X, d.Y), (d.X, d.Y), (-d.X, -d.Y) })
            {
                offset = end;
                end = v.Count;
                ApplyShadow(v, u, c, offset, end, x, y);
            }
        }
        if (mEffectStyle == UILabel.Effect.Outline8)
        {
            foreach (var (x, y) in new[] { (-d.X, 0f), (d.X, 0f), (0f, d.Y), (0f, -d.Y) })
            {
                offset = end;
                end = v.Count;
                ApplyShadow(v, u, c, offset, end, x, y);
            }
        }
    }

    /// <summary>Copies the vertices from <paramref name="start"/> to <paramref name="end"/> to the end of the lists
    /// (the text, drawn last) and moves the originals by (x, y) in the effect colour (the shadow, drawn first).</summary>
    public void ApplyShadow(List<Vector3> v, List<Vector2> u, List<Color> c, int start, int end, float x, float y)
    {
        var ec = mEffectColor;
        if (mFont != null && mFont.premultipliedAlphaShader) ec = new Color(ec.r * ec.a, ec.g * ec.a, ec.b * ec.a, ec.a);
        for (int i = start; i < end; i++)
        {
            v.Add(v[i]);
            u.Add(u[i]);
            c.Add(c[i]);
            var p = v[i];
            v[i] = new Vector3(p.X + x, p.Y + y, p.Z);
            float a = c[i].a;
            c[i] = new Color(ec.r, ec.g, ec.b, a != 1f ? ec.a * a : ec.a);
        }
    }

    /// <summary>Lifts the vertices from <paramref name="start"/> by the printed height (rounded half to even), so the
    /// text's bottom sits at 0; answers the offset.</summary>
    public Vector2 ApplyOffset(List<Vector3> v, int start)
    {
        var offset = new Vector2(0, Nearest(mCalculatedSize.Y));
        for (int i = start; i < v.Count; i++) v[i] = new Vector3(v[i].X + offset.X, v[i].Y + offset.Y, v[i].Z);
        return offset;
    }

    /// <summary>Centres the box on the object's origin for automatic and centre alignment.</summary>
    public void OffsetWidthAndHeight(List<Vector3> list)
    {
        if (mAlignment is not (TextAlign.Automatic or TextAlign.Center)) return;
        float dx = mWidth / 2, dy = mHeight / 2;
        for (int i = 0; i < list.Count; i++) list[i] = new Vector3(list[i].X - dx, list[i].Y - dy, list[i].Z);
    }
}
