namespace Bench;

/// <summary>How the scripted player plays a round.</summary>
internal enum StandInPolicy
{
    /// <summary>Never touches a key.</summary>
    Idle,

    /// <summary>Heads for the round's goal and ignores its rule.</summary>
    Careless,

    /// <summary>Follows the round's rule, a reaction time late.</summary>
    Careful,
}
