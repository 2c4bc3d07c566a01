using Engine.Content;
using Engine.Objects;

namespace Customization;

/// <summary>
/// Raises scene events when listed items are equipped: when it starts and after every change of the
/// equipped selection while it is enabled.
/// </summary>
public class IsSelectedItem : Behaviour
{
    private static SceneEvent? changedSelected;

    /// <summary>Raised after the equipped selection changed; kept for the process.</summary>
    public static SceneEvent ChangedSelected => changedSelected ??= new SceneEvent();

    public List<ReactionClass> Reactions = [];

    /// <summary>Announces a change of the equipped selection.</summary>
    public static void Changed() => ChangedSelected.Invoke();

    protected override void Start()
    {
        foreach (var r in Reactions)
            if (r.onStart) CheckReaction(r);
    }

    // Registered while enabled only: a hidden or re-enabled component reacts once per change.
    protected override void OnEnable() => ChangedSelected.AddListener(Listener);

    protected override void OnDisable() => ChangedSelected.RemoveListener(Listener);

    public void CheckReaction(ReactionClass r)
    {
        foreach (var id in r.items)
        {
            if (!CustomizationMain.IsSelected(id)) continue;
            r.Event.Invoke();
            return;
        }
    }

    public void Listener()
    {
        foreach (var r in Reactions) CheckReaction(r);
    }

    internal static void ResetForTests() => changedSelected = null;

    public class ReactionClass
    {
        public List<string> items = [];
        public bool onStart = true;
        public SceneEvent Event = new();
    }
}
