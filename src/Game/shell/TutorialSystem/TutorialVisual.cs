using Engine.Objects;

namespace TutorialSystem;

/// <summary>The objects a tutorial block shows and hides; content binds the block's visualisation to <see cref="Show"/>.</summary>
public class TutorialVisual : Behaviour
{
    public List<GameObject> objects = [];

    public void Show(bool on)
    {
        foreach (var go in objects)
            if (go.Exists()) go.SetActive(on);
    }
}
