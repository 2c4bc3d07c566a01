/*
 * Room kinds that MultiplierMainManager.currentMode holds and RoomTypeRegulator compares with its
 * entries.
 */
namespace MultiplierSystem;

public enum RoomType
{
    standardMP = 0,
    race = 1,
    ofline = 2,
}
