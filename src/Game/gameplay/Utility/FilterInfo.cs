/*
 * Picks the side Filter limits; equals leaves the value unchanged there.
 */
namespace Utility;

public enum FilterInfo
{
    less = 0,
    more = 1,
    equals = 2,
}
