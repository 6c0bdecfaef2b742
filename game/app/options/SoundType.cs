/*
 * Names the four volumes that each have their own decibel limits.
 */
namespace Code.App.Options;

public enum SoundType
{
    Master = 0,
    Effects = 1,
    Music = 2,
    UI = 3,
}
