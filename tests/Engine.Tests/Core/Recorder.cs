/*
 * Turns lifecycle callbacks and two public calls into text entries in one static list, so that a
 * test can compare the order of events across several objects. The list is shared by all instances
 * and nothing here empties it, so entries add up until a caller clears it.
 */
using Engine.Objects;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes each lifecycle call to a shared journal as "name.Call".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = [];
    public Action<Recorder>? OnUpdate;

    private string Id => GameObject.Name;

    protected override void Awake() => Journal.Add($"{Id}.Awake");
    protected override void OnEnable() => Journal.Add($"{Id}.OnEnable");
    protected override void Start() => Journal.Add($"{Id}.Start");
    protected override void Update()
    {
        // The entry goes in before the hook runs, so whatever the hook journals comes after it.
        Journal.Add($"{Id}.Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Journal.Add($"{Id}.LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Id}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");

    public void Ping() => Journal.Add($"{Id}.Ping");
    public void Say(string word) => Journal.Add($"{Id}.Say:{word}");
}
