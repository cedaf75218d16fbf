/*
 * Checks how a scene singleton chooses its instance: when a component wakes, when Instance is
 * first read, and when Instance is set directly. GameBoss counts its OnAwake and Start calls, and
 * EarlyReader reads Instance ahead of the singleton's own Awake, so the tests can tell one
 * registration from two.
 */
using Glowboard.Engine;
using ZantoLog;
using ZantoUtils;

namespace Glowboard.Foundation.Tests.Utils;

public sealed class GameBoss : SingletonBehaviour<GameBoss>
{
    public int OnAwakeCalls;
    public int Starts;

    protected override void OnAwake() => OnAwakeCalls++;
    protected override void Start() => Starts++;
}

/// <summary>Reads the singleton in its own Awake, before the singleton's Awake has run.</summary>
public sealed class EarlyReader : Behaviour
{
    public GameBoss? Seen;
    protected override void Awake() => Seen = GameBoss.Instance;
}

public class SingletonBehaviourTests
{
    [Fact]
    public void OfTwoCopiesOneSurvives_OnAwakeRunsOnce_TheDuplicateNeverStarts()
    {
        using var scene = new FoundationScene();
        var first = new SceneObject("boss 1").AddComponent<GameBoss>();
        var second = new SceneObject("boss 2").AddComponent<GameBoss>();
        // Destruction is deferred and Start comes later than Awake, so frames must pass before
        // either can be checked.
        scene.Host.Frames(2);

        Assert.Same(first, GameBoss.Instance);
        Assert.Equal(1, first.OnAwakeCalls);
        Assert.Equal(0, second.OnAwakeCalls);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal(1, first.Starts);
        Assert.Equal(0, second.Starts);
        Assert.Empty(scene.Lines);
    }

    [Fact]
    public void AnEarlyReaderFindsTheSingletonLazily_ItsOwnAwakeDoesNotRepeatOnAwake()
    {
        using var scene = new FoundationScene();
        var obj = new SceneObject("boss");
        // While the object is inactive no Awake runs, so both components exist before either
        // wakes. The reader was added first and wakes first on activation.
        obj.SetActive(false);
        var reader = obj.AddComponent<EarlyReader>();
        var boss = obj.AddComponent<GameBoss>();
        obj.SetActive(true);

        Assert.Same(boss, reader.Seen);
        Assert.Equal(1, boss.OnAwakeCalls);
        // The singleton's own Awake must recognise itself as the registered instance; treating
        // itself as a duplicate would mark this object for destruction.
        Assert.False(boss.SceneObject.IsDestroyPending);
    }

    [Fact]
    public void WithoutAnInstanceTheLookupLogsAndGivesNull_AfterDestructionItSearchesAgain()
    {
        using var scene = new FoundationScene();
        // The line goes straight to the platform log, so the logger switch does not silence it.
        ZanLog.IsDebugModeOn = false;
        Assert.Null(GameBoss.Instance);
        ZanLog.IsDebugModeOn = true;
        var line = Assert.Single(scene.Lines);
        Assert.Equal((LogLevel.Error, "An instance of Glowboard.Foundation.Tests.Utils.GameBoss is needed in the scene, but there is none."), (line.Level, line.Message));

        var first = new SceneObject("boss 1").AddComponent<GameBoss>();
        EngineObject.Destroy(first.SceneObject);
        // Completes the destruction, so the second component does not meet a living first one and
        // count as the duplicate.
        scene.Host.Step();
        var later = new SceneObject("boss 2").AddComponent<GameBoss>();
        Assert.Same(later, GameBoss.Instance);
        Assert.Equal(1, later.OnAwakeCalls);
    }

    [Fact]
    public void SettingTheInstanceStoresItWithoutChecks()
    {
        using var scene = new FoundationScene();
        var boss = new SceneObject("boss").AddComponent<GameBoss>();
        // Clears the reference but leaves the component in the scene for the next read to find.
        // One OnAwake from waking and one from that lookup make 2.
        GameBoss.Instance = null;
        Assert.Same(boss, GameBoss.Instance);
        Assert.Equal(2, boss.OnAwakeCalls); // a fresh lookup registers again
    }
}
