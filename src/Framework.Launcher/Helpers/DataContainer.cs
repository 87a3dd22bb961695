using Engine.Core;

namespace Framework.Launcher.Helpers;

/// <summary>Two values that a scene places on an object for the scripts to read and write.</summary>
public sealed class DataContainer : MonoBehaviour
{
    public float floatValue;
    public GameObject? gameObjectValue;
}
