/*
 * Loads each listed library, reads the XML documentation file beside its assembly and fails with
 * the names of exported interfaces that lack a non-blank summary. The two sides are matched by
 * documentation id.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Architecture.Tests;

/// <summary>Every public interface of the libraries says in one line what it is for.</summary>
public class DocumentationTests
{
    public static readonly TheoryData<string> Libraries = new()
    {
        "Talvex.Protocol", "Talvex.NetClient", "Engine", "Talvex.NetClient.Engine",
    };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void Public_interfaces_carry_a_summary(string library)
    {
        var assembly = Assembly.Load(library);
        var docs = Path.ChangeExtension(assembly.Location, ".xml");
        Assert.True(File.Exists(docs), "No documentation file at " + docs);
        var summarised = XDocument.Load(docs).Descendants("member")
            .Where(m => !string.IsNullOrWhiteSpace(m.Element("summary")?.Value))
            .Select(m => m.Attribute("name")!.Value)
            .ToHashSet(StringComparer.Ordinal);

        // Reflection joins a nested type to its outer one with '+', documentation ids with '.', so
        // Outer+IInner is looked up as T:Outer.IInner. Sorting keeps the failure message stable.
        var missing = assembly.GetExportedTypes()
            .Where(t => t.IsInterface)
            .Select(t => "T:" + t.FullName!.Replace('+', '.'))
            .Where(id => !summarised.Contains(id))
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.True(missing.Length == 0, "Interfaces without a summary:\n" + string.Join("\n", missing));
    }
}
