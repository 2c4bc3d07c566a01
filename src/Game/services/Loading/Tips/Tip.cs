using Utility;

namespace Loading.Tips;

/// <summary>One loading-screen tip and the kind of icon shown beside it.</summary>
public class Tip
{
    public string message = "";
    public IconType iconType;

    public Tip() { }

    public Tip(string newMessage, IconType newIconType)
    {
        message = newMessage;
        iconType = newIconType;
    }
}
