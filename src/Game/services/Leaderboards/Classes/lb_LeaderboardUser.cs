namespace Leaderboards.Classes;

/// <summary>One user entry of a board: the score is a map time in milliseconds, lower is better.</summary>
public class lb_LeaderboardUser
{
    public bool status;
    public string name = "";
    public int position;
    public long value;
}
