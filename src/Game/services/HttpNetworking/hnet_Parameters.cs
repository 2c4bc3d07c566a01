using Engine.Assets;

namespace HttpNetworking;

/// <summary>The backend client's asset ("HttpNetworking/ParametersAsset"): the base address and the request table.</summary>
public class hnet_Parameters : DataAsset
{
    public const string AssetPath = "HttpNetworking/ParametersAsset";

    /// <summary>Stored by number in the request table; the member name names the request record.</summary>
    public enum RequestTypes
    {
        GetSettings = 0,
        GetUserInfo = 1,
        SendUserInfo = 2,
        GetTime = 3,
        Session = 4,
        GetLeaderboard = 5,
        GetLeaderboardUser = 6,
        SetLeaderboardValue = 7,
        GetAllLeaderboardsUser = 8,
        GetScriptables = 9,
        SendPushToken = 10,
        IssueAccount = 11,
    }

    public enum RequestMethods
    {
        Get = 0,
        Post = 1,
    }

    /// <summary>Scheme and host, nothing after the host; a request's URL is this followed by its row's path.</summary>
    public string ApiUrl = "";

    public List<RequestClass> RequestsList = [];

    /// <summary>One row of the request table.</summary>
    public class RequestClass
    {
        public RequestTypes RequestType;
        public RequestMethods RequestMethod = RequestMethods.Get;
        public string RequestPath = "/server/user/get";
    }
}
