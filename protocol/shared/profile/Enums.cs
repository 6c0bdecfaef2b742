namespace Plix.Shared.Data.Entity
{
    /// <summary>Which sections of a profile travel in a body.</summary>
    [Flags]
    public enum SerializationRules : byte
    {
        None = 0,
        All = 1,
        General = 2,
        ProfileCustomization = 4,
    }
}

namespace Plix.Shared.Data.DTO.Responses
{
    public enum ChangeNameResult : byte
    {
        Ok = 1,
        DuplicateName = 2,
        TooShort = 3,
        TooLong = 4,
        IllegalCharacters = 5,
    }
}
