/*
 * Nests the caller's flag as JSON text in a string field beside the identity.
 */
namespace HttpNetworking.RequestClasses;

/// <summary>A keep-alive: {"newSession": bool}.</summary>
public class Session : RequestIdentity
{
    public string data = "";

    public override void Builder(object data)
    {
        base.Builder(data);
        this.data = DataText(data);
    }
}
