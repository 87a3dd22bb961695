namespace Engine.Core;

/// <summary>A component that keeps a stored form of its own: called before its template is saved and after it is
/// loaded (its fields filled and references resolved), and around a copy (stored from the original, loaded in the
/// copy).</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
