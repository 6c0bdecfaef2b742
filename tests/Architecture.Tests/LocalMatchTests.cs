using System.Text.RegularExpressions;

namespace Architecture.Tests;

/// <summary>
/// The local match keeps one home per game: a game type is named only by its rules type under
/// devserver/match/modes/ (the lobby is the room's own flow), and every file of the match stays short enough to read.
/// </summary>
public partial class LocalMatchTests
{
    private const int MaxLines = 600;

    [GeneratedRegex(@"\bGameType\.(?!Lobby\b)[A-Z]\w*")]
    private static partial Regex NamedGameType();

    [Fact]
    public void Outside_the_rules_types_the_devserver_names_no_game_type_but_the_lobby()
    {
        var root = LayeringTests.RepositoryRoot();
        var modes = Path.Combine(root, "devserver", "match", "modes") + Path.DirectorySeparatorChar;
        var named = Sources(Path.Combine(root, "devserver"))
            .Where(file => !file.StartsWith(modes, StringComparison.Ordinal))
            .SelectMany(file => File.ReadLines(file).Select((line, i) => (file, line, i)))
            .Where(x => NamedGameType().IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(root, x.file)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();

        Assert.True(named.Count == 0, "A game's rule outside its rules type:\n" + string.Join('\n', named));
    }

    [Fact]
    public void No_file_of_the_local_match_is_longer_than_600_lines()
    {
        var root = LayeringTests.RepositoryRoot();
        var longer = Sources(Path.Combine(root, "devserver", "match"))
            .Select(file => (file, lines: File.ReadLines(file).Count()))
            .Where(x => x.lines > MaxLines)
            .Select(x => $"{Path.GetRelativePath(root, x.file)}: {x.lines} lines")
            .ToList();

        Assert.True(longer.Count == 0, string.Join('\n', longer));
    }

    private static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
}
