using System.Text.Json;

namespace Engine.Content;

/// <summary>A field's JSON value with the file, path and id scope it came from (an override keeps its own).</summary>
internal sealed record FieldValue(ContentMember Member, JsonElement Value, string File, string Path, Scope Scope);
