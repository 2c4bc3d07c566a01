using Helpers;

namespace CharacterModule;

/// <summary>A threshold on the raw stick value, raised at every read of its source.</summary>
public class JoystickValueStep
{
    /// <summary>The stick axes a step watches.</summary>
    public enum AxisOption
    {
        Both = 0,
        Horizontal = 1,
        Vertical = 2,
    }

    public float value;
    public bool abs;
    public AxisOption axis;
    public BoolEventGroup action = new();

    public void Update(float x, float y)
    {
        if (abs) y = MathF.Abs(y);
        bool flag;
        if (axis == AxisOption.Vertical) flag = y >= value;
        else
        {
            if (abs) x = MathF.Abs(x);
            if (axis == AxisOption.Horizontal) flag = x >= value;
            else if (axis == AxisOption.Both) flag = y >= value || x >= value;
            else return;
        }
        action.Invoke(flag);
    }
}
