using Engine.Pools;

namespace Framework.Game.Assets;

/// <summary>The settings of one template pool: the pool library's (<see cref="PrefabPoolSettings"/>) and
/// <see cref="unloadChangeScene"/>, which lets the pool sweep destroy a template pool that has no spawned instance.</summary>
public sealed record PrefabPoolOption : PrefabPoolSettings
{
    public bool unloadChangeScene;

    public PrefabPoolOption() { }

    public PrefabPoolOption(int preloadAmount, bool cullDespawned, int cullAbove, int cullDelay, int cullMaxPerPass,
        bool limitInstances, int limitAmount, bool limitFIFO, bool unloadChangeScene)
    {
        this.preloadAmount = preloadAmount;
        this.cullDespawned = cullDespawned;
        this.cullAbove = cullAbove;
        this.cullDelay = cullDelay;
        this.cullMaxPerPass = cullMaxPerPass;
        this.limitInstances = limitInstances;
        this.limitAmount = limitAmount;
        this.limitFIFO = limitFIFO;
        this.unloadChangeScene = unloadChangeScene;
    }

    /// <summary>The option used when nothing is configured.</summary>
    public static PrefabPoolOption CreateBuiltInDefault() => new()
    {
        limitFIFO = true, cullDespawned = true, cullAbove = 10, cullDelay = 30, unloadChangeScene = true,
    };

    /// <summary>Gives a template pool a copy of the library's settings (all but <see cref="unloadChangeScene"/>).</summary>
    public void CopyTo(PrefabPool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        pool.settings = CopySettings();
    }
}

/// <summary>Template pool options by asset path. Nothing fills the table, so every lookup gives the default.</summary>
public sealed class PrefabPoolConfig
{
    public const string POOLCONFIG_FILE = "PoolConfig";
    const string DefaultKey = "Default";

    public Dictionary<string, PrefabPoolOption> config = new(StringComparer.Ordinal);
    public PrefabPoolOption? defaultPoolOption;

    /// <summary>The path's own option; otherwise the default: the one chosen before, else the entry "Default", else
    /// the built-in default. The default so chosen is kept for later lookups.</summary>
    public PrefabPoolOption GetPoolOption(string assetPath)
    {
        if (assetPath != null && config.TryGetValue(assetPath, out var own)) return own;
        if (defaultPoolOption != null) return defaultPoolOption;
        defaultPoolOption = config.TryGetValue(DefaultKey, out var d) ? d : PrefabPoolOption.CreateBuiltInDefault();
        return defaultPoolOption;
    }
}
