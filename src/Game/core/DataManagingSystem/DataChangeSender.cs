/*
 * Passes values from scene bindings to DataManager.UpdateData, which calls the receivers
 * registered under the same id before it returns; with none registered the value is dropped.
 */
using System.Numerics;
using Engine.Objects;

namespace DataManagingSystem;

/// <summary>Publishes values from scene events under <see cref="id"/>.</summary>
public class DataChangeSender : Behaviour
{
    public string id = "";

    public void DataChanged(float SingleData) => DataManager.UpdateData(id, SingleData);
    public void DataChanged(string StringData) => DataManager.UpdateData(id, StringData);
    public void DataChanged(bool BooleanData) => DataManager.UpdateData(id, BooleanData);
    public void DataChanged(Vector3 Vector3Data) => DataManager.UpdateData(id, Vector3Data);
}
