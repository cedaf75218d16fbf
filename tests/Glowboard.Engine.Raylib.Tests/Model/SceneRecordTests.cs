/*
 * Compares frames through SceneRecord, whose one call both answers whether the frame equals the
 * last one and stores it for the next comparison, so the order of calls decides each result. Frame
 * builds a small set of batches, FrameAfter picks the variant for a named change, and the theory
 * alters settings, texture or mesh itself for the rest. The meshes and the texture are static and
 * two cases alter them in place, so each case first records its own baseline.
 */
using System.Numerics;
using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Raylib.Tests.Model;

/// <summary>
/// What tells a still 3D view from one that moved: a frame counts as the same only when every batch, instance and
/// setting is what the frame before had, and any one change, however small, makes it differ.
/// </summary>
public sealed class SceneRecordTests
{
    /// <summary>
    /// Shared by all the frames built here, so two frames with equal arguments refer to the same
    /// meshes and texture and can count as the same.
    /// </summary>
    private static readonly Mesh Ring = MeshFactory.Ring(0.3f, 0.42f, 0.14f);
    private static readonly Mesh Bulb = MeshFactory.Quad("Bulb");
    private static readonly Texture2D Picture = new(2, 2);

    private static readonly SceneSettings Settings = new(800, 450, 16f / 9f, Matrix4x4.CreateLookAt(new Vector3(0, 5, -5), Vector3.Zero, Vector3.UnitY),
        Quaternion.Identity, 50f, 0.3f, 1000f, CameraClear.Skybox, Color.Black, -Vector3.UnitY, Color.White, new Color(0.5f, 0.5f, 0.5f),
        Color.White, Color.White, Color.White, 0.7f, true);

    /// <summary>
    /// These names are matched as strings in the theory's switch and in FrameAfter. A name known to
    /// neither leaves the frame unchanged, and the theory then fails because nothing differs.
    /// </summary>
    public static TheoryData<string> Changes =>
        ["one instance moved", "one instance tinted", "an instance more", "a batch less", "batches in another order",
         "the texture's pixels", "the mesh's vertices", "the camera", "the drawing's size", "the light", "the sky"];

    [Fact]
    public void The_same_frame_again_is_the_same_and_the_first_frame_never_is()
    {
        var record = new SceneRecord();
        Assert.False(record.SameAsLastThenRecord(Settings, Frame().Used));
        Assert.True(record.SameAsLastThenRecord(Settings, Frame().Used));
        Assert.True(record.SameAsLastThenRecord(Settings, Frame().Used));
        // Forgetting brings back the state of a new record, so even an identical frame counts as
        // different once.
        record.Forget();
        Assert.False(record.SameAsLastThenRecord(Settings, Frame().Used));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_makes_the_frame_differ_and_the_next_like_it_the_same(string change)
    {
        var record = new SceneRecord();
        // Called for its recording alone; the answer for a first frame is false and is tested
        // elsewhere.
        record.SameAsLastThenRecord(Settings, Frame().Used);
        Assert.True(record.SameAsLastThenRecord(Settings, Frame().Used));

        var settings = Settings;
        var frame = FrameAfter(change);
        switch (change)
        {
            // No pixel is written first: applying the texture is enough to count as a change.
            case "the texture's pixels": Picture.Apply(); break;
            case "the mesh's vertices":
                // The mesh gets its own geometry back, so the contents are equal and the frame
                // must still differ. The setting of geometry has to be noticed, not a difference
                // in vertices.
                Bulb.SetGeometry(Bulb.Vertices.ToArray(), Bulb.Normals.ToArray(), Bulb.Uv.ToArray(), Bulb.Indices.Select(i => (int)i).ToArray());
                break;
            case "the camera": settings = settings with { View = Matrix4x4.CreateLookAt(new Vector3(0, 5, -5.01f), Vector3.Zero, Vector3.UnitY) }; break;
            // The aspect in the settings stays at 16:9, so the size is all that differs.
            case "the drawing's size": settings = settings with { Width = 600, Height = 338 }; break;
            case "the light": settings = settings with { LightColor = new Color(1f, 0.9f, 0.9f) }; break;
            case "the sky": settings = settings with { SkyTop = new Color(0.5f, 0.7f, 1f) }; break;
        }
        // This call also stores the changed frame, which the next assertion relies on.
        Assert.False(record.SameAsLastThenRecord(settings, frame.Used), change);
        // Recorded in its place: the same changed frame again stands still.
        Assert.True(record.SameAsLastThenRecord(settings, FrameAfter(change).Used), change);
    }

    /// <summary>The frame as the change leaves it (the same frame when the change is to something else).</summary>
    private static InstanceBatches FrameAfter(string change) => change switch
    {
        "one instance moved" => Frame(moveLast: 0.001f),
        "one instance tinted" => Frame(tint: new Color(0.9f, 0.2f, 0.2f)),
        "an instance more" => Frame(rings: 6),
        "a batch less" => Frame(bulbs: false),
        "batches in another order" => Frame(bulbsFirst: true),
        _ => Frame(),
    };

    /// <summary>A small frame: a few rings, one of them maybe moved or tinted, and textured bulbs.</summary>
    private static InstanceBatches Frame(int rings = 5, float moveLast = 0f, Color? tint = null, bool bulbs = true, bool bulbsFirst = false)
    {
        // New batches on each call, so frames that count as the same do so by their contents, not
        // by being one object.
        var batches = new InstanceBatches();
        var ringKey = new BatchKey(Ring, null, new Vector4(1, 1, 0, 0), DrawPass.Opaque, false);
        var bulbKey = new BatchKey(Bulb, Picture, new Vector4(1, 1, 0, 0), DrawPass.Opaque, false);
        void AddBulbs()
        {
            if (!bulbs) return;
            for (var i = 0; i < 3; i++) batches.Add(bulbKey, Matrix4x4.CreateTranslation(i, 1, 0), Color.White, Color.Black, 0.5f);
        }
        // The bulbs go in either before or after the rings with the same contents, so the order of
        // the batches is the whole difference.
        if (bulbsFirst) AddBulbs();
        for (var i = 0; i < rings; i++)
        {
            // Only the last ring moves: with five rings its x goes from 4 to 4.001, and the other
            // instances stay as they were.
            var x = i + (i == rings - 1 ? moveLast : 0f);
            // The tint goes to the first ring alone, so a comparison that looked just at the end
            // of a batch would miss it.
            var color = i == 0 && tint is { } t ? t : new Color(0.1f, 0.1f, 0.1f);
            batches.Add(ringKey, Matrix4x4.CreateTranslation(x, 0, 0), color, Color.Black, 0.5f);
        }
        if (!bulbsFirst) AddBulbs();
        return batches;
    }
}
