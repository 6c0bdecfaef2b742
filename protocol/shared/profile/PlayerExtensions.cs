using Plix.Shared.Data.Entity;

namespace Plix.Shared.Extensions;

public static class PlayerExtensions
{
    /// <summary>True when every bit of <paramref name="flag"/> is set in <paramref name="rules"/>, or when the rules say <c>All</c>.</summary>
    public static bool CheckRules(this SerializationRules rules, SerializationRules flag)
    {
        var bits = (byte)rules;
        return (bits & (byte)flag) == (byte)flag || (bits & (byte)SerializationRules.All) != 0;
    }
}
