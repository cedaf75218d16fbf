/*
 * Checks how a resource path is turned into a template by loaders registered for path prefixes,
 * and how the content folder is found. Some tests go through the static Resources class, which
 * they use with a TestHost running, and others build a ResourceLibrary of their own. The Template
 * helper marks what it creates with the name of its loader, so an assert can tell which loader
 * answered. xUnit creates the class anew for each test, so each one starts with an empty log
 * capture.
 */
using Glowboard.Engine.Testing;
using Glowboard.TestSupport;

namespace Glowboard.Engine.Tests.Resources;

public sealed class ResourcesTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private sealed class Marker : Component
    {
        public string Source = "";
    }

    private static SceneObject Template(string name, string source)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<Marker>().Source = source;
        return t;
    }

    [Fact]
    public void A_prefix_loader_gets_the_rest_of_the_path_and_the_template_is_cached()
    {
        using var host = new TestHost();
        var asked = new List<string>();
        // The full name is needed because plain Resources means this test's own namespace here.
        // The list records each call of the loader, so two loads of the same path leaving one
        // entry shows that the second came from the cache.
        Glowboard.Engine.Resources.RegisterLoader("Levels/", name => { asked.Add(name); return Template(name, "levels"); });

        var first = Glowboard.Engine.Resources.Load("Levels/Level_heart");
        var second = Glowboard.Engine.Resources.Load("Levels/Level_heart");
        var marker = Glowboard.Engine.Resources.Load<Marker>("Levels/Level_star");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.True(first.IsTemplate);
        Assert.Equal("Level_heart", first.Name);
        Assert.Equal("levels", marker?.Source);
        Assert.Equal(["Level_heart", "Level_star"], asked);
    }

    [Fact]
    public void The_longest_matching_prefix_wins()
    {
        var library = new ResourceLibrary();
        library.RegisterLoader("", name => Template(name, "any"));
        library.RegisterLoader("Levels/", name => Template(name, "levels"));
        library.RegisterLoader("Levels/Special/", name => Template(name, "special"));

        Assert.Equal("special", library.Load("Levels/Special/a")!.GetComponent<Marker>()!.Source);
        Assert.Equal("levels", library.Load("Levels/b")!.GetComponent<Marker>()!.Source);
        Assert.Equal("any", library.Load("Pictures/c")!.GetComponent<Marker>()!.Source);
        // Backslashes count as slashes and the leading one is dropped, so this becomes "Levels/d"
        // and reaches the levels loader.
        Assert.Equal("levels", library.Load("\\Levels\\d")!.GetComponent<Marker>()!.Source);
    }

    [Fact]
    public void A_missing_resource_is_null_with_an_error_line_and_is_not_cached()
    {
        var library = new ResourceLibrary();
        var available = false;
        // The same path first gives null and later a template. A cached null would hide the
        // resource for good.
        library.RegisterLoader("Levels/", name => available ? Template(name, "late") : null);

        Assert.Null(library.Load("Levels/Level_nope"));
        Assert.Null(library.Load("Nothing/here"));
        available = true;
        Assert.NotNull(library.Load("Levels/Level_nope"));

        var errors = _log.At(LogLevel.Error);
        // A loader that returns null and a path no loader can serve are reported alike, one line
        // each. The successful load adds none.
        Assert.Equal(2, errors.Count);
        Assert.Contains("'Levels/Level_nope'", errors[0].Message);
        Assert.Contains("'Nothing/here'", errors[1].Message);
    }

    [Fact]
    public void A_failing_loader_is_logged_with_its_stack_and_gives_null_but_a_refused_file_is_one_line()
    {
        var library = new ResourceLibrary();
        // The two exception types part ways here: InvalidContentException becomes a single error
        // line with the resource path in front and no stack, while any other kind is logged at the
        // Exception level with its stack.
        library.RegisterLoader("Levels/", name => name == "bad" ? throw new InvalidContentException("bad.level:3: no picture") : throw new InvalidOperationException("loader broke"));

        Assert.Null(library.Load("Levels/x"));
        Assert.NotNull(Assert.Single(_log.Matching(LogLevel.Exception, "loader broke")).StackTrace);

        Assert.Null(library.Load("Levels/bad"));
        var refused = Assert.Single(_log.Matching(LogLevel.Error, "bad.level:3: no picture"));
        Assert.Equal("Resources: 'Levels/bad': bad.level:3: no picture", refused.Message);
        Assert.Null(refused.StackTrace);
        Assert.Single(_log.At(LogLevel.Error));
    }

    [Fact]
    public void Content_folder_is_found_beside_the_program_else_above_it()
    {
        using var dir = new TempDirectory();
        var app = Directory.CreateDirectory(dir.File("repo", "app", "bin")).FullName;
        // Holds only if no folder above the temporary one contains a content folder, since the
        // search goes upwards.
        Assert.Null(ContentPaths.Find(app));

        var repoContent = Directory.CreateDirectory(dir.File("repo", "content")).FullName;
        Assert.Equal(repoContent, ContentPaths.Find(app));

        var besideApp = Directory.CreateDirectory(Path.Combine(app, "content")).FullName;
        // Both folders exist now, and the one nearest to the program wins over the one two levels
        // up.
        Assert.Equal(besideApp, ContentPaths.Find(app));
    }
}
