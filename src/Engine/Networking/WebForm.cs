namespace Engine.Networking;

/// <summary>The plain text fields of a multipart form post, in the order added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    /// <summary>Adds one plain text part named <paramref name="name"/>.</summary>
    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        fields.Add(new(name, value ?? ""));
        return this;
    }

    internal MultipartFormDataContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var (name, value) in fields)
        {
            var part = new StringContent(value, System.Text.Encoding.UTF8);
            // A plain field: a name and no file name, as a browser form sends it.
            part.Headers.ContentType = null;
            content.Add(part, name);
        }
        return content;
    }
}
