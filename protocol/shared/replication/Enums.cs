namespace Plix.Shared.Data.Replication;

/// <summary>Room status of a player; declared int, one byte on the wire.</summary>
public enum ClientStatus
{
    New = 1,
    ReadyToSpawn = 2,
    Dead = 3,
    Playing = 4,
}

public enum RelatedObjectType : byte
{
    Equipment = 1,
    StaticSceneObject = 2,
    DeathBox = 3,
    BombToExplode = 4,
}

/// <summary>Masks start at <c>None</c> = 1, not 0.</summary>
[Flags]
public enum CharacterUpdateMask : byte
{
    None = 1,
    State = 2,
    CurrentEquipmentIndex = 4,
    CurrentHealth = 16,
}

/// <summary><c>IsBot</c> is 3, the union of <c>None</c> and <c>IsControlledBy</c>: both sides test it as "all bits set".</summary>
[Flags]
public enum PlayerUpdateMask : byte
{
    None = 1,
    IsControlledBy = 2,
    IsBot = 3,
    Status = 4,
}

[Flags]
public enum DeadCharacterUpdateMask : byte
{
    None = 1,
}

[Flags]
public enum SceneObjectUpdateMask : byte
{
    None = 1,
    RelatedObjectType = 2,
    RelatedObjectId = 4,
    Value1 = 8,
    Value2 = 16,
    Value3 = 32,
    BlockIndex = 64,
}

/// <summary>Identifiers of changed record fields reported by the room repositories.</summary>
public enum ChangeFieldIndexes
{
    PlayerCurrentCharacterIndex = 0,
    PlayerClientStatus = 1,
    CharacterLookAtX = 2,
    CharacterLookAtY = 3,
    CharacterState = 4,
    CharacterIsAiming = 5,
    CharacterCurrentEquipmentIndex = 6,
    CharacterCurrentHealth = 7,
    CharacterCurrentArmor = 8,
    CharacterMaxArmor = 9,
    CharacterMaxHealth = 10,
    CharacterPosition = 11,
    EquipmentState = 12,
    EquipmentSubState = 13,
    EquipmentWeaponBehaviorType = 14,
    EquipmentPrimaryClipSize = 15,
    EquipmentPrimaryBagSize = 16,
    EquipmentSecondaryClipSize = 17,
    EquipmentSecondaryBagSize = 18,
    EquipmentSlot = 19,
    EquipmentCharacterIndex = 20,
    EquipmentLastCharacterIndex = 21,
    EquipmentPlayerIndex = 22,
    EquipmentCurrentHealth = 23,
    EquipmentMaxHealth = 24,
    EquipmentSkinId = 25,
    SceneObjectValue1 = 26,
    SceneObjectValue2 = 27,
    SceneObjectValue3 = 28,
    PlayerIsControlledBy = 29,
    PlayerIsBot = 30,
}

internal static class MaskTest
{
    /// <summary>True when every bit of <paramref name="asked"/> is set in <paramref name="mask"/>.</summary>
    public static bool AllSet(byte mask, byte asked) => (byte)(asked & ~mask) == 0;
}
