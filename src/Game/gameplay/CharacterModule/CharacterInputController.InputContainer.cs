/*
 * Picks one source among the joysticks of a variable type and maps its two axes into a 3D vector.
 * Reading Vector3Data runs the whole path: Joystick searches if needed, compares every source with
 * its last value, chooses one, and that one is then read again for the result. Gather calls Clean
 * after this read, since cleaning acts on the source just chosen. Setting updated to false makes
 * the next read search anew.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Scenes;

namespace CharacterModule;

public partial class CharacterInputController
{
    /// <summary>The sources of one kind of input; the one that changed last and is larger is in use.</summary>
    public class InputContainer
    {
        // Vector equality within the engine tolerance.
        private const float Tolerance = 1e-5f;

        public VariableType variableType;
        public AxType JoystickXValueTo = AxType.None;
        public AxType JoystickYValueTo = AxType.None;
        public bool updated;
        public int lastMaxActiveJoystickIndex;
        public Vector3 temp;

        private readonly List<JoystickInput> _joysticks = [];
        public readonly Dictionary<JoystickInput, Vector3> JoystickAxesValues = [];

        public IReadOnlyList<JoystickInput> Candidates => _joysticks;

        public JoystickInput? Joystick
        {
            get
            {
                if (!updated)
                {
                    // A new search keeps the source in use and each known source's last value.
                    _joysticks.Clear();
                    foreach (var j in Finder.All<JoystickInput>())
                        if (j.IsActiveAndEnabled && j.variableType == variableType) _joysticks.Add(j);
                    updated = true;
                }
                // A destroyed source would still be read every frame; it counts as absent.
                _joysticks.RemoveAll(j => !j.Exists());
                if (_joysticks.Count == 0) return null;
                // A search that found fewer sources leaves no index past the list.
                lastMaxActiveJoystickIndex = Math.Min(lastMaxActiveJoystickIndex, _joysticks.Count - 1);
                var i0 = lastMaxActiveJoystickIndex;
                for (var i = 0; i < _joysticks.Count; i++)
                {
                    // Called for the source in use too, because the call also refreshes the stored
                    // value that the others are measured against.
                    var dirty = JoystickIsDirty(_joysticks[i]);
                    // The comparison is strict, so on equal size the source in use stays. If it
                    // holds (0.5, 0, 0), another that changes to (0.8, 0, 0) takes over, but one
                    // that merely rests at 0.8 does not.
                    if (i != i0 && dirty && JoystickAxesValues[_joysticks[i]].LengthSquared() > JoystickAxesValues[_joysticks[i0]].LengthSquared())
                        i0 = i;
                }
                lastMaxActiveJoystickIndex = i0;
                return _joysticks[i0];
            }
        }

        public bool JoystickIsDirty(JoystickInput source)
        {
            var value = GetJoystickAxesValues(source);
            if (!JoystickAxesValues.TryGetValue(source, out var stored))
            {
                // The first read only records a baseline, so a source found already deflected does
                // not count as changed.
                JoystickAxesValues[source] = value;
                return false;
            }
            JoystickAxesValues[source] = value;
            return Vector3.Distance(stored, value) > Tolerance;
        }

        public Vector3 GetJoystickAxesValues(JoystickInput source)
        {
            var d = source.GetInputData();
            if (JoystickXValueTo == AxType.X) temp.X = d.X;
            // When both inputs map to the same axis, the joystick's Y wins because it is written
            // later. Axes that nothing maps to keep what temp held before.
            if (JoystickYValueTo == AxType.X) temp.X = d.Y;
            if (JoystickXValueTo == AxType.Y) temp.Y = d.X;
            if (JoystickYValueTo == AxType.Y) temp.Y = d.Y;
            if (JoystickXValueTo == AxType.Z) temp.Z = d.X;
            if (JoystickYValueTo == AxType.Z) temp.Z = d.Y;
            return temp;
        }

        public Vector3 Vector3Data
        {
            get
            {
                var j = Joystick;
                // Read again because temp is shared and the search left the last listed source's
                // values in it. Without a source, temp is returned as it stands.
                return j is null ? temp : GetJoystickAxesValues(j);
            }
        }

        public void Clean()
        {
            // Does nothing while a new search is pending, so cleaning never starts a search
            // itself.
            if (updated && _joysticks.Count > 0 && lastMaxActiveJoystickIndex < _joysticks.Count)
                _joysticks[lastMaxActiveJoystickIndex].AutoClean();
        }
    }
}
