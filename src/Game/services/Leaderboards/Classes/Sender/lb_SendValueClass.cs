namespace Leaderboards.Classes.Sender;

/// <summary>The data of a score post: the score as a floating-point number.</summary>
public class lb_SendValueClass
{
    public string board = "";
    public double newValue;
}
