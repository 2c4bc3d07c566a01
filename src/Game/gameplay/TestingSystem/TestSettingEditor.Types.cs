/*
 * Holds the data shapes of the tuning panel: the description of a tunable value, the resolved
 * object and field behind it, and the id and text pairs that are saved.
 */
using System.Reflection;
using Engine.Objects;
using Engine.Scenes;

namespace TestingSystem;

public partial class TestSettingEditor
{
    /// <summary>
    /// The saved data stores these as numbers, so renumbering a member changes the meaning of
    /// existing saves.
    /// </summary>
    public enum ParamType
    {
        slider = 0,
        toggle = 1,
        vector3 = 2,
        vector2 = 3,
    }

    public class EditingParameter
    {
        public string id = "";
        public GameObject? _target;
        public string baseTargetClass = "";
        public string[] valueKeys = [];
        public string displayName = "";
        public ParamType type;
        public float min;
        public float max;

        /// <summary>The set object, else the object of the first loaded component of the type named <see cref="baseTargetClass"/>.</summary>
        public GameObject? Target
        {
            get
            {
                // The search runs only while no living object is cached. It compares exact type
                // names, short or full, so a component of a derived class does not match its
                // base's name.
                if (_target.Exists()) return _target;
                foreach (var c in Finder.All<Component>())
                    if (c.GetType().Name == baseTargetClass || c.GetType().FullName == baseTargetClass)
                        return _target = c.GameObject;
                return null;
            }
        }
    }

    public class ParameterInfo
    {
        public ParameterInfo(object target, FieldInfo field)
        {
            this.target = target;
            this.field = field;
        }

        public object target;
        public FieldInfo field;

        /// <summary>
        /// Read through reflection on each call, so it gives the field's present value, not the one
        /// at resolution.
        /// </summary>
        public object? Value => this.field.GetValue(target);
    }

    public class SaveData
    {
        public List<SaveDataContainer> containers = [];
    }

    public class SaveDataContainer
    {
        public string id = "";
        public ParamType paramType;
        public string data = "";
    }
}
