/*
 * Slots of an axis mapping; GetExtAxis picks each source's handling by them.
 */
namespace ExternalInputManagement;

public enum InputSources
{
    KeyCodeNegative = 0,
    KeyCodePositive = 1,
    Axis = 2,
}
