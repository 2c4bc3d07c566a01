using Engine.Content;
using Engine.Networking;
using Engine.Objects;
using Engine.Platform;
using Game;
using Helpers;
using HttpNetworking;
using static HttpNetworking.hnet_Parameters;

namespace GameTests.Backend;

/// <summary>Game tests that talk to a backend: a scripted one by default, the request table in place, a fixed version.</summary>
public abstract class BackendTest : GameTest
{
    public const string Version = "1.2.3";
    public const string Base = "http://backend.test";

    protected BackendTest(bool fake = true, float frame = 0.02f) : base(frame)
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Application.UseIdentity(Version, "test.vorn");
        AddAsset(hnet_Parameters.AssetPath, Table());
        if (fake)
        {
            Fake = new FakeBackend();
            WebRequest.UseHandler(Fake);
            hnet_Main.UseBackend(Base);
        }
    }

    protected FakeBackend Fake { get; } = null!;

    /// <summary>The content's request table.</summary>
    public static hnet_Parameters Table(string apiUrl = Base)
    {
        var p = new hnet_Parameters { ApiUrl = apiUrl };
        string[] paths = ["/server/settings/get", "/server/user/get", "/server/user/set", "/server/time", "/server/session", "/server/lb/board",
            "/server/lb/user", "/server/lb/set", "/server/lb/all", "/server/data/get", "/server/push/token"];
        for (var i = 0; i < paths.Length; i++)
        {
            p.RequestsList.Add(new RequestClass
            {
                RequestType = (RequestTypes)i,
                RequestMethod = i == (int)RequestTypes.GetTime ? RequestMethods.Get : RequestMethods.Post,
                RequestPath = paths[i],
            });
        }
        return p;
    }

    /// <summary>One frame, after every running request has its answer ready (bounded wait).</summary>
    protected void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            WebRequest.WaitForAnswers(TimeSpan.FromSeconds(10));
            Host.RunFrames(1);
        }
    }

    /// <summary>Frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out.</summary>
    protected bool FrameUntil(Func<bool> condition, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>A loaded server clock, as the boot scene holds one.</summary>
    protected static ServerTimePinger Clock()
    {
        var go = new GameObject("clock");
        return go.AddComponent<ServerTimePinger>();
    }

    public override void Dispose()
    {
        WebRequest.UseHandler(null);
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
