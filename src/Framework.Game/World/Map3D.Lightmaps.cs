using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Game.World;

/// <summary>The render settings a 3D map's lightmaps were baked with.</summary>
[Serializable]
public sealed class Map3DRenderData
{
    /// <summary>Carried, not applied.</summary>
    public LightmapsMode lightmapMode = LightmapsMode.NonDirectional;
    public AmbientMode ambientMode = AmbientMode.Flat;
    public Color ambientLight = Color.white;
    public float ambientIntensity = 1f;
    public Color ambientEquatorColor = Color.white;
    public Color ambientGroundColor = Color.white;
    public Color ambientSkyColor = Color.white;
    public int defaultReflectionResolution = 128;
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f);
    public float fogDensity = 0.01f;
    public float fogEndDistance = 300f;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public float fogStartDistance;
    public float haloStrength = 0.5f;
}

/// <summary>The lightmap of one mesh renderer of a 3D map's model: its entry and its scale (x, y) and offset (z, w).</summary>
[Serializable]
public sealed class Map3DModelLightData
{
    public int index = -1;
    public Vector4 scaleOffset = new(1, 1, 0, 0);
}

/// <summary>A 3D map's baked lighting, on its lightmap template: the lightmaps by index, each mesh renderer's part of
/// them in hierarchy order, and the render settings.</summary>
public class Map3DLightmapData : MonoBehaviour
{
    public Map3DRenderData renderData = new();
    /// <summary>Directional lightmaps, by lightmap index.</summary>
    public List<Texture2D> nearTextureList = new();
    /// <summary>Colour lightmaps, by lightmap index.</summary>
    public List<Texture2D> farTextureList = new();
    public List<Map3DModelLightData> modelLightList = new();
}

public partial class Map3D
{
    /// <summary>Applies the lightmap template's data: the lightmaps, the model's renderers' parts (only when their
    /// number matches), the render settings.</summary>
    void LoadLightmaps()
    {
        var path = MapPath(LightmapPathFormat, lightmapid);
        if (LoadAsset(path) is not GameObject template || template.GetComponent<Map3DLightmapData>() is not { } data) return;
        ApplyLightmaps(data, modelTrans);
    }

    internal static void ApplyLightmaps(Map3DLightmapData data, Transform? model)
    {
        var near = data.nearTextureList ?? new();
        var far = data.farTextureList ?? new();
        var entries = new LightmapData[Math.Max(near.Count, far.Count)];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = new LightmapData { lightmapDir = i < near.Count ? near[i] : null, lightmapColor = i < far.Count ? far[i] : null };
        LightmapSettings.lightmaps = entries;

        var lights = data.modelLightList ?? new();
        if (model != null && model)
        {
            var renderers = model.gameObject.GetComponentsInChildren<MeshRenderer>(true);
            if (renderers.Count == lights.Count)
                for (int i = 0; i < renderers.Count; i++)
                {
                    var l = lights[i] ?? new Map3DModelLightData();
                    renderers[i].lightmapIndex = l.index;
                    renderers[i].lightmapScaleOffset = l.scaleOffset;
                }
        }

        var r = data.renderData ?? new Map3DRenderData();
        RenderSettings.ambientEquatorColor = r.ambientEquatorColor;
        RenderSettings.ambientGroundColor = r.ambientGroundColor;
        RenderSettings.ambientIntensity = r.ambientIntensity;
        RenderSettings.ambientLight = r.ambientLight;
        RenderSettings.ambientMode = r.ambientMode;
        RenderSettings.ambientSkyColor = r.ambientSkyColor;
        RenderSettings.defaultReflectionResolution = r.defaultReflectionResolution;
        RenderSettings.fog = r.fog;
        RenderSettings.fogColor = r.fogColor;
        RenderSettings.fogDensity = r.fogDensity;
        RenderSettings.fogEndDistance = r.fogEndDistance;
        RenderSettings.fogMode = r.fogMode;
        RenderSettings.fogStartDistance = r.fogStartDistance;
        RenderSettings.haloStrength = r.haloStrength;
    }

    /// <summary>No lightmaps, non-directional, flat white ambient of intensity 1, no fog.</summary>
    static void ResetRenderSettings()
    {
        LightmapSettings.lightmaps = [];
        LightmapSettings.lightmapsMode = LightmapsMode.NonDirectional;
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = Color.white;
        RenderSettings.ambientIntensity = 1f;
        RenderSettings.fog = false;
    }
}
