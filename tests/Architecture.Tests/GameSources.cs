using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Architecture.Tests;

/// <summary>
/// The game's sources compiled once against the libraries beside this test, so a rule can ask which file declares
/// the type a name binds to.
/// </summary>
internal static class GameSources
{
    private static readonly Lazy<CSharpCompilation> Lazy = new(Compile);

    public static CSharpCompilation Compilation => Lazy.Value;

    /// <summary>
    /// The floor of a game file: the folder under game/ it lives in ("app", "match", ...), or "" for the composition
    /// root, which binds every floor: the files at the root and the project installer.
    /// </summary>
    public static string LayerOf(string path)
    {
        var relative = Path.GetRelativePath(Path.Combine(LayeringTests.RepositoryRoot(), "game"), path).Replace('\\', '/');
        var slash = relative.IndexOf('/');
        return slash < 0 || relative == "app/startup/ProjectInstaller.cs" ? "" : relative[..slash];
    }

    public static string Relative(string path) =>
        Path.GetRelativePath(LayeringTests.RepositoryRoot(), path).Replace('\\', '/');

    /// <summary>Source files of a project folder, without build output.</summary>
    public static IEnumerable<string> Files(string folder)
    {
        var root = Path.Combine(LayeringTests.RepositoryRoot(), folder);
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Relative(f).Split('/').Any(part => part is "bin" or "obj"))
            .Order(StringComparer.Ordinal);
    }

    private static CSharpCompilation Compile()
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        // The implicit usings of an SDK project; the compiler writes them into obj/, which a fresh clone lacks.
        var implicitUsings = CSharpSyntaxTree.ParseText(
            "global using System; global using System.IO; global using System.Collections.Generic; global using System.Linq;" +
            " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", options);
        var trees = Files("game")
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f))
            .Append(implicitUsings);

        // Everything the test process can load except the game itself, whose types come from source here.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileNameWithoutExtension(p) is not ("Game" or "Architecture.Tests"))
            .Select(p => MetadataReference.CreateFromFile(p))
            .ToImmutableArray();
        return CSharpCompilation.Create("GameSources", trees, references,
            new CSharpCompilationOptions(OutputKind.ConsoleApplication, nullableContextOptions: NullableContextOptions.Enable));
    }
}
