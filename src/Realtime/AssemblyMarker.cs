/*
 * Declares an empty static class that holds no state or behaviour.
 */
namespace Realtime;
internal static class AssemblyMarker { }
