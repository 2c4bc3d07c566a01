/*
 * Receives values from DataManager between Start and OnDestroy; subclasses override the
 * DataChanged overloads for the types they show, and the others do nothing.
 */
using System.Numerics;
using Engine.Objects;

namespace DataManagingSystem;

/// <summary>A display of published values; registers under <see cref="id"/> when it starts.</summary>
public class DataChangeResiever : Behaviour
{
    /// <summary>
    /// Must not change after Start, because removal looks the receiver up by the current id.
    /// </summary>
    public string id = "";

    public bool IsNull => IsDestroyed;

    protected override void Start() => DataManager.RegisterResiever(this);

    protected override void OnDestroy() => DataManager.RemoveResiever(this);

    public virtual void DataChanged(float SingleData) { }
    public virtual void DataChanged(string StringData) { }
    public virtual void DataChanged(bool BooleanData) { }
    public virtual void DataChanged(Vector3 Vector3Data) { }
}
