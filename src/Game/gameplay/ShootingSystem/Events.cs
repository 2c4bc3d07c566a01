using Engine.Content;

namespace ShootingSystem;

/// <summary>A scene event whose handlers take one value array.</summary>
public class TEvent : SceneEvent<object[]> { }

/// <summary>A scene event whose handlers take one value.</summary>
public class IEvent<T> : SceneEvent<T> { }
