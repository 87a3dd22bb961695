using Engine.Core;
using Engine.UI;

namespace Framework.Launcher.UI;

/// <summary>
/// The colours of the text printer's short codes, set in the scene: entry i of <see cref="colorArray"/> belongs to
/// the letter with code 65 + i ("A" to "Z"), and "#R" in a label's text pushes the colour of R until "#n". The
/// component started last is the one the printer uses (<see cref="Instance"/>); without one the codes are text.
/// </summary>
public sealed class ColorShortText : MonoBehaviour, IShortColorCodes
{
    /// <summary>The letters' colours; a fully transparent entry leaves its letter without one.</summary>
    public List<Color> colorArray = Enumerable.Repeat(Color.clear, 26).ToList();
    /// <summary>The letters with a colour, filled at start.</summary>
    public Dictionary<char, Color> colors = new();

    /// <summary>The table the running UI's printer reads, or none.</summary>
    public static ColorShortText? Instance => UISystem.Current?.ShortColorCodes as ColorShortText;

    /// <summary>A copy fills a table of its own.</summary>
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        colors = new Dictionary<char, Color>();
    }

    protected override void Start()
    {
        colors.Clear();
        for (int i = 0; i < colorArray.Count && i < 26; i++)
            if (!colorArray[i].Equals(Color.clear)) colors[(char)('A' + i)] = colorArray[i];
        // Labels print again by themselves when their UI's table changes.
        if (UISystem.Current is { } ui) ui.ShortColorCodes = this;
    }

    protected override void OnDestroy()
    {
        if (UISystem.Current is { } ui && ReferenceEquals(ui.ShortColorCodes, this)) ui.ShortColorCodes = null;
    }

    public bool TryGetColor(char letter, out Color color) => colors.TryGetValue(letter, out color);
}
