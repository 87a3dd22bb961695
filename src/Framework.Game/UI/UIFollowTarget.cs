using Engine.Core;

namespace Framework.Game.UI;

/// <summary>Keeps a UI element at a world object's position, expressed in the space of the element's grandparent (its layer).</summary>
public sealed class UIFollowTarget : MonoBehaviour
{
    public GameObject? target { get; set; }
    public GameObject? layer { get; set; }

    protected override void Start()
    {
        if (transform.parent?.parent is { } grand) layer = grand.gameObject;
    }

    public void SetTarget(GameObject? obj) => target = obj;

    protected override void LateUpdate()
    {
        if (target == null || layer == null) return;
        transform.localPosition = layer.transform.InverseTransformPoint(target.transform.position);
    }
}
