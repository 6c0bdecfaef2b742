/*
 * Covers GlobalParameter, a named setting with one optional slot for each value type, and the
 * typed lookup GetParameterValue on DataStorage. The layout tests fix the flag byte in front of
 * each nullable slot, and the lookup tests fix which slot a requested type reads and which message
 * each failure gives. The lookups mostly use the standard fixture storage, whose parameters are
 * found by name.
 */
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Storage;
using Protocol.Tests.Serialization;

namespace Protocol.Tests.Storage;

public class GlobalParameterTests
{
    /// <summary>
    /// After id, name and string come the slots in the order int, float, bool, date, long. A slot
    /// is flag 00 alone, or 01 and then the value, so the long row shows four zero flags before 01
    /// and the eight bytes of 5. The string has no flag: unset, it is simply length 0.
    /// </summary>
    [Theory]
    // Name "MaxPlayers", empty string, int 20, the other four flags 0.
    [InlineData("int", "01 01 0A 4D 61 78 50 6C 61 79 65 72 73 00 01 01 14 00 00 00 00")]
    [InlineData("long", "01 02 01 57 00 00 00 00 00 01 05 00 00 00 00 00 00 00")]
    // UTC date of tick 1: bit 62 carries the kind.
    [InlineData("date", "01 03 01 44 01 73 00 00 00 01 01 00 00 00 00 00 00 40 00")]
    [InlineData("float and bool", "01 04 01 46 00 00 01 00 00 C0 3F 01 01 00 00")]
    public void Slots_travel_behind_flag_bytes(string slots, string hex)
    {
        GlobalParameter parameter = slots switch
        {
            "int" => new() { Id = 1, Name = "MaxPlayers", IntValue = 20 },
            "long" => new() { Id = 2, Name = "W", LongValue = 5 },
            "date" => new() { Id = 3, Name = "D", StringValue = "s", DateTimeValue = new DateTime(1, DateTimeKind.Utc) },
            _ => new() { Id = 4, Name = "F", FloatValue = 1.5f, BoolValue = true },
        };
        Assert.Equal(hex, Wire.Serialized(parameter));
        Assert.Equal(hex, Wire.Serialized(Wire.Read<GlobalParameter>(hex)));
    }

    [Fact]
    public void A_flag_other_than_1_leaves_the_slot_empty_and_reads_no_value()
    {
        // The int flag is 02 and the float flag 01 follows at once. Had the reader taken an int
        // value after 02, the float would be read from the wrong place and not come out as 1. The
        // date slot gets the same treatment with FF.
        var read = Wire.Read<GlobalParameter>("01 01 01 41 00 02 01 00 00 80 3F 00 FF 00 00");
        Assert.Null(read.IntValue);
        Assert.Equal(1f, read.FloatValue);
        Assert.Null(read.BoolValue);
        Assert.Null(read.DateTimeValue);
    }

    [Fact]
    public void Typed_reads_pick_the_slot_of_the_requested_type()
    {
        var storage = StorageBuilder.Standard()
            .SetParameter("Text", "hello")
            .SetParameter("Ratio", 0.5f)
            .Build();

        Assert.Equal(20, storage.GetParameterValue<int>("MaxPlayers"));
        Assert.True(storage.GetParameterValue<bool>("IsLeaderBoardOn"));
        Assert.False(storage.GetParameterValue<bool>("UberServer"));
        Assert.Equal(10_000L, storage.GetParameterValue<long>("WalletCapacity"));
        Assert.Equal(0.5f, storage.GetParameterValue<float>("Ratio"));
        Assert.Equal("hello", storage.GetParameterValue<string>("Text"));
        // MaxPlayers has only its int set, yet reading it as a string gives empty text and no
        // error.
        Assert.Equal("", storage.GetParameterValue<string>("MaxPlayers"));
    }

    /// <summary>
    /// The first row differs from MaxPlayers only in case, so names are matched exactly.
    /// WalletCapacity exists but holds a long, so its int slot is empty and the message differs.
    /// </summary>
    [Theory]
    [InlineData("maxplayers", "Parameter maxplayers was not found")]
    [InlineData("WalletCapacity", "Parameter has null value")]
    public void Int_read_failures_name_the_cause(string name, string message) =>
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => StorageBuilder.Standard().Build().GetParameterValue<int>(name)).Message);

    [Fact]
    public void Unsupported_types_and_empty_dates_are_unknown_types()
    {
        var storage = StorageBuilder.Standard().Build();
        Assert.Equal("Unknown parameter type Double", Assert.ThrowsAny<Exception>(() => storage.GetParameterValue<double>("MaxPlayers")).Message);
        // Dates do have a slot, but an empty one is reported as an unknown type, unlike an empty
        // int, which is reported as a null value.
        Assert.Equal("Unknown parameter type DateTime", Assert.ThrowsAny<Exception>(() => storage.GetParameterValue<DateTime>("MaxPlayers")).Message);
        // A new storage with no parameters loaded gives the ordinary not-found message.
        Assert.Equal("Parameter X was not found", Assert.ThrowsAny<Exception>(() => new DataStorage().GetParameterValue<int>("X")).Message);
    }
}
