namespace Code.Tools;

/// <summary>Whether the game can reach its servers over a network.</summary>
public interface IInternetConnectionStatusProvider
{
    bool HasConnection { get; }
}
