/*
 * Checks which material a renderer hands out, how named colours map onto a material, and how the
 * sky gradient blends. Reading Material or Materials has a side effect, since it gives the
 * renderer an instance of its own, while SharedMaterial and SharedMaterials show what is assigned
 * without making one. The renderer tests therefore depend on the order in which these properties
 * are read.
 */
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Raylib.Tests.Model;

public class MaterialTests
{
    [Fact]
    public void Renderer_material_is_an_instance_made_on_first_access()
    {
        using var host = new TestHost();
        var shared = new Material("Plastic") { MainColor = Color.Red };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read makes the instance and puts it in place of the shared material on this
        // renderer, which is why SharedMaterial returns it below while the other renderer keeps
        // the shared one.
        var instance = a.Material!;
        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.Material);
        Assert.Same(instance, a.SharedMaterial);
        Assert.Equal(Color.Red, instance.MainColor);

        instance.MainColor = Color.Blue;
        Assert.Equal(Color.Red, shared.MainColor);
        Assert.Same(shared, b.SharedMaterial);

        // Assigning a shared material again drops the instance; the next access makes a fresh one.
        a.SharedMaterial = shared;
        Assert.NotSame(instance, a.Material);
    }

    [Fact]
    public void Instantiated_copy_shares_the_original_instance_until_it_asks_for_its_own()
    {
        using var host = new TestHost();
        var obj = new SceneObject("Led");
        var led = obj.AddComponent<LedRenderer>();
        // Read before the copy is made, so the renderer already holds its own instance and the
        // copy starts out pointing at that one.
        var original = led.Materials[0];
        var copy = EngineObject.Instantiate(led);
        // Reading Materials here instead would give the copy its own instance and spoil the check.
        Assert.Same(original, copy.SharedMaterials[0]);
        var own = copy.Materials[0];
        Assert.NotSame(original, own);
        Assert.Same(original, led.Materials[0]);
    }

    [Fact]
    public void Named_colours_alias_the_main_colour_and_report_their_presence()
    {
        var m = new Material();
        Assert.True(m.HasProperty("_BaseColor"));
        Assert.True(m.HasProperty("_Color"));
        Assert.True(m.HasProperty("_EmissionColor"));
        Assert.False(m.HasProperty("_RimColor"));

        m.SetColor("_BaseColor", new Color(0.2f, 0.4f, 0.6f, 0.5f));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), m.MainColor);
        Assert.Equal(m.MainColor, m.GetColor("_Color"));
        m.SetColor("_EmissionColor", Color.Green);
        Assert.Equal(Color.Green, m.EmissionColor);

        m.SetColor("_RimColor", Color.White);
        Assert.True(m.HasProperty("_RimColor"));
        // A name that was not set reads as black instead of throwing; HasProperty is the way to
        // tell the two apart.
        Assert.Equal(Color.Black, m.GetColor("_Unknown"));

        var copy = new Material(m);
        copy.MainColor = Color.Black;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), m.MainColor);
        Assert.Equal(Color.White, copy.GetColor("_RimColor"));
    }

    [Fact]
    public void Sky_gradient_runs_from_bottom_through_horizon_to_top()
    {
        var sky = new SkyMaterial { TopColor = Color.Blue, HorizonColor = Color.White, BottomColor = Color.Black, Exponent = 1 };
        Assert.Equal(Color.Blue, sky.Evaluate(1));
        Assert.Equal(Color.White, sky.Evaluate(0));
        Assert.Equal(Color.Black, sky.Evaluate(-1));
        // With an exponent of 1 the blend is linear: halfway from white (1, 1, 1) to blue (0, 0,
        // 1) is (0.5, 0.5, 1).
        Assert.Equal(new Color(0.5f, 0.5f, 1f), sky.Evaluate(0.5f));
    }
}
