using Engine.Objects;
using UI.Messages;

namespace Utility;

/// <summary>Copies UI templates under the message canvas; found templates are cached for the process, missing ones looked for again.</summary>
public class UIPanelLoader : Behaviour
{
    public string panelPath = "";
    public static Dictionary<string, GameObject> loadedResources = new(StringComparer.Ordinal);

    public static GameObject? Load(string path)
    {
        if (!loadedResources.TryGetValue(path, out var template) || !template.Exists())
        {
            template = Game.GameAssets.Load<GameObject>(path);
            if (template is null) return null;
            loadedResources[path] = template;
        }
        var canvas = MessageManager.MesCanvas;
        var copy = Instantiate(template, canvas, false);
        copy.SetActive(true);
        return copy;
    }

    public void Load() => Load(panelPath);

    public void Close() => Destroy(GameObject);
}
