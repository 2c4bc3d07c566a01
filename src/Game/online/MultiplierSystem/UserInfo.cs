namespace MultiplierSystem;

/// <summary>A room user: the actor number in the room and the nick name.</summary>
public class UserInfo
{
    public int id;
    public string name = "";

    public UserInfo() { }

    public UserInfo(int id, string name)
    {
        this.id = id;
        this.name = name;
    }
}
