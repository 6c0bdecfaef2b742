using System.Diagnostics;
using Talvex.Serialization;

namespace TestSupport;

/// <summary>One readable form: valid encodings to start from, and the read that must either succeed or fail as malformed.</summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Read)
{
    /// <summary>
    /// Heap a case may allocate per input byte, on top of what the form costs on no input at all and
    /// <see cref="WireFuzzer.AllocationSlack"/>: a reader may amplify its input at most this many times.
    /// </summary>
    public int AllocationPerByte { get; init; } = WireFuzzer.MaxAmplification;
}

/// <summary>A case that broke a rule, with what it takes to replay it.</summary>
public sealed record FuzzFailure(string Target, int Seed, int Case, string Problem, byte[] Input)
{
    public override string ToString()
    {
        var hex = Convert.ToHexString(Input.AsSpan(0, Math.Min(Input.Length, 96)));
        return $"{Target} seed {Seed} case {Case}: {Problem} [{Input.Length} bytes: {hex}{(Input.Length > 96 ? "..." : "")}]";
    }
}

/// <summary>
/// Random, truncated and bit-flipped inputs made from valid encodings. Each case must read or throw
/// <see cref="MalformedDataException"/>, allocate at most what the form costs on no input plus a small fixed slack plus
/// <see cref="FuzzTarget.AllocationPerByte"/> per input byte, and end in bounded time.
/// A given seed always makes the same cases.
/// </summary>
public static class WireFuzzer
{
    /// <summary>Fixed heap allowance of every case beyond the form's own cost: exception objects, stack traces, their texts.</summary>
    public const long AllocationSlack = 8 * 1024;

    /// <summary>Bytes a reader may allocate per input byte.</summary>
    public const int MaxAmplification = 16;

    /// <summary>Longest a single case may take; generous, so a loaded machine does not fail it.</summary>
    public static readonly TimeSpan CaseTimeLimit = TimeSpan.FromSeconds(2);

    private static readonly byte[] Interesting = [0x00, 0x01, 0x02, 0x03, 0x04, 0x7F, 0x80, 0xFE, 0xFF];

    /// <summary>Runs every truncation of each seed, then <paramref name="cases"/> mutated inputs.</summary>
    public static List<FuzzFailure> Run(FuzzTarget target, int seed, int cases, int maxFailures = 5)
    {
        var failures = new List<FuzzFailure>();
        var random = new Random(HashCode.Combine(seed, StableHash(target.Name)));
        var baseline = Baseline(target);
        foreach (var valid in target.Seeds)
        {
            // The valid form itself must read; it also warms up the paths before anything is measured.
            Check(target, seed, -1, valid, failures, mustRead: true, baseline);
            for (var length = 0; length < valid.Length && failures.Count < maxFailures; length++)
            {
                Check(target, seed, -2 - length, valid[..length], failures, mustRead: false, baseline);
            }
        }

        for (var i = 0; i < cases && failures.Count < maxFailures; i++)
        {
            Check(target, seed, i, Mutate(random, target.Seeds[random.Next(target.Seeds.Count)]), failures, mustRead: false, baseline);
        }

        return failures;
    }

    /// <summary>The input of one numbered case, for replaying a reported failure.</summary>
    public static byte[] Replay(FuzzTarget target, int seed, int caseNumber)
    {
        var random = new Random(HashCode.Combine(seed, StableHash(target.Name)));
        byte[] input = [];
        for (var i = 0; i <= caseNumber; i++)
        {
            input = Mutate(random, target.Seeds[random.Next(target.Seeds.Count)]);
        }

        return input;
    }

    // What the form costs with no input to read: the record itself, the first failure. Least of a few runs, past type loading.
    private static long Baseline(FuzzTarget target)
    {
        var least = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            least = Math.Min(least, Attempt(target, []).Allocated);
        }

        return least;
    }

    private static void Check(FuzzTarget target, int seed, int number, byte[] input, List<FuzzFailure> failures, bool mustRead, long baseline)
    {
        var budget = baseline + AllocationSlack + (long)target.AllocationPerByte * input.Length;
        var (problem, allocated, elapsed) = Attempt(target, input);
        if (allocated > budget || elapsed > CaseTimeLimit)
        {
            // The first run of a path, read or failed, may pay once for what the process had not touched yet: type
            // loading and static constructors (unless a parallel test got there first), or a shared-pool array
            // that another test's full collection had dropped. The same input read again costs only what the
            // reader allocates; a real fault repeats.
            (problem, allocated, elapsed) = Attempt(target, input);
        }

        if (problem is not null && (mustRead || problem != "malformed"))
        {
            failures.Add(new FuzzFailure(target.Name, seed, number, problem, input));
        }
        else if (allocated > budget)
        {
            failures.Add(new FuzzFailure(target.Name, seed, number, $"allocated {allocated:N0} bytes, {budget:N0} allowed", input));
        }
        else if (elapsed > CaseTimeLimit)
        {
            failures.Add(new FuzzFailure(target.Name, seed, number, $"took {elapsed.TotalMilliseconds:N0} ms", input));
        }
    }

    private static (string? Problem, long Allocated, TimeSpan Elapsed) Attempt(FuzzTarget target, byte[] input)
    {
        var copy = input.ToArray();
        var started = Stopwatch.GetTimestamp();
        var before = GC.GetAllocatedBytesForCurrentThread();
        string? problem = null;
        try
        {
            target.Read(copy);
        }
        catch (MalformedDataException)
        {
            problem = "malformed";
        }
        catch (Exception e)
        {
            problem = $"{e.GetType().Name}: {e.Message}";
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (problem, allocated, Stopwatch.GetElapsedTime(started));
    }

    private static byte[] Mutate(Random random, byte[] valid)
    {
        switch (random.Next(6))
        {
            case 0:
                return valid[..random.Next(valid.Length + 1)];
            case 1:
            {
                var flipped = valid.ToArray();
                for (var n = random.Next(1, 5); n > 0 && flipped.Length > 0; n--)
                {
                    flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                }

                return flipped;
            }

            case 2:
            {
                var changed = valid.ToArray();
                for (var n = random.Next(1, 4); n > 0 && changed.Length > 0; n--)
                {
                    changed[random.Next(changed.Length)] = Interesting[random.Next(Interesting.Length)];
                }

                return changed;
            }

            case 3:
            {
                // A huge or negative tagged count dropped in where a count may stand.
                byte[] count = random.Next(3) switch
                {
                    0 => [0x03, 0xFF, 0xFF, 0xFF, 0x7F],
                    1 => [0x03, 0x00, 0x00, 0x00, 0x80],
                    _ => [0x02, 0xFF, 0x7F],
                };
                var at = random.Next(valid.Length + 1);
                return [.. valid.AsSpan(0, at), .. count, .. valid.AsSpan(Math.Min(valid.Length, at + random.Next(3)))];
            }

            case 4:
            {
                // Valid bytes with a random tail, keeping the leading code bytes.
                var keep = Math.Min(valid.Length, random.Next(1, 4));
                var tail = new byte[random.Next(0, 48)];
                random.NextBytes(tail);
                return [.. valid.AsSpan(0, keep), .. tail];
            }

            default:
            {
                var noise = new byte[random.Next(0, 64)];
                random.NextBytes(noise);
                return noise;
            }
        }
    }

    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
        {
            hash = unchecked((hash * 31) + c);
        }

        return hash;
    }
}
