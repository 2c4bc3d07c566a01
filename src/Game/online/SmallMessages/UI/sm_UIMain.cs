namespace SmallMessages.UI;

/// <summary>The registered announcement view; its presence switches the announcements on.</summary>
public static class sm_UIMain
{
    public static sm_UIController? Controller { get; private set; }

    public static void Init(sm_UIController ctrl)
    {
        Controller = ctrl;
        sm_Main.Init();
    }

    public static void DeInit()
    {
        Controller = null;
        sm_Main.DeInit();
    }
}
