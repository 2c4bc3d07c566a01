namespace HttpNetworking.RequestClasses;

/// <summary>A request record: filled from the caller's data when the request is sent, then written as the form field "s".</summary>
public interface IRequestClass
{
    void Builder(object data);
}
