using Engine.Assets;

namespace DruviksModules.UniversalModule.Scriptables;

/// <summary>Worker-pool settings ("UniversalModule/UM_Threading").</summary>
public class UM_ThreadingClass : DataAsset
{
    public const string AssetPath = "UniversalModule/UM_Threading";

    public bool useThreading = true;

    /// <summary>The fewest logical processors with which workers start.</summary>
    public int minLPCount = 2;

    /// <summary>The processor count is divided by it to give the number of workers.</summary>
    public int lPCountDiv = 2;

    public bool UseThreading => useThreading;
    public int MinLPCount => minLPCount;
    public int LPCountDiv => lPCountDiv;
}
