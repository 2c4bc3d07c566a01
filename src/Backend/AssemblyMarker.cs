/*
 * Declares an empty internal type; typeof on it yields this assembly.
 */
namespace Backend;
internal static class AssemblyMarker { }
