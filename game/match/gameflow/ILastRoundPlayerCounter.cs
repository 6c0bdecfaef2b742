using Code.App.Services;

namespace Code.Match.GameFlow;

/// <summary>Records how many characters are alive when a round's countdown ends.</summary>
public interface ILastRoundPlayerCounter : IInitializable
{
}
