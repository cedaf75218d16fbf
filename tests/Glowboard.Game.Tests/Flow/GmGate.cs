using Glowboard.Engine;
using ZantoGM;

namespace Glowboard.Game.Tests.Flow;

/// <summary>The GM controller's ready gate without the GM client behind it: the test says when the GM layer is ready.</summary>
internal sealed class GmGate : ZanGmControllerBase
{
    /// <summary>Places the gate, closed, with the GM services the bootstrap reports to.</summary>
    public static GmGate Place()
    {
        var gate = new SceneObject("GmGate").AddComponent<GmGate>();
        Declare(false);
        ZanGm.SetUp(new ZanGmGameSettings("", false, false, false));
        return gate;
    }

    public static void Declare(bool ready) => IsInitialized = ready;

    protected override void OnAwake() { }

    protected override void Start() { }
}
