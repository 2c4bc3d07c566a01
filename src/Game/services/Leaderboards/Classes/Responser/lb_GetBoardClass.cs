/*
 * Holds one page of a board, which lb_Main caches by page.
 */
namespace Leaderboards.Classes.Responser;

/// <summary>A board page.</summary>
public class lb_GetBoardClass
{
    public bool status;
    public int localUserPos;
    public List<lb_LeaderboardUser> users = [];
}
