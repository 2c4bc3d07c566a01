using Engine.UI;

namespace InGameEventsSystem;

/// <summary>One tile of the events list: the event's name, text and icon, and its countdown, which also restarts an ended event.</summary>
public class InGameEventUiBlock : SectionBlock
{
    public Text? timer;
    public Button? showButton;
    public InGameEvent? m_eventInfo;

    public override void GenerateUI(object? info)
    {
        base.GenerateUI(info);
        m_eventInfo = info as InGameEvent;
        if (showButton is not null)
        {
            showButton.OnClick.RemoveAllListeners();
            showButton.OnClick.AddListener(DisplayEvent);
        }
        ShowTime();
    }

    /// <summary>Shows the tile's event again (bound to the tile's button).</summary>
    public void DisplayEvent()
    {
        if (m_eventInfo is not null) InGameEventsMain.DisplayEvent(m_eventInfo, true);
    }

    protected override void Update() => ShowTime();

    private void ShowTime()
    {
        if (m_eventInfo is not null && timer is not null) timer.Value = m_eventInfo.TimeLeftFormated;
    }
}
