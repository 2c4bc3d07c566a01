/*
 * Forwards a string to its scene event at once, without delay or filtering.
 */
using Engine.Content;

namespace Helpers;

public class StringEventContainer
{
    public class EventAction : SceneEvent<string> { }

    public EventAction action = new();

    public void Invoke(string value) => action.Invoke(value);
}
