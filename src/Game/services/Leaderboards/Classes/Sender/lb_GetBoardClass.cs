namespace Leaderboards.Classes.Sender;

/// <summary>The data of a board page request.</summary>
public class lb_GetBoardClass
{
    public string board = "";
    public int page = 1;
}
