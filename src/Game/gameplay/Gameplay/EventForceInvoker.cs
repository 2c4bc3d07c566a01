/*
 * Raises a global bus event under eventKey, with a payload typed in as text. The parameterless
 * Invoke converts the configured values in list order and passes them to ges_Main.Call, or passes
 * an empty payload when there are none. The other overloads skip the configured values.
 */
using System.Globalization;
using CustomDebugger;
using Engine.Objects;
using GlobalEventSystem;

namespace Gameplay;

/// <summary>Lets scene bindings raise bus events with configured payloads.</summary>
public class EventForceInvoker : Behaviour
{
    public enum VType
    {
        Bool = 0,
        Int = 1,
        Float = 2,
        String = 3,
    }

    public class Value
    {
        public string value = "";
        public VType type;
    }

    public string eventKey = "";
    public List<Value> values = [];

    private readonly List<object> temp = [];

    public void Invoke()
    {
        if (values.Count == 0)
        {
            ges_Main.Call(eventKey, []);
            return;
        }
        temp.Clear();
        foreach (var v in values)
        {
            if (!TryConvert(v, out var converted))
            {
                // One bad value cancels the whole event, so listeners never receive a partial
                // payload.
                Debugger.Error("<EventForceInvoker> [Invoke] '" + v.value + "' is not a " + v.type + "; " + eventKey + " not raised");
                return;
            }
            temp.Add(converted);
        }
        // Copies into a new array, because temp is cleared and refilled by the next Invoke.
        ges_Main.Call(eventKey, [.. temp]);
    }

    public void Invoke(bool value) => ges_Main.Call(eventKey, [value]);

    /// <summary>
    /// The argument is the event key here, not a payload; the configured eventKey is ignored.
    /// </summary>
    public void Invoke(string parseData) => ges_Main.Call(parseData, []);

    private static bool TryConvert(Value v, out object result)
    {
        // A fixed culture makes "0.5" parse alike on every machine; "0,5" is rejected.
        var culture = CultureInfo.GetCultureInfo("en-US");
        switch (v.type)
        {
            case VType.Bool when bool.TryParse(v.value, out var b): result = b; return true;
            case VType.Int when int.TryParse(v.value, NumberStyles.Integer, culture, out var i): result = i; return true;
            case VType.Float when float.TryParse(v.value, NumberStyles.Float, culture, out var f): result = f; return true;
            case VType.String: result = v.value; return true;
            default: result = v.value; return false;
        }
    }
}
