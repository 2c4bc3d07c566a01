/*
 * Phases of surfing; runing is zero, hence the default value.
 */
namespace CharacterModule;

public enum SurfState
{
    runing = 0,
    surfing = 1,
    jumpedFromSurf = 2,
}
