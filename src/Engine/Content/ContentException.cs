namespace Engine.Content;

/// <summary>
/// A content file that can't be loaded: bad JSON, an unknown type or field, a value of the wrong
/// shape, a missing reference, method or asset. The message reads "file: $.json.path: problem".
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The file, relative to the resources root (or the name given for outside data).</summary>
    public string File { get; }

    /// <summary>Where in the file, as a JSON path such as <c>$.objects[2].components[0].speed</c>.</summary>
    public string JsonPath { get; }

    public string Problem { get; }
}
