using ResourcesPreloader;

namespace Customization;

/// <summary>A callback taking a loaded resource.</summary>
public delegate void ResourceLoadRequest<in T>(T? resource);

public static class ResourceLoader
{
    /// <summary>Loads <paramref name="id"/> through the resource cache; a failed load reaches <paramref name="onSuccessLoad"/> with null.</summary>
    public static void Load<T>(string id, ResourceLoadRequest<T> onSuccessLoad, ResourceLoadRequest<T>? onFailedLoad) where T : class
    {
        _ = onFailedLoad;
        rp_Main.LoadAsync(id, loaded => onSuccessLoad(rp_Main.ChangeType(loaded, typeof(T)) as T));
    }
}
