namespace SocialSystem;

/// <summary>The result of a social call: an untyped value and a text.</summary>
public delegate void SocialSystemDeleagte(object? info, string? textInfo);
