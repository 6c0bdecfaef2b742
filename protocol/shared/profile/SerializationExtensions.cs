using Plix.Shared.Data.Entity;
using Talvex.Serialization;

namespace Plix.Shared.Extensions;

/// <summary>The profile block of backend responses and the int lists of the game-ended event.</summary>
public static class SerializationExtensions
{
    public static void WritePlayer(this ITypeWriter writer, Player? player, SerializationRules rules)
    {
        try
        {
            writer.Write(player is not null);
            if (player is null)
            {
                return;
            }

            writer.Write((byte)rules);
            writer.Write(player.Id);
            player.SerializeBody(writer, rules);
        }
        catch (Exception e)
        {
            throw PlayerError(e);
        }
    }

    public static Player? ReadPlayer(this ITypeReader reader) => ReadPlayer(reader, out _);

    /// <summary>Also reports the rules the block was read with (they stand inside the block).</summary>
    public static Player? ReadPlayer(this ITypeReader reader, out SerializationRules rules)
    {
        rules = SerializationRules.None;
        try
        {
            if (!reader.ReadBool())
            {
                return null;
            }

            var player = new Player();
            rules = (SerializationRules)reader.ReadByte();
            player.Id = reader.ReadInt();
            player.DeserializeBody(reader, rules);
            return player;
        }
        catch (Exception e)
        {
            throw new MalformedDataException(PlayerErrorText(e), e);
        }
    }

    public static void WriteList(this ITypeWriter writer, IReadOnlyList<int>? list)
    {
        if (list is null)
        {
            writer.Write(0);
            return;
        }

        writer.Write(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            writer.Write(list[i]);
        }
    }

    public static List<int> ReadIntList(this ITypeReader reader)
    {
        try
        {
            var count = reader.ReadInt();
            // Each element takes at least two bytes; refuse counts the input cannot hold before sizing.
            if (count < 0 || (long)count * 2 > reader.Remaining)
            {
                throw new MalformedDataException($"Invalid int list count {count}");
            }

            var list = new List<int>(count);
            for (var i = 0; i < count; i++)
            {
                list.Add(reader.ReadInt());
            }

            return list;
        }
        catch (Exception e)
        {
            throw new MalformedDataException($"Error deserializing list<int>: {e.Message}", e);
        }
    }

    private static Exception PlayerError(Exception e) => new(PlayerErrorText(e), e);

    // The text says "serializing" on reads too; only the type tells the directions apart.
    private static string PlayerErrorText(Exception e) => $"Error serializing entity Player: {e.Message}";
}
