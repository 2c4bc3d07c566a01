/*
 * Carries the backend's answer for all boards; lb_Main caches each entry under its board_key when
 * status is true.
 */
namespace Leaderboards.Classes.Responser;

/// <summary>The player's entries on all boards.</summary>
public class lb_GetAllBoardClass
{
    public bool status;
    public string name = "none";
    public List<UserBoardValue> boards = [];

    public class UserBoardValue
    {
        public string board_key = "";
        public lb_LeaderboardUser data = new();
    }
}
