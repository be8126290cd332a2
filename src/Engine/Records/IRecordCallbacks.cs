namespace Engine;

/// <summary>A record that prepares itself before it is written and settles after it is read.</summary>
public interface IRecordCallbacks
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
