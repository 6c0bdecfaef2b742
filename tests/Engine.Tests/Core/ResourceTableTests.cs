/*
 * Checks that a csv file in the content folder loads as unchanged text by its bare name, using a
 * temporary folder of its own.
 */
namespace Engine.Tests.Core;

public sealed class ResourceTableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public ResourceTableTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An I/O error during clean-up must not fail the test, so the folder may stay behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_csv_table_loads_by_its_name_without_the_extension()
    {
        File.WriteAllText(Path.Combine(_dir, "Table.csv"), "KEY;en\nhello;Hello\n");
        using var host = Headless.Create(out _, new EngineOptions { ContentRoot = _dir });

        Assert.Equal("KEY;en\nhello;Hello\n", host.Loop.Resources.Load<string>("Table"));
        Assert.True(host.Loop.Resources.Exists("Table"));
    }
}
