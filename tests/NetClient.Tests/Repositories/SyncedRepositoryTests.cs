/*
 * Checks the storage rules of the index-keyed repositories, and that the revision number is
 * guarded by a lock. The lock test fetches the private lock by reflection and holds it while
 * another thread tries to write.
 */
using Code.Network.Repositories;
using Plix.Shared.Data.Replication;

namespace NetClient.Tests.Repositories;

public class SyncedRepositoryTests
{
    private static LiveCharacterDataLight Live(int index, int characterId = 1) => new() { Index = index, CharacterId = characterId };

    [Fact]
    public void Add_keeps_the_first_record_and_get_all_is_the_live_map()
    {
        var repository = new LiveCharacterRepository(new RecordingLogger());
        var first = Live(3, 1);
        repository.Add(first);
        // Same index with another CharacterId: the second record is dropped without an exception.
        repository.Add(Live(3, 2));
        var map = repository.GetAll();
        // Added after GetAll, so index 4 appears in the map only if that is the live one and not a
        // snapshot.
        repository.Add(Live(4));
        repository.Remove(99);

        Assert.Same(first, repository.Get(3));
        Assert.Equal([3, 4], map.Keys.Order());
        Assert.Null(repository.Get(5));
        Assert.False(repository.TryGet(5, out _));
        Assert.True(repository.ContainsIndex(4));
        repository.Remove(4);
        Assert.False(map.ContainsKey(4));
    }

    [Fact]
    public void Revision_is_kept_under_its_lock_across_threads()
    {
        var repository = new PlayerRepository(new RecordingLogger());
        Assert.Equal(0, repository.GetRevision());

        // Covers 1 to 1000, as the upper bound is exclusive. The last writer is unpredictable, so
        // the single write of 12 afterwards fixes the expected value.
        Parallel.For(1, 1001, i => repository.SetRevision(i));
        repository.SetRevision(12);

        Assert.Equal(12, repository.GetRevision());

        // A writer on another thread waits while the revision's lock is held, and lands once it is let go.
        var mutex = (Lock)typeof(SyncedRepositoryBase<PlayerDataLight>)
            .GetField("_revisionMutex", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(repository)!;
        using var written = new ManualResetEventSlim();
        var writer = new Thread(() =>
        {
            repository.SetRevision(7);
            written.Set();
        });
        // The variable has to be typed Lock: through an object reference this statement would take
        // a monitor instead and would not hold the writer back.
        lock (mutex)
        {
            writer.Start();
            Assert.False(written.Wait(200), "the revision was written past its lock");
            // A Lock can be entered again by the thread that holds it, so this read does not
            // deadlock.
            Assert.Equal(12, repository.GetRevision());
        }

        Assert.True(written.Wait(10_000));
        Assert.Equal(7, repository.GetRevision());
    }
}
