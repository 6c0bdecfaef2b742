/*
 * Exercises the shared helpers through their public surface: gzip decompression, the once-only
 * dispose base class and the console logger's line format. Decompression is checked against a
 * fixed hex sample and against data packed by a local helper, covering good, damaged, joined and
 * oversized input. The tests share only constants and static helpers, so they can run in any
 * order.
 */
using Talvex.Serialization;
using System.IO.Compression;
using Talvex.Common.Utils;
using Talvex.Common.Utils.Helpers;
using Talvex.Common.Utils.Logging;
using Talvex.Contract.Common.Logging;

namespace Talvex.Protocol.Tests.Tasks;

public class UtilsTests
{
    [Fact]
    public void Decompress_LiteralGzip()
    {
        // gzip of "hello" (no name, mtime 0).
        var gz = Convert.FromHexString(Hello);
        Assert.Equal("hello"u8.ToArray(), CompressHelper.Decompress(gz));
    }

    private const string Hello = "1F8B0800000000000003CB48CDC9C9070086A6103605000000";

    /// <summary>
    /// The last case ends in the little-endian size 05 00 00 01, which reads as 16,777,221 instead
    /// of 5.
    /// </summary>
    [Theory]
    [InlineData("1F8B08000000000000FFDEADBEEF")]
    [InlineData("")]
    [InlineData("1F8B0800000000000003CB48CDC9C9070086A61036")] // size cut off
    [InlineData(Hello + "00")] // bytes after the trailer
    [InlineData("1F8B0800000000000003CB48CDC9C9070086A6103605000001")] // wrong size
    public void Decompress_CorruptStreamFails(string hex)
    {
        Assert.ThrowsAny<MalformedDataException>(() => CompressHelper.Decompress(Convert.FromHexString(hex)));
    }

    [Fact]
    public void Decompress_StreamCutInsideTheDataFails_ConcatenatedMembersRead()
    {
        // The list is about 24 KB of text, so half of its compressed form ends within the data,
        // not in the header or trailer.
        var gz = Gzip(System.Text.Encoding.ASCII.GetBytes(string.Join(",", Enumerable.Range(0, 5000))));
        Assert.Throws<MalformedDataException>(() => CompressHelper.Decompress(gz[..(gz.Length / 2)]));

        // Bytes after a trailer are accepted when they form another complete member; the outputs
        // are joined.
        Assert.Equal("hellohello"u8.ToArray(), CompressHelper.Decompress(Convert.FromHexString(Hello + Hello)));
    }

    [Fact]
    public void Decompress_OutputBeyondCapFails()
    {
        var gz = Gzip(new byte[1000]);
        // The cap is inclusive: 1000 bytes pass at 1000 and fail at 999.
        Assert.Equal(1000, CompressHelper.Decompress(gz, 1000).Length);
        Assert.Throws<MalformedDataException>(() => CompressHelper.Decompress(gz, 999));
        Assert.Equal(64 * 1024 * 1024, CompressHelper.MaxDecompressedBytes);
    }

    [Fact]
    public void OnceDisposable_RunsImplOnceUnderRace()
    {
        var d = new Counting();
        // Returns only after all 64 calls finish, so the count read next is final.
        Parallel.For(0, 64, _ => d.Dispose());
        Assert.Equal(1, d.Count);
    }

    [Theory]
    [InlineData("", @"^\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2}\|-?\d+ ERROR: text$")]
    [InlineData("[net] ", @"^\[net\] \d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2}\|-?\d+ ERROR: text$")]
    public void ConsoleLogger_LineFormat(string prefix, string pattern)
    {
        var output = new StringWriter();
        var logger = new ConsoleLogger(prefix, LogLevel.Debug, output);
        logger.Error("text");
        logger.Error(new InvalidOperationException("oops"));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(pattern, lines[0]);
        // An exception that was never thrown has no stack trace, so its text stays on one line.
        Assert.Contains("ERROR: System.InvalidOperationException: oops", lines[1]);
    }

    private static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        // Must be closed before the buffer is read, because disposal writes the final block and
        // trailer.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest))
        {
            gz.Write(data);
        }

        return ms.ToArray();
    }

    private sealed class Counting : OnceDisposable
    {
        public int Count;

        /// <summary>
        /// Atomic, so a second concurrent run would show in the count and not be lost.
        /// </summary>
        protected override void DisposeImpl() => Interlocked.Increment(ref Count);
    }
}
