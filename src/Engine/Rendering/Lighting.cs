using Engine.Core;

namespace Engine.Rendering;

/// <summary>How baked lightmaps carry the light's direction.</summary>
public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

/// <summary>Where the ambient light comes from.</summary>
public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3, Custom = 4 }

/// <summary>How fog thickens with distance.</summary>
public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>One baked lightmap: its colour map and its directional map, either may be missing.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
}

/// <summary>The scene's lightmaps and ambient, fog and halo settings of a run, and their reset.</summary>
internal sealed class LightingState
{
    public LightmapData[] lightmaps = [];
    public LightmapsMode lightmapsMode = LightmapsMode.NonDirectional;
    public AmbientMode ambientMode = AmbientMode.Flat;
    public Color ambientLight = Color.white, ambientEquatorColor = Color.white, ambientGroundColor = Color.white, ambientSkyColor = Color.white;
    public float ambientIntensity = 1f;
    public int defaultReflectionResolution = 128;
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f);
    public FogMode fogMode = FogMode.ExponentialSquared;
    public float fogDensity = 0.01f, fogStartDistance, fogEndDistance = 300f, haloStrength = 0.5f;
}

/// <summary>The scene's baked lightmaps, indexed by a renderer's <see cref="Renderer.lightmapIndex"/>.</summary>
public static class LightmapSettings
{
    static LightingState S => EngineRun.Current.Lighting;

    /// <summary>The installed lightmaps (a copy of the array given; an empty array removes them).</summary>
    public static LightmapData[] lightmaps { get => S.lightmaps; set => S.lightmaps = value == null ? [] : (LightmapData[])value.Clone(); }
    public static LightmapsMode lightmapsMode { get => S.lightmapsMode; set => S.lightmapsMode = value; }
}

/// <summary>The scene's ambient light, fog and halo.</summary>
public static class RenderSettings
{
    static LightingState S => EngineRun.Current.Lighting;

    public static AmbientMode ambientMode { get => S.ambientMode; set => S.ambientMode = value; }
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
    public static Color ambientEquatorColor { get => S.ambientEquatorColor; set => S.ambientEquatorColor = value; }
    public static Color ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    public static Color ambientSkyColor { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static int defaultReflectionResolution { get => S.defaultReflectionResolution; set => S.defaultReflectionResolution = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float haloStrength { get => S.haloStrength; set => S.haloStrength = value; }
}
