/*
 * Holds the data of the state machine and two steps of its logic: choosing a state within a
 * cluster and remapping a parameter. The controller calls SelectState when a state changes, runs
 * the loop operations each frame and the out-called ones on request, and tells each state
 * operation whether its state is the one meant. CalculatedValue is applied when a parameter is
 * stored.
 */
using Engine.Content;
using Engine.Diagnostics;
using Helpers;

namespace Gameplay;

public partial class StatesController
{
    public class StatesCluster
    {
        public StateType type;
        public string swithcedState = "";
        public SceneEvent mainOperation = new();
        public StateContainer[] states = [];

        public void SelectState(string name)
        {
            if (!states.Any(s => s.name == name))
            {
                Log.Error("Error in SetState: No stateName=" + name + ". Please use one of these: " + string.Join(", ", states.Select(s => s.name)) + ".");
                return;
            }
            // Set before the operations run, so one that reads the state sees the new name. States
            // not chosen get false, which lets their operations switch off.
            swithcedState = name;
            foreach (var s in states)
                foreach (var op in s._singleOperations) op.Invoke(s.name == name);
        }
    }

    public class StateContainer
    {
        public string name = "";
        public List<BoolEventContainer> _singleOperations = [];
        public List<BoolEventContainer> _loopOperations = [];
        public List<BoolEventContainer> _outCalledOperations = [];
    }

    public class ParameterInfo
    {
        public class Border
        {
            public float baseValue;
            public float targetValue;
        }

        public string id = "";
        public List<Border> borders = [];

        /// <summary>
        /// The borders must ascend by baseValue, since the first and last are the clamp limits.
        /// With borders 0 to 0 and 10 to 5, x = 4 gives a = 10, b = 5 and 5 * (4 / 10) = 2; x = 12
        /// is clamped to 10, where both searches find the last border: 10 * (10 / 20) = 5.
        /// </summary>
        public float CalculatedValue(float x)
        {
            if (borders.Count == 0) return 0f;
            var v = MathF.Min(MathF.Max(x, borders[0].baseValue), borders[^1].baseValue);
            // The last border at or below the value and the first at or above it (zero when none).
            float loBase = 0f, loTarget = 0f, hiBase = 0f, hiTarget = 0f;
            for (var i = borders.Count - 1; i >= 0; i--)
            {
                if (borders[i] is not { } low || low.baseValue > v) continue;
                loBase = low.baseValue;
                loTarget = low.targetValue;
                break;
            }
            for (var i = 0; i < borders.Count; i++)
            {
                if (borders[i] is not { } high || high.baseValue < v) continue;
                hiBase = high.baseValue;
                hiTarget = high.targetValue;
                break;
            }
            var a = loBase + hiBase;
            var b = loTarget + hiTarget;
            return a * b != 0f ? b * (v / a) : 0f;
        }
    }
}
