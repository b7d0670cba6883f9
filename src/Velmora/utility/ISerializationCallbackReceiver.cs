namespace Velmotility;

/// <summary>Containers that keep a stored form for designers and a runtime form for code.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
