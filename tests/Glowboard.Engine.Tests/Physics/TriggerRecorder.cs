namespace Glowboard.Engine.Tests.Physics;

/// <summary>Notes the name of every collider its object's triggers enter, in order.</summary>
internal sealed class TriggerRecorder : Behaviour
{
    public readonly List<string> Entered = new();

    protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
}
