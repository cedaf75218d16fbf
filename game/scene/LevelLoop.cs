using System.Collections;
using Game.Scripts.Behaviours;
using Glowboard.Engine;

namespace Game.Scripts.Scene;

/// <summary>
/// Plays the levels of the list in order: creates each level from its template, starts it, and when it reports
/// completion destroys it and creates the next, cycling past the end. A stand-in for the full level session.
/// </summary>
public sealed class LevelLoop : Behaviour
{
    private IReadOnlyList<string> _names = [];
    private int _index;
    private SceneObject? _current;
    private bool _waiting;

    /// <summary>Seconds of game time between a level's completion and the next level.</summary>
    public float PauseBeforeNext = 2f;

    /// <summary>Raised with the level's name once it reported success.</summary>
    public event Action<string>? LevelCompleted;

    public string? CurrentName => _current is null ? null : _names[_index];

    public LevelBehaviour? CurrentLevel => _current?.GetComponent<LevelBehaviour>();

    public static LevelLoop Create(IReadOnlyList<string> names, string? startAt = null)
    {
        if (names.Count == 0) throw new ArgumentException("The level list is empty.", nameof(names));
        var start = startAt is null ? 0 : IndexOf(names, startAt);
        var loop = new SceneObject("LevelLoop").AddComponent<LevelLoop>();
        loop._names = names;
        loop._index = start;
        return loop;
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (var i = 0; i < names.Count; i++)
            if (names[i] == name) return i;
        throw new ArgumentException($"Level \"{name}\" is not in the level list ({string.Join(", ", names)}).", nameof(name));
    }

    protected override void OnEnable() => LevelBehaviour.Completed += OnCompleted;

    protected override void OnDisable() => LevelBehaviour.Completed -= OnCompleted;

    /// <summary>
    /// Creates and starts the level at the current position of the list. A level that cannot be loaded (its error is
    /// already in the log) is skipped for the next one; false only when no level of the list loads.
    /// </summary>
    public bool StartCurrent()
    {
        for (var tries = 0; tries < _names.Count; tries++)
        {
            var template = Resources.Load(LevelTemplateBuilder.ResourcePrefix + _names[_index]);
            if (template is not null)
            {
                _current = Instantiate(template);
                _current.Name = _names[_index];
                _current.GetComponent<LevelBehaviour>()!.Initialize(null);
                return true;
            }
            _index = (_index + 1) % _names.Count;
        }
        return false;
    }

    private void OnCompleted(bool isSuccess)
    {
        if (_current is null || _waiting) return;
        if (isSuccess) LevelCompleted?.Invoke(_names[_index]);
        StartCoroutine(NextAfterPause());
    }

    /// <summary>Leaves the revealed picture and the confetti on screen for a moment before the next level.</summary>
    private IEnumerator NextAfterPause()
    {
        _waiting = true;
        if (PauseBeforeNext > 0) yield return new WaitForSeconds(PauseBeforeNext);
        _waiting = false;
        Destroy(_current);
        _current = null;
        _index = (_index + 1) % _names.Count;
        StartCurrent();
    }
}
