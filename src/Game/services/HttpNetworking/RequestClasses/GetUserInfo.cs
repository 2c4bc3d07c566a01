/*
 * Sends the identity with a fixed platform number; the caller's data goes unused.
 */
namespace HttpNetworking.RequestClasses;

/// <summary>The save lookup.</summary>
public class GetUserInfo : RequestIdentity
{
    public int platform = 1;

    public override void Builder(object data)
    {
        base.Builder(data);
        platform = 1;
    }
}
