using System.Collections.Concurrent;
using Engine.Assets;
using Engine.Scenes;

namespace Utility.SceneManagment;

/// <summary>
/// Reads scenes that are sure to come on a worker ahead of their load, so the boot doesn't wait on
/// the files: each read is handed out once, to the first load of that scene. A read that failed, or
/// was made before a content folder was mounted, is done again at the load.
/// </summary>
public sealed class ReadAheadSceneSource(ISceneSource inner) : ISceneSource
{
    private readonly ConcurrentDictionary<string, (Task<IScenePlan> Plan, string Folders)> ahead = new(StringComparer.Ordinal);

    public IEnumerable<string> SceneNames => inner.SceneNames;

    /// <summary>Starts reading <paramref name="names"/> in order once <paramref name="after"/> has finished.</summary>
    public void ReadAhead(Task after, params string[] names)
    {
        var previous = after;
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            var folders = Folders();
            var plan = previous.ContinueWith(_ => inner.Prepare(name), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
            if (!ahead.TryAdd(name, (plan, folders))) continue;
            previous = plan;
        }
    }

    public IScenePlan Prepare(string name, IProgress<float>? progress = null)
    {
        if (ahead.TryRemove(name, out var read) && read.Folders == Folders())
        {
            Task.WhenAny(read.Plan).Wait();
            if (read.Plan.IsCompletedSuccessfully)
            {
                progress?.Report(1f);
                return read.Plan.Result;
            }
        }
        // Read now: its error, if any, is reported by the load as it stands.
        return inner.Prepare(name, progress);
    }

    private static string Folders() => string.Join('\n', [Resources.Root, .. Resources.MountedFolders]);
}
