using Engine.Assets;

namespace SocialSystem;

/// <summary>A read-only user profile: the local player's identity as the backend and the rooms see it.</summary>
public interface ISocialUserProfile
{
    string userName { get; }
    string id { get; }
    bool isFriend { get; }
    /// <summary>0 online, 3 offline.</summary>
    int state { get; }
    Texture2D? image { get; }
}
