using Engine.Platform;

namespace HttpNetworking.RequestClasses;

/// <summary>The remote settings: only the app version travels.</summary>
public class GetSettings : IRequestClass
{
    public string Version = "0";

    public void Builder(object data) => Version = Application.Version;
}
