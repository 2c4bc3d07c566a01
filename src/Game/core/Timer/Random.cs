namespace DruviksModules.UniversalModule.Extensions;

/// <summary>Random whole numbers for the timer ids. Main thread.</summary>
public static class Random
{
    public static System.Random randomInstance = new();

    /// <summary>A uniform draw with <paramref name="min"/> included and <paramref name="max"/> excluded.</summary>
    public static int Range(short min, short max) => randomInstance.Next(min, max);
}
