using Game.Scripts.Content;

namespace Glowboard.Game.Tests;

/// <summary>
/// A throw-away content folder holding the shipped colour table and levels, with any small levels a test writes
/// placed first in the level list.
/// </summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder(params (string Name, string Text)[] levels)
    {
        Root = Path.Combine(Path.GetTempPath(), "glowboard-game-tests-" + Guid.NewGuid().ToString("N"));
        var levelsDir = Path.Combine(Root, "levels");
        Directory.CreateDirectory(levelsDir);
        Directory.CreateDirectory(Path.Combine(Root, "config"));
        File.Copy(Path.Combine(TestContent.Config, LedColorConfig.FileName), Path.Combine(Root, "config", LedColorConfig.FileName));
        var names = new List<string>();
        File.Copy(Path.Combine(TestContent.Levels, PictureCredits.FileName), Path.Combine(levelsDir, PictureCredits.FileName));
        foreach (var file in Directory.GetFiles(TestContent.Levels, "*" + LevelFileParser.Extension))
            File.Copy(file, Path.Combine(levelsDir, Path.GetFileName(file)));
        foreach (var (name, text) in levels)
        {
            File.WriteAllText(Path.Combine(levelsDir, name + LevelFileParser.Extension), text);
            names.Add(name);
        }
        // The shipped ones keep their library categories.
        names.AddRange(LevelList.LoadEntries(Path.Combine(TestContent.Levels, LevelList.FileName)).Select(e => $"{e.Name} {e.Category}"));
        File.WriteAllLines(Path.Combine(levelsDir, LevelList.FileName), names);
    }

    public string Root { get; }

    public void Dispose()
    {
        // An IOException, such as a file still open or a folder already gone, must not fail a test
        // that has passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
