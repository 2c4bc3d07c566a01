/// <summary>The sort keys of content-table entries.</summary>
public interface ISorted
{
    int SortingId();
    string? Name();
}
