using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// Keeps the floors of the game apart: the match model asks for presentation through interfaces it owns, the view
/// implements them, and the menu and the match meet only on the ground floor.
/// </summary>
public class GameLayerTests
{
    /// <summary>Each floor of game/ and the floors whose types its files may name; no floor names the root's.</summary>
    private static readonly Dictionary<string, string[]> MayUse = new()
    {
        [""] = ["app", "uiservices", "match", "matchview", "menu"],
        ["app"] = ["app"],
        ["uiservices"] = ["uiservices", "app"],
        ["match"] = ["match", "app"],
        ["matchview"] = ["matchview", "match", "uiservices", "app"],
        ["menu"] = ["menu", "uiservices", "app"],
    };

    [Fact]
    public void A_game_file_names_only_types_of_the_floors_it_may_use()
    {
        var compilation = GameSources.Compilation;
        var crossings = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tree in compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0))
        {
            var layer = GameSources.LayerOf(tree.FilePath);
            Assert.True(MayUse.ContainsKey(layer), $"{GameSources.Relative(tree.FilePath)} lies in a folder no rule names");
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                var declaredIn = DeclaringFile(symbol);
                if (declaredIn == null) continue;
                var used = GameSources.LayerOf(declaredIn);
                if (used != layer && !MayUse[layer].Contains(used))
                    crossings.Add($"{GameSources.Relative(tree.FilePath)} ({layer}) uses {TopLevel(symbol!)!.Name} ({used})");
            }
        }

        Assert.True(crossings.Count == 0, $"{crossings.Count} names cross a floor:\n" + string.Join("\n", crossings));
    }

    // A game type's rules live in its own folder and are looked up by type; a switch over the type is a rule astray.
    [Fact]
    public void No_game_file_switches_over_the_game_type()
    {
        var compilation = GameSources.Compilation;
        var arms = new List<string>();
        foreach (var tree in compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0))
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var label in tree.GetRoot().DescendantNodes().Where(n => n is CaseSwitchLabelSyntax or ConstantPatternSyntax))
            {
                var value = label is CaseSwitchLabelSyntax c ? c.Value : ((ConstantPatternSyntax)label).Expression;
                if (model.GetTypeInfo(value).Type?.Name == "GameType")
                    arms.Add($"{GameSources.Relative(tree.FilePath)}:{label.GetLocation().GetLineSpan().StartLinePosition.Line + 1} {label}");
            }
        }

        Assert.True(arms.Count == 0, "Switch arms over the game type:\n" + string.Join("\n", arms));
    }

    private static INamedTypeSymbol? TopLevel(ISymbol symbol)
    {
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        while (type?.ContainingType != null) type = type.ContainingType;
        return type;
    }

    private static string? DeclaringFile(ISymbol? symbol)
    {
        if (symbol is null or INamespaceSymbol or ITypeParameterSymbol or ILocalSymbol or IParameterSymbol) return null;
        var type = TopLevel(symbol.OriginalDefinition);
        return type?.Locations.FirstOrDefault(l => l.IsInSource)?.SourceTree?.FilePath is { Length: > 0 } path ? path : null;
    }
}
