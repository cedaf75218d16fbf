using System.Text.RegularExpressions;

namespace Glowboard.Game.Tests;

/// <summary>
/// The arrows inside game/ point one way: the colour vocabulary and board geometry (basics) use no other game
/// folder, content uses basics only, and the level maker the two of them. Read from the sources, since the game
/// is one assembly and its namespaces do not follow its folders.
/// </summary>
public sealed partial class GameLayersTests
{
    private static readonly string RepositoryRoot = Directory.GetParent(TestContent.Root)!.FullName;
    private static readonly string GameRoot = Path.Combine(RepositoryRoot, "game");

    public static TheoryData<string, string[]> Layers => new()
    {
        { "game/basics", [] },
        { "game/content", ["basics"] },
        { "tools/levelmaker", ["basics", "content"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_folder_names_no_game_type_from_a_folder_above_it(string folder, string[] mayUse)
    {
        var declaredIn = GameTypesByFolder();
        var allowed = new HashSet<string>(mayUse) { Path.GetFileName(folder) };
        var found = new List<string>();
        foreach (var file in Sources(Path.Combine(RepositoryRoot, folder)))
            foreach (Match word in Identifier().Matches(File.ReadAllText(file)))
                if (declaredIn.TryGetValue(word.Value, out var folders) && !folders.Overlaps(allowed))
                    found.Add($"{Path.GetRelativePath(RepositoryRoot, file)}: {word.Value} ({string.Join(", ", folders)})");
        Assert.Empty(found.Distinct());
    }

    [Fact]
    public void The_check_sees_a_type_from_above()
    {
        // Guards the scan itself: a name it failed to collect would make every folder pass.
        var declaredIn = GameTypesByFolder();
        Assert.Contains("scene", declaredIn["LevelTemplateBuilder"]);
        Assert.Contains("board", declaredIn["SocketBehaviour"]);
        Assert.Contains("basics", declaredIn["LedColor"]);
    }

    /// <summary>Each type name declared under game/, with the game folders that declare it.</summary>
    private static Dictionary<string, HashSet<string>> GameTypesByFolder()
    {
        var map = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var folder in Directory.GetDirectories(GameRoot))
        {
            var name = Path.GetFileName(folder);
            foreach (var file in Sources(folder))
                foreach (Match m in Declaration().Matches(File.ReadAllText(file)))
                {
                    if (!map.TryGetValue(m.Groups[1].Value, out var set)) map[m.Groups[1].Value] = set = [];
                    set.Add(name);
                }
        }
        return map;
    }

    private static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    [GeneratedRegex(@"\b(?:class|struct|enum|interface|record)\s+([A-Z]\w*)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Z]\w*")]
    private static partial Regex Identifier();
}
