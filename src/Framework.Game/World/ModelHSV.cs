using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Assets;
using Framework.Launcher.Strings;

namespace Framework.Game.World;

/// <summary>
/// Recolours a model: four hue-shift vectors ("_rColor", "_gColor", "_bColor", "_aColor") on its renderer's own
/// material copy, which the hue shader reads, so models that share a material are recoloured one by one.
/// </summary>
public sealed class ModelHSV : MonoBehaviour
{
    public static readonly Vector4 DefaultShift = new(0, 1, 1, 0);

    public Vector4 _RHueShift = DefaultShift;
    public Vector4 _GHueShift = DefaultShift;
    public Vector4 _BHueShift = DefaultShift;
    public Vector4 _AHueShift = DefaultShift;
    public Renderer? _renderer;

    protected override void Awake()
    {
        _renderer = gameObject.GetComponent<Renderer>();
        UpdateModelHueMatrix();
    }

    protected override void OnDestroy()
    {
        if (_renderer != null && _renderer && _renderer.HasOwnMaterial) DestroyImmediate(_renderer.material);
    }

    public void SetupHueShift(Vector4 r, Vector4 g, Vector4 b, Vector4 a)
    {
        _RHueShift = ValidateHueShift(r);
        _GHueShift = ValidateHueShift(g);
        _BHueShift = ValidateHueShift(b);
        _AHueShift = ValidateHueShift(a);
        UpdateModelHueMatrix();
    }

    /// <summary>Four groups "x,y,z,w" separated by ";" (R, G, B, A); empty resets all four.</summary>
    public void SetupColorParams(string? colorParams)
    {
        if (string.IsNullOrEmpty(colorParams))
        {
            SetupHueShift(DefaultShift, DefaultShift, DefaultShift, DefaultShift);
            return;
        }
        var parts = colorParams.Split(';');
        if (parts.Length != 4)
        {
            Debug.LogError("colorParams is error");
            return;
        }
        SetupHueShift(VectorHelper.ParseToVector4(parts[0], DefaultShift), VectorHelper.ParseToVector4(parts[1], DefaultShift),
            VectorHelper.ParseToVector4(parts[2], DefaultShift), VectorHelper.ParseToVector4(parts[3], DefaultShift));
    }

    /// <summary>x, y and z into [0, 6], w into [0, 1]; a component that is not a number takes the default's.</summary>
    public static Vector4 ValidateHueShift(Vector4 v) => new(
        Clamp(v.X, DefaultShift.X, 6), Clamp(v.Y, DefaultShift.Y, 6), Clamp(v.Z, DefaultShift.Z, 6), Clamp(v.W, DefaultShift.W, 1));

    static float Clamp(float value, float fallback, float max) => float.IsNaN(value) ? fallback : Math.Clamp(value, 0, max);

    public void UpdateModelHueMatrix() => UpdateModelHueMatrix(_RHueShift, _GHueShift, _BHueShift, _AHueShift);

    public void UpdateModelHueMatrix(Vector4 r, Vector4 g, Vector4 b, Vector4 a)
    {
        if (_renderer == null || !_renderer) return;
        var m = _renderer.material;
        m.SetVector("_rColor", r);
        m.SetVector("_gColor", g);
        m.SetVector("_bColor", b);
        m.SetVector("_aColor", a);
    }

    /// <summary>Applies zeros, then the stored vectors a frame later (while the object is active in the scene).</summary>
    public void RefreshModelHueMatrix()
    {
        if (!this || !gameObject.activeInHierarchy) return;
        StartCoroutine(Refresh());
    }

    IEnumerator Refresh()
    {
        UpdateModelHueMatrix(Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector4.Zero);
        yield return null;
        UpdateModelHueMatrix();
    }

    public void ChangeDebugMode(bool active)
    {
        var r = _renderer ?? throw new InvalidOperationException("ModelHSV has no renderer");
        r.material.shader = ShaderHelper.Find(active ? Engine.Assets.Shader.HueDebugShader : Engine.Assets.Shader.ModelHueShader);
    }

    /// <summary>The hue rotation by H degrees in YIQ space, scaled by saturation S and value V (upper-left 3×3).</summary>
    public static Matrix4x4 GenerateHSVMatrix(float H, float S, float V)
    {
        float u = S * V * MathF.Cos(H * 0.017453292f), w = S * V * MathF.Sin(H * 0.017453292f);
        return new Matrix4x4(
            0.299f * V + 0.701f * u + 0.168f * w, 0.587f * V - 0.587f * u + 0.330f * w, 0.114f * V - 0.114f * u - 0.497f * w, 0,
            0.299f * V - 0.299f * u - 0.328f * w, 0.587f * V + 0.413f * u + 0.035f * w, 0.114f * V - 0.114f * u + 0.292f * w, 0,
            0.299f * V - 0.300f * u + 1.250f * w, 0.587f * V - 0.588f * u - 1.050f * w, 0.114f * V + 0.886f * u - 0.203f * w, 0,
            0, 0, 0, 0);
    }
}
