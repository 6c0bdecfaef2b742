/*
 * Names the states that CharactersProgressProvider.Compute gives a tracked character; Undefined is
 * the default.
 */
namespace Code.Menu.Progress;

public enum CharacterUnlockProgressStatus
{
    Undefined = 0,
    Locked = 1,
    InProgress = 2,
    AvailableToGet = 3,
    Got = 4,
    Selected = 5,
}
