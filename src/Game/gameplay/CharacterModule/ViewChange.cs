/*
 * Holds the chosen view in LastView and tells the scene's containers about it through their
 * events. SelectView and SwapView set LastView and then call Refresh, which invokes onActivate on
 * matching containers and onDeactivate on the others. Assigning LastView directly raises nothing
 * until Refresh runs.
 */
using Engine.Content;
using Engine.Objects;
using Engine.Scenes;

namespace CharacterModule;

/// <summary>The scene's view switch: tells content which view is active.</summary>
public class ViewChange : Behaviour
{
    public class ViewContainer
    {
        public ViewType viewType;
        public SceneEvent onActivate = new();
        public SceneEvent onDeactivate = new();
    }

    private static ViewChange? _instance;

    public List<ViewContainer> views = [];

    public static ViewChange? Instance => _instance.Exists() ? _instance : _instance = Finder.First<ViewChange>();

    public ViewType LastView { get; set; }

    public void SelectView(int viewNum) => SelectView((ViewType)viewNum);

    public void SelectView(ViewType viewType)
    {
        LastView = viewType;
        Refresh();
    }

    public void Refresh()
    {
        foreach (var v in views)
        {
            if (v.viewType == LastView) v.onActivate.Invoke();
            else v.onDeactivate.Invoke();
        }
    }

    public void SwapView()
    {
        // Only the two person views swap; from Remote the method returns without a refresh, so no
        // event fires.
        if (LastView == ViewType.FirstPerson) LastView = ViewType.ThirdPerson;
        else if (LastView == ViewType.ThirdPerson) LastView = ViewType.FirstPerson;
        else return;
        Refresh();
    }

    internal static void ResetForTests() => _instance = null;
}
