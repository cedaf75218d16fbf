/*
 * Pins down when destroyed objects are really gone. In the live scene Destroy only marks its
 * target, and the end of the next host step removes it, so the tests look both before and after
 * that step. A template is gone as soon as Destroy returns.
 */
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Core;

public class DestroyedTests
{
    private sealed class Marker : Behaviour { }

    [Fact]
    public void AnObjectIsGoneOnlyAtTheEndOfTheFrame_WithItsChildrenAndComponents()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        var marker = obj.AddComponent<Marker>();
        var child = new SceneObject("c", obj.Transform);

        EngineObject.Destroy(obj);
        Assert.True(obj.IsDestroyPending);
        Assert.False(obj.IsDestroyed);
        // A pending object still counts as existing, so code running later in the same frame can
        // go on using it.
        Assert.True(EngineObject.Exists(obj));

        host.Step();
        Assert.False(EngineObject.Exists(obj));
        Assert.False(EngineObject.Exists(marker));
        Assert.False(EngineObject.Exists(child));
        // Exists accepts null and answers false, so callers need no null check of their own.
        Assert.False(EngineObject.Exists(null));
        Assert.False(obj.ActiveInHierarchy);
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.DoesNotContain(obj, host.World.Roots);
        // Destroying again is harmless.
        EngineObject.Destroy(obj);
        host.Step();
    }

    [Fact]
    public void ADestroyedComponentLeavesItsObject()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        var marker = obj.AddComponent<Marker>();
        EngineObject.Destroy(marker);
        // Until the frame ends, GetComponent still finds the marked component.
        Assert.Same(marker, obj.GetComponent<Marker>());
        host.Step();
        Assert.True(marker.IsDestroyed);
        Assert.Null(obj.GetComponent<Marker>());
        Assert.True(EngineObject.Exists(obj));
    }

    [Fact]
    public void ATemplateIsDestroyedAtOnce()
    {
        using var host = new TestHost();
        var template = SceneObject.CreateTemplate("t");
        var part = new SceneObject("p", template.Transform);
        // No step follows, so the template and its child have to be gone within this call.
        EngineObject.Destroy(template);
        Assert.True(template.IsDestroyed);
        Assert.True(part.IsDestroyed);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(template));
    }
}
