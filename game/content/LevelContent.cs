using Glowboard.Engine;

namespace Game.Scripts.Content;

/// <summary>
/// The levels and colour table of a content folder. The scene serves each level's template through the
/// platform's resources, built from the level's file on first load.
/// </summary>
public sealed class LevelContent
{
    public LevelContent(string contentRoot)
    {
        Root = contentRoot;
        Colors = LedColorConfig.Load(Path.Combine(contentRoot, "config", LedColorConfig.FileName));
        Entries = LevelList.LoadEntries(Path.Combine(LevelsFolder, LevelList.FileName));
        Names = Entries.Select(e => e.Name).ToList();
    }

    public string Root { get; }
    public string LevelsFolder => Path.Combine(Root, "levels");
    public LedColorConfig Colors { get; }

    /// <summary>The level names in play order.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The levels in play order with their library categories.</summary>
    public IReadOnlyList<LevelList.Entry> Entries { get; }

    public static LevelContent FromContentFolder() => new(ContentPaths.Root);

    /// <summary>
    /// Reads and checks one level; a problem is a <see cref="ContentFormatException"/> naming the file. A picture that
    /// is not quite the board costs a warning line per socket.
    /// </summary>
    public LevelDefinition LoadLevel(string name)
    {
        if (!LevelList.IsValidName(name)) throw new ContentFormatException(name + LevelFileParser.Extension, 0, $"\"{name}\" is not a level name");
        var level = LevelFileParser.Load(Path.Combine(LevelsFolder, name + LevelFileParser.Extension));
        LevelPlan.Validate(level, Colors.Ranges);
        // Playable, so it is played; the content tests refuse it.
        foreach (var disagreement in LevelPlan.Disagreements(level, Colors.Ranges)) Log.Warning(disagreement.ToString());
        return level;
    }
}
