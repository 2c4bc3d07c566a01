/*
 * Closes the generic SceneEvent over five payload types, so each can be used as a named,
 * non-generic class.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Content;

namespace Utility;

public class StringVelmarEvent : SceneEvent<string> { }

public class SpriteVelmarEvent : SceneEvent<Sprite> { }

public class FloatVelmarEvent : SceneEvent<float> { }

public class Vector2VelmarEvent : SceneEvent<Vector2> { }

public class Vector3VelmarEvent : SceneEvent<Vector3> { }
