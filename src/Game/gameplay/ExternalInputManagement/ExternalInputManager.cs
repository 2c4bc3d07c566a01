/*
 * Turns keys and named engine axes into one value per logical axis. Map and Unmap edit the static
 * keyMap, and GetExtAxis reads it, building the defaults first if no map exists. Initialize starts
 * a new map, so custom sources have to be mapped after it or they are lost.
 */
using Engine.Diagnostics;
using Engine.InputSystem;

namespace ExternalInputManagement;

/// <summary>
/// The key map: per axis, a negative key, a positive key and a named engine axis. Lives for the
/// process; main thread only.
/// </summary>
public static class ExternalInputManager
{
    public static Dictionary<ExtAxes, Dictionary<InputSources, object>>? keyMap;

    private static readonly HashSet<string> warnedAxes = new(StringComparer.Ordinal);

    private static readonly InputSources[] ReadOrder = [InputSources.KeyCodeNegative, InputSources.KeyCodePositive, InputSources.Axis];

    public static void Initialize()
    {
        keyMap = [];
        MapDefault();
    }

    public static void MapDefault()
    {
        keyMap ??= [];
        keyMap.Clear();
        Map(ExtAxes.HMove, InputSources.KeyCodePositive, Key.D);
        Map(ExtAxes.HMove, InputSources.KeyCodeNegative, Key.A);
        Map(ExtAxes.VMove, InputSources.KeyCodePositive, Key.W);
        Map(ExtAxes.VMove, InputSources.KeyCodeNegative, Key.S);
        Map(ExtAxes.HRotate, InputSources.KeyCodePositive, Key.E);
        Map(ExtAxes.HRotate, InputSources.KeyCodeNegative, Key.Q);
        Map(ExtAxes.VRotate, InputSources.KeyCodePositive, Key.R);
        Map(ExtAxes.VRotate, InputSources.KeyCodeNegative, Key.F);
        Map(ExtAxes.Jump, InputSources.KeyCodePositive, Key.Space);
        Map(ExtAxes.Throw, InputSources.KeyCodePositive, Key.G);
    }

    public static void Map(ExtAxes axis, InputSources sourceType, object source)
    {
        keyMap ??= [];
        // A source type holds one source per axis, so mapping it again replaces the earlier one.
        GetMapping(axis)[sourceType] = source;
    }

    /// <summary>Removes a source; an axis that was never mapped is an error.</summary>
    public static void Unmap(ExtAxes axis, InputSources sourceType)
    {
        if (keyMap is null || !keyMap.TryGetValue(axis, out var map))
            throw new InvalidOperationException($"<ExternalInputManager> [Unmap] Axis {axis} has no mapping.");
        map.Remove(sourceType);
    }

    public static Dictionary<InputSources, object> GetMapping(ExtAxes axis)
    {
        keyMap ??= [];
        // An unknown axis gets an empty mapping stored here, even when the caller only reads;
        // Unmap then finds it and no longer throws.
        if (!keyMap.TryGetValue(axis, out var map)) keyMap[axis] = map = [];
        return map;
    }

    public static float GetExtAxis(ExtAxes axis)
    {
        // Only a null map brings in the defaults; a map first created by Map keeps just what was
        // put in it.
        if (keyMap is null) Initialize();
        var map = GetMapping(axis);
        var sum = 0f;
        var count = 0;
        foreach (var type in ReadOrder)
        {
            if (!map.TryGetValue(type, out var source)) continue;
            if (type == InputSources.Axis)
            {
                var v = ReadAxis(source);
                // An idle axis is left out of the count, so a centred stick does not halve a held
                // key.
                if (v == 0f) continue;
                sum += v;
                count++;
            }
            else if (source is Key key && Input.GetKey(key))
            {
                sum += type == InputSources.KeyCodeNegative ? -1f : 1f;
                count++;
            }
        }
        // Averages the active sources: a positive key (1) with an axis at 0.5 gives 1.5 / 2 =
        // 0.75, and both keys together give 0. With no active source the divisor is 1, which
        // avoids 0 / 0.
        return sum / (count >= 2 ? count : 1);
    }

    /// <summary>
    /// Rounds up, so a slight positive push of 0.2 already counts as 1, while -0.5 gives 0 and only
    /// a full -1 stays -1.
    /// </summary>
    public static float GetExtAxisButton(ExtAxes axis) => MathF.Ceiling(GetExtAxis(axis));

    /// <summary>Drops the map; the next read builds the defaults again. For tests.</summary>
    public static void ResetForTests()
    {
        keyMap = null;
        warnedAxes.Clear();
    }

    private static float ReadAxis(object source)
    {
        if (source is not string name) return 0f;
        try
        {
            return Input.GetAxis(name);
        }
        catch (ArgumentException e)
        {
            // Once per name: the map is read every frame.
            if (warnedAxes.Add(name)) Log.Warning($"<ExternalInputManager> [GetExtAxis] {e.Message}");
            return 0f;
        }
    }
}
