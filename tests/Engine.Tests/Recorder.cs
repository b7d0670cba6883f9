/*
 * Logs lifecycle callbacks as "object:callback" into one static list shared by all recorders, so
 * their order across several objects can be compared; entries stay until a caller clears the list.
 */
using Mintline.Engine;

namespace Engine.Tests;

public sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    private void Note(string what) => Calls.Add($"{SceneObject.Name}:{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
