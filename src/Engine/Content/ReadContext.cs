namespace Engine.Content;

/// <summary>
/// How values are read: in a check pass (no live object is touched, references and assets are only
/// checked and collected) or in a live pass on the main thread (references resolve to built objects).
/// </summary>
internal sealed class ReadContext(string file, Scope? scope, bool live)
{
    public string File { get; } = file;
    public Scope? Scope { get; } = scope;
    public bool Live { get; } = live;

    /// <summary>Assets named by the content, gathered by a check pass so a build can load them first.</summary>
    public HashSet<(string Path, Type Type)>? Assets { get; init; }

    public ContentException Fail(string path, string problem) => new(File, path, problem);
}
