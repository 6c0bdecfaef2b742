using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// "Go to file" finds every type: a production file holds one public top-level type and is named after it. Small
/// records and enums may stand beside the one type that uses them.
/// </summary>
public class OneTypePerFileTests
{
    /// <summary>The production projects' folders.</summary>
    private static readonly string[] Projects = ["protocol", "netclient", "engine", "game", "devserver"];

    [Fact]
    public void A_file_holds_one_public_top_level_type_named_after_it()
    {
        var faults = new List<string>();
        foreach (var file in Projects.SelectMany(GameSources.Files))
        {
            var relative = GameSources.Relative(file);
            var fault = FaultOf(file, File.ReadAllText(file));
            if (fault != null && !Waiting.Contains(relative))
                faults.Add($"{relative}: {fault}");
        }

        Assert.True(faults.Count == 0, $"{faults.Count} files break the rule:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_waiting_list_names_only_files_that_still_break_the_rule()
    {
        var root = LayeringTests.RepositoryRoot();
        var mended = Waiting.Where(f => !File.Exists(Path.Combine(root, f)) || FaultOf(f, File.ReadAllText(Path.Combine(root, f))) == null);
        Assert.Empty(mended);
    }

    /// <summary>What is wrong with a file, or null: more than one public type besides records and enums, or a name of none.</summary>
    public static string? FaultOf(string path, string text)
    {
        var types = CSharpSyntaxTree.ParseText(text).GetCompilationUnitRoot().DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
            .OfType<MemberDeclarationSyntax>()
            .Where(m => m is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax && m.Modifiers.Any(SyntaxKind.PublicKeyword))
            .Select(m => (Name: NameOf(m), Small: m is EnumDeclarationSyntax or RecordDeclarationSyntax))
            .ToList();
        if (types.Count == 0) return null;
        var main = types.Where(t => !t.Small).Select(t => t.Name).Distinct().ToList();
        if (main.Count > 1) return "holds " + string.Join(", ", main);
        var file = Path.GetFileNameWithoutExtension(path);
        // Partial types may spread over files named Type.Part.cs.
        bool NamedAfter(string name) => file == name || file.StartsWith(name + ".", StringComparison.Ordinal);
        if (main.Count == 1) return NamedAfter(main[0]) ? null : "named after none of " + main[0];
        return types.Any(t => NamedAfter(t.Name)) ? null : "named after none of " + string.Join(", ", types.Select(t => t.Name));
    }

    private static string NameOf(MemberDeclarationSyntax member) => member switch
    {
        BaseTypeDeclarationSyntax type => type.Identifier.Text,
        DelegateDeclarationSyntax d => d.Identifier.Text,
        _ => "",
    };

    /// <summary>
    /// Files that still break the rule, each awaiting its split; the list only shrinks (the test above fails on a mended
    /// file left here).
    /// </summary>
    private static readonly HashSet<string> Waiting = new(StringComparer.Ordinal)
    {
    };
}
