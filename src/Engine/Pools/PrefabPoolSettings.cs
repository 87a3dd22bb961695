namespace Engine.Pools;

/// <summary>
/// The settings of a template pool, with the object-pool library's meaning: preloading of instances, a cap on
/// instances with first-in-first-out reuse, culling of despawned instances above a count after a delay, a number per
/// culling pass. A <see cref="PrefabPool"/> carries them for its owner and does not act on them itself.
/// </summary>
public record PrefabPoolSettings
{
    public int preloadAmount = 1;
    public bool preloadTime;
    public int preloadFrames = 2;
    public float preloadDelay;
    public bool limitInstances;
    public int limitAmount = 100;
    public bool limitFIFO;
    public bool cullDespawned;
    public int cullAbove = 50;
    public int cullDelay = 60;
    public int cullMaxPerPass = 5;

    /// <summary>A copy of these settings alone (without what a derived record adds).</summary>
    public PrefabPoolSettings CopySettings() => new(this);
}
