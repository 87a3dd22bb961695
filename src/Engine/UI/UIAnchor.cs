using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Keeps its object on one side (or a corner, or the centre) of a container widget: <see cref="container"/>, or the
/// widget of its parent when none is given. With <see cref="runOnlyOnce"/> it places the object once and switches
/// itself off; enabling it again places it again.
/// </summary>
public sealed class UIAnchor : MonoBehaviour
{
    public enum Side { BottomLeft, Left, TopLeft, Top, TopRight, Right, BottomRight, Bottom, Center }

    public GameObject? container;
    public Side side = Side.Center;
    public bool runOnlyOnce = true;
    /// <summary>An offset in parts of the container's size.</summary>
    public Vector2 relativeOffset;
    /// <summary>An offset in world units (pixels on the UI).</summary>
    public Vector2 pixelOffset;

    protected internal override void Update()
    {
        Place();
        if (runOnlyOnce) enabled = false;
    }

    /// <summary>Moves the object to its side of the container now (nothing without a container widget).</summary>
    public void Place()
    {
        var widget = container != null ? container.GetComponent<UIWidget>() : transform.parent?.gameObject.GetComponent<UIWidget>();
        if (widget == null) return;
        var (l, b, r, t) = widget.WorldRect;
        float x = side switch { Side.BottomLeft or Side.Left or Side.TopLeft => l, Side.BottomRight or Side.Right or Side.TopRight => r, _ => (l + r) / 2 };
        float y = side switch { Side.BottomLeft or Side.Bottom or Side.BottomRight => b, Side.TopLeft or Side.Top or Side.TopRight => t, _ => (b + t) / 2 };
        x += relativeOffset.X * (r - l) + pixelOffset.X;
        y += relativeOffset.Y * (t - b) + pixelOffset.Y;
        transform.position = new Vector3(x, y, transform.position.Z);
    }
}
