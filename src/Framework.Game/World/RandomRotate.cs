using System.Numerics;
using Engine.Core;

namespace Framework.Game.World;

/// <summary>Gives its object a random local rotation each time it is enabled, each angle drawn from its range (degrees,
/// both ends included), while <see cref="open"/> is set.</summary>
public sealed class RandomRotate : MonoBehaviour
{
    public float minX, maxX, minY, maxY, minZ, maxZ;
    public bool open = true;

    protected override void OnEnable()
    {
        if (!open) return;
        transform.localEulerAngles = new Vector3(RandomNumbers.Range(minX, maxX), RandomNumbers.Range(minY, maxY), RandomNumbers.Range(minZ, maxZ));
    }
}
