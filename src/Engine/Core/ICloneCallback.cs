namespace Mintline.Engine;

/// <summary>A [Serializable] record copied by Instantiate that must fix itself up afterwards.</summary>
public interface ICloneCallback
{
    void OnCloned(IReadOnlyDictionary<object, object> sourceToClone);
}
