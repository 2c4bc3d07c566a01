/*
 * SelectView(int) casts to these numbers, so 1 selects ThirdPerson.
 */
namespace CharacterModule;

public enum ViewType
{
    FirstPerson = 0,
    ThirdPerson = 1,
    Remote = 2,
}
