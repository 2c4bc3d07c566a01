namespace Utility;

/// <summary>One switch per axis.</summary>
public class BoolVector
{
    public bool x;
    public bool y;
    public bool z;
}
