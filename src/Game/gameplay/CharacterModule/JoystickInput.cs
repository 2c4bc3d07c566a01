using System.Numerics;
using Engine.Objects;

namespace CharacterModule;

/// <summary>An input source: a 2D value of one kind of input, read by the character's input controller.</summary>
public class JoystickInput : Behaviour
{
    public VariableType variableType;
    public bool autoClean = true;
    public Vector2 sensivity;
    public Vector2 tempData;

    public virtual Vector2 GetInputData() => tempData;

    public virtual void SetTempX(float v) => tempData.X = sensivity.X * v;

    public virtual void SetTempY(float v) => tempData.Y = sensivity.Y * v;

    public virtual void SetTemp(Vector2 v) => tempData = v * sensivity;

    public virtual void Clean() => tempData = Vector2.Zero;

    public void AutoClean()
    {
        if (autoClean) Clean();
    }

    public void SetAutoClean(bool value) => autoClean = value;
}
