/*
 * Checks levels against the real board and plays a sample of them to the end with the autoplay
 * bot. Every shipped level is only started, and its sockets are compared with the plan worked out
 * from its file. The bot then plays the levels chosen by SampleLevelNames, and the sockets' final
 * colours and physics state are examined. The last tests load small faulty levels written in place
 * and compare the log lines, listening to the static log event only around the loads.
 */
using Game.Scripts.Bot;
using Game.Scripts.Content;
using Game.Scripts.Scene;
using Glowboard.Engine;

namespace Glowboard.Game.Tests.Bot;

public class PlaythroughTests
{
    public static TheoryData<string> LevelNames() => Content.ShippedContentTests.LevelNames();

    /// <summary>
    /// The first and the middle level of each category, and the biggest board: in one process the levels play in
    /// turn, so every shipped level is played to its end by the program's own runs, several at once, in the app's tests.
    /// </summary>
    public static TheoryData<string> SampleLevelNames()
    {
        var shipped = LevelList.LoadEntries(Path.Combine(TestContent.Levels, LevelList.FileName));
        // The middle is the element at Count / 2: of five levels the third, of four also the
        // third. A category with a single level yields the same name twice, which Distinct removes
        // below, as it does when the biggest board is already in the sample.
        var sample = shipped.GroupBy(e => e.Category).SelectMany(g => new[] { g.First().Name, g.ElementAt(g.Count() / 2).Name }).ToList();
        sample.Add(shipped.Select(e => e.Name).MaxBy(n => { var l = LevelFileParser.Load(Path.Combine(TestContent.Levels, n + LevelFileParser.Extension)); return l.Columns * l.Rows; })!);
        var data = new TheoryData<string>();
        foreach (var name in sample.Distinct()) data.Add(name);
        return data;
    }

    /// <summary>
    /// Compares three things: the number of sockets, the number per needed colour, and the usable
    /// colours, which must be exactly the colours needed, without repeats. Plan sockets with no
    /// need are left out first. Both sides are sorted because the order of grouping carries no
    /// meaning.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Every_shipped_level_samples_on_the_real_board_as_planned(string name)
    {
        using var game = new GameScene();
        var level = game.StartLevel(name);
        var content = game.Scene.Content;
        var plan = LevelPlan.Sockets(content.LoadLevel(name), content.Colors.Ranges).Where(p => p.Need is not null).ToList();

        Assert.Equal(plan.Count, level.SocketAmount);
        var expected = plan.GroupBy(p => p.Need!.Value).ToDictionary(g => g.Key, g => g.Count());
        var actual = game.Sockets().GroupBy(s => s._needLedColor).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(expected.OrderBy(p => p.Key), actual.OrderBy(p => p.Key));
        Assert.Equal(level._usableColors.OrderBy(c => c), actual.Keys.OrderBy(c => c));
    }

    [Theory]
    [MemberData(nameof(SampleLevelNames))]
    public void The_bot_plays_shipped_levels_through_the_pointer_path_to_completion(string name)
    {
        using var game = new GameScene();
        // Seeded before the bot starts and the level is built, so that random choices repeat from
        // run to run.
        Rand.Seed(3);
        var bot = AutoplayBot.Start(game.Input);
        var level = game.StartLevel(name);
        // Collected before play, so the same socket objects can be examined after the level has
        // ended.
        var sockets = game.Sockets();
        Assert.True(game.Host.RunUntil(() => game.Completions.Count > 0, 60 * 120), $"filled {level.FilledSockets} of {level.SocketAmount}");

        Assert.Equal([true], game.Results);
        Assert.Equal(1, bot.LevelsPlayed);
        Assert.Equal(level.SocketAmount, level.FilledSockets);
        Assert.All(sockets, s => Assert.Equal(s._needLedColor, s.CurrentLed!.GetLedColor()));
        // Knocked off by the spatula: each knock pushes back by 1 and sideways by -1 or 0. Only impulses change
        // the horizontal velocity, and a socket the blade reaches again is knocked again.
        var knocked = sockets.Select(s => s.GetComponent<Rigidbody>()!).Where(b => !b.IsKinematic).ToList();
        Assert.NotEmpty(knocked);
        Assert.All(knocked, b =>
        {
            // An impulse changes velocity by impulse / mass, so velocity times mass gives back the
            // sum of the impulses. Three knocks, for example, give Z = -3 and an X sum between -3
            // and 0. Both sums must be whole numbers.
            var knocks = -b.Velocity.Z * b.Mass;
            var sideways = b.Velocity.X * b.Mass;
            Assert.Equal(MathF.Round(knocks), knocks, 3);
            Assert.InRange(knocks, 1f, 10f);
            Assert.Equal(MathF.Round(sideways), sideways, 3);
            Assert.InRange(sideways, -knocks, 0f);
        });
    }

    [Fact]
    public void A_level_whose_picture_is_not_quite_its_board_is_played_with_a_warning_line_per_socket()
    {
        using var game = new GameScene(("repeat", "title: Repeat\ncolors: RED GREEN\nlegend:\n  R = #E53935\n  G = #43A047\npicture:\n  RG\nmanual:\n  2,1 = GREEN\n"));
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning) warnings.Add(e.Message);
        }
        Log.Written += OnLog;
        try
        {
            Assert.NotNull(Resources.Load(LevelTemplateBuilder.ResourcePrefix + "repeat"));
        }
        finally
        {
            Log.Written -= OnLog;
        }
        Assert.Equal(["repeat.level:9: socket 2,1: the manual GREEN changes nothing: the picture gives GREEN there already"], warnings);
    }

    [Fact]
    public void A_missing_or_broken_level_is_refused_in_one_line_naming_the_file()
    {
        using var game = new GameScene(("broken", "title: Broken\ncolors: RED\n"), ("wrong", "title: Wrong\ncolors: RED\nlegend:\n  R = #E53935\npicture:\n  R\nsockets: 0x0\n"));
        var lines = new List<LogEntry>();
        void OnLog(LogEntry e) => lines.Add(e);
        Log.Written += OnLog;
        try
        {
            Assert.Null(Resources.Load(LevelTemplateBuilder.ResourcePrefix + "broken"));
            Assert.Null(Resources.Load(LevelTemplateBuilder.ResourcePrefix + "wrong"));
            Assert.Null(Resources.Load(LevelTemplateBuilder.ResourcePrefix + "ghost"));
        }
        finally
        {
            Log.Written -= OnLog;
        }
        Assert.Equal(
            [
                "Resources: 'Levels/Level_broken': broken.level: missing section \"legend:\"",
                "Resources: 'Levels/Level_wrong': wrong.level:7: sockets must be between 1x1 and 48x48",
                "Resources: 'Levels/Level_ghost': ghost.level: level file not found at " + Path.Combine(game.Scene.Content.LevelsFolder, "ghost.level"),
            ],
            lines.Select(l => l.Message));
        Assert.All(lines, l => Assert.True(l.Level == LogLevel.Error && l.StackTrace is null, l.ToString()));
    }
}
