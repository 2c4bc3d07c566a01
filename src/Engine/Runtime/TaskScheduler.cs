namespace Engine.Runtime;

/// <summary>Runs the frame-stepped tasks: once per frame in the tasks phase, and again at the end of the frame for those waiting on it.</summary>
internal sealed class TaskScheduler
{
    private readonly List<EngineTask> tasks = [];

    public int Count => tasks.Count;

    public void Add(EngineTask task) => tasks.Add(task);

    public void RunFrame() => Run(endOfFrame: false);

    public void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        var count = tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tasks[i];
            if (endOfFrame && !t.AtEndOfFrame) continue;
            t.Step(endOfFrame);
        }
        tasks.RemoveAll(static t => !t.IsRunning);
    }

    public void Clear()
    {
        foreach (var t in tasks) t.Stop();
        tasks.Clear();
    }
}
