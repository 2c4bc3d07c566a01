using System.Numerics;
using Engine.Objects;

namespace MMOItem;

/// <summary>A scene hook for placing items; placing is not offered yet.</summary>
public class immo_Invoker : Behaviour
{
    public void Place(string item, Vector3 position) { }
}
