using System.Collections;
using Glowboard.Engine;
using ZantoLog;

namespace ZantoCoroutine;

/// <summary>Exercises the scheduler's operations when its scene starts; not part of the game.</summary>
public sealed class ZantoCoroutineDemo : Behaviour
{
    private const int Ticks = 12;

    private readonly ZanLog _log = new("ZantoCoroutineDemo", DebugLevels.Debug);

    protected override void Start()
    {
        // Without a key the routine is named by its method, so a second instance needs an override.
        Count("keyless").StartCoroutine(onFinished: stopped => Finished("keyless", stopped));
        CoroutineController.DoAfterGivenTime(3f, () =>
            Count("override").StartCoroutine(overrideIfExists: true, onFinished: stopped => Finished("override", stopped)));
        // A fresh instance of the routine names the running one.
        CoroutineController.DoAfterGivenTime(6f, () => Count("fresh").StopCoroutine());

        CoroutineController.DoAfterGivenTime(10f, () => _log.Debug("killme fired"), "killme");
        CoroutineController.DoAfterGivenTime(9f, () => CoroutineController.StopCoroutine("killme"));

        // Under its own key the same routine runs beside the keyless one.
        Count("myKey").StartCoroutine("myKey", onFinished: stopped => Finished("myKey", stopped));
    }

    private void Finished(string name, bool stopped) => _log.Debug(name + (stopped ? " stopped" : " ended"));

    private IEnumerator Count(string name)
    {
        for (var i = 1; i <= Ticks; i++)
        {
            _log.Debug(name + " " + i);
            yield return new WaitForSeconds(1f);
        }
    }
}
