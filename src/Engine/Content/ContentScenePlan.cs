using Engine.Scenes;

namespace Engine.Content;

/// <summary>A checked scene file, built on the main thread into a scene inside the scene manager's batch.</summary>
internal sealed class ContentScenePlan(List<ObjectNode> roots, SceneSettings settings, Dictionary<(string Path, Type Type), (string File, string JsonPath)> assets) : IScenePlan
{
    public void Build(Scene into)
    {
        TreeBuilder.LoadAssets(assets);
        foreach (var r in roots) TreeBuilder.Create(r, null);
        TreeBuilder.Fill(roots);
        SceneSettings.Set(into, settings);
    }
}
