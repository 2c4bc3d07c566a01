using System.Text.Json;

namespace Realtime.Server;

/// <summary>The templates the game makes over the network, as its scenes list them: every object pool
/// component ("NetworkInstantiator.Synchronizer") names its templates in "allowedTemplates". Hosts give the
/// result to <see cref="ServerOptions.AllowedPrefabs"/>.</summary>
public static class NetworkedTemplates
{
    public const string PoolComponentType = "NetworkInstantiator.Synchronizer";

    /// <summary>The templates named by the scene files ("*.scene.json") in <paramref name="folder"/>; empty
    /// when there are none. A scene that cannot be read is skipped and reported through <paramref name="log"/>.</summary>
    public static HashSet<string> FromScenes(string folder, Action<LogLevel, string>? log = null)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            log?.Invoke(LogLevel.Warning, $"no scene folder at {folder}; no template may be made over the network");
            return names;
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*.scene.json").Order(StringComparer.Ordinal))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(file));
                Collect(document.RootElement, names);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                log?.Invoke(LogLevel.Warning, $"scene {file} unreadable ({e.Message}); its networked templates are left out");
            }
        }
        return names;
    }

    private static void Collect(JsonElement element, HashSet<string> names)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                    && type.ValueEquals(PoolComponentType)
                    && element.TryGetProperty("allowedTemplates", out var list) && list.ValueKind == JsonValueKind.Array)
                {
                    foreach (var name in list.EnumerateArray())
                        if (name.ValueKind == JsonValueKind.String && name.GetString() is { Length: > 0 } text)
                            names.Add(text);
                }
                foreach (var member in element.EnumerateObject())
                    Collect(member.Value, names);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    Collect(item, names);
                break;
        }
    }
}
