/*
 * Plays small text-defined levels in a simulated scene, from reading the picture to the completion
 * report. Most tests build a GameScene, start a level, pick a colour, send pointer input and step
 * the host, then read the sockets and the level's counters. The callback given to StartLevel
 * changes the new instance before its sockets read the picture, which is how sockets get moved or
 * materials swapped. The last tests need no scene and check the wiggle direction as plain
 * arithmetic.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Controllers;
using Game.Scripts.Scene;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Glowboard.Game.Tests.Board;

public class LevelFlowTests
{
    /// <summary>
    /// Three sockets in one row: columns 1 and 3 need RED, column 2 needs GREEN. Tests in the other
    /// classes of this folder start from it too, so a change of size or order breaks their counts.
    /// </summary>
    internal const string Row = """
        title: Row
        colors: RED GREEN
        legend:
          R = #E53935
          G = #43A047
        picture:
          RGR
        """;

    /// <summary>
    /// Six cells, addressed as column,row from the top left. Cells 3,1 and 1,2 are black; the
    /// manual entries turn the red cell 1,1 GREEN and put RED on the black cell 3,1.
    /// </summary>
    private const string Sampling = """
        title: Sampling
        colors: RED GREEN
        legend:
          . = #000000
          R = #E53935
          G = #43A047
        picture:
          RG.
          .RG
        manual:
          1,1 = GREEN
          3,1 = RED
        """;

    [Fact]
    public void Initialize_announces_the_start_sets_the_sky_calls_back_and_only_then_sets_up_the_palette()
    {
        using var game = new GameScene(("row", Row));
        var template = Resources.Load(LevelTemplateBuilder.ResourcePrefix + "row")!;
        // Instantiated by hand, since the test itself has to call Initialize to watch the order of
        // its steps.
        var level = EngineObject.Instantiate(template).GetComponent<LevelBehaviour>()!;
        var seen = new List<string>();
        string State() => $"sky:{RenderSettings.Sky == level._skybox} numbers:{UIColorSwitcher.OrdinalCurrentLedNumer} bar:{game.Scene.ColorPickerBar.ActiveSelf}";
        void OnStarted() => seen.Add("Started " + State());
        LevelBehaviour.Started += OnStarted;
        try
        {
            level.Initialize(() => seen.Add("callback " + State()));
        }
        finally
        {
            // Started is static, so a handler left on it would also run for levels started by
            // later tests.
            LevelBehaviour.Started -= OnStarted;
        }
        seen.Add("after " + State());
        Assert.Equal(
            ["Started sky:False numbers:0 bar:False", "callback sky:True numbers:0 bar:False", "after sky:True numbers:2 bar:True"],
            seen);
    }

    [Fact]
    public void Removing_as_many_sockets_as_count_runs_the_end_sequence()
    {
        using var game = new GameScene(("row", Row));
        var level = game.StartLevel("row");
        var picture = level.GetComponentInChildren<PictureBehaviour>()!;
        // No LED is placed here: the count of removed sockets alone triggers the end. Two of three
        // leave the coloured picture out of place, and the third moves it at once.
        level.RemoveSocket();
        level.RemoveSocket();
        Assert.NotEqual(Vector3.Zero, picture._originalModel!.Transform.LocalPosition);
        level.RemoveSocket();
        Assert.Equal(Vector3.Zero, picture._originalModel.Transform.LocalPosition);
        // Nothing is reported after 1.9 s and one success is by 2.1 s, which puts the delay at
        // about two seconds.
        game.Host.RunSeconds(1.9);
        Assert.Empty(game.Completions);
        game.Host.RunSeconds(0.2);
        Assert.Equal([true], game.Results);
    }

    [Fact]
    public void Sockets_read_the_picture_drop_out_over_black_and_keep_manual_colours()
    {
        using var game = new GameScene(("sampling", Sampling));
        var all = new List<SocketBehaviour>();
        // The list is filled before any socket drops out, because the destroyed ones can still be
        // named only through references taken earlier.
        var level = game.StartLevel("sampling", instance => all.AddRange(instance.GetComponentsInChildren<SocketBehaviour>()));

        // Six cells less the two black ones.
        Assert.Equal(4, level.SocketAmount);
        // Over black a socket is renamed first and only then removed; a manual colour does not save it.
        Assert.Equal(["Socket_1_2->BLACKRGB:0,0,0", "Socket_3_1->REDRGB:0,0,0"],
            all.Where(s => s.SceneObject.IsDestroyed).Select(s => s.SceneObject.Name).Order());
        // The name joins the needed colour with the colour read from the picture. Socket 1,1 shows
        // both: GREEN by hand, over 229,57,53, which is #E53935.
        Assert.Equal(
            ["Socket_1_1->GREENRGB:229,57,53", "Socket_2_1->GREENRGB:67,160,71", "Socket_2_2->REDRGB:229,57,53", "Socket_3_2->GREENRGB:67,160,71"],
            game.Sockets().Select(s => s.SceneObject.Name).Order());
        // GREEN is the palette's second colour.
        Assert.Equal("2", game.Socket(1, 1)._socketNumber!.GetComponent<Text3D>()!.Text);
        Assert.Equal("1", game.Socket(2, 2)._socketNumber!.GetComponent<Text3D>()!.Text);
    }

    [Fact]
    public void A_socket_over_nothing_removes_itself_and_does_not_count()
    {
        using var game = new GameScene(("sampling", Sampling));
        var level = game.StartLevel("sampling", instance =>
        {
            // A hundred units carry the socket clear of the picture, so there is nothing under it
            // to read.
            FindSocket(instance, "Socket_2_2").Transform.Position += new Vector3(100, 0, 0);
            // Manually set, and still gone without a picture under it.
            FindSocket(instance, "Socket_1_1").Transform.Position += new Vector3(0, 0, 100);
        });
        // Of six sockets the two over black drop out as usual and the two moved ones go as well,
        // leaving 2,1 and 3,2.
        Assert.Equal(2, level.SocketAmount);
        // Compared by prefix, because a socket that stays has its colours added to its name.
        Assert.DoesNotContain(game.Sockets(), s => s.SceneObject.Name.StartsWith("Socket_2_2", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Sockets(), s => s.SceneObject.Name.StartsWith("Socket_1_1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_without_a_texture_gives_every_socket_its_material_colour()
    {
        using var game = new GameScene(("sampling", Sampling));
        var level = game.StartLevel("sampling", instance =>
        {
            var original = instance.GetComponentInChildren<PictureBehaviour>()!._originalModel!.GetComponent<MeshRenderer>()!;
            // 67,160,71 is #43A047, the legend's GREEN, so each socket without a manual colour
            // should come out GREEN.
            original.SharedMaterial = new Material("Flat") { MainColor = Color.FromBytes(67, 160, 71) };
        });
        // With no texture there are no black cells either, so all six stay.
        Assert.Equal(6, level.SocketAmount);
        // The sort key is true only for the manual RED of 3,1, and false sorts before true, so RED
        // comes last whatever order the scene lists its sockets in.
        Assert.Equal([LedColor.GREEN, LedColor.GREEN, LedColor.GREEN, LedColor.GREEN, LedColor.GREEN, LedColor.RED],
            game.Sockets().OrderBy(s => s._isManuelSet && s._needLedColor == LedColor.RED).Select(s => s._needLedColor));
    }

    [Fact]
    public void The_picture_is_read_through_its_texture_scale()
    {
        // Row's texture is R G R; at half scale the sockets over u = 1/6, 1/2, 5/6 read columns 0, 0 and 1.
        using var game = new GameScene(("row", Row));
        game.StartLevel("row", instance =>
        {
            var original = instance.GetComponentInChildren<PictureBehaviour>()!._originalModel!.GetComponent<MeshRenderer>()!;
            // The scale goes on a copy, leaving the material it was made from as it is. Halved, u
            // becomes 1/12, 1/4 and 5/12, which over three columns is 0.25, 0.75 and 1.25: columns
            // 0, 0 and 1.
            original.SharedMaterial = new Material(original.SharedMaterial!) { MainTextureScale = new Vector2(0.5f, 1f) };
        });
        Assert.Equal([LedColor.RED, LedColor.RED, LedColor.GREEN], new[] { 1, 2, 3 }.Select(c => game.Socket(c, 1)._needLedColor));
    }

    [Fact]
    public void A_level_whose_sockets_all_drop_out_never_starts_the_sweep()
    {
        using var game = new GameScene(("row", Row));
        var level = game.StartLevel("row", instance =>
        {
            foreach (var socket in instance.GetComponentsInChildren<SocketBehaviour>())
                socket.Transform.Position += new Vector3(0, 0, 500);
        });
        game.Host.Frames(10);
        // Zero filled out of zero must not pass for a full board, or the sweep would start with
        // nothing to knock off.
        Assert.Equal(0, level.SocketAmount);
        Assert.False(level._spatula!.ActiveSelf);
    }

    [Fact]
    public void A_tap_before_any_colour_is_picked_places_nothing()
    {
        using var game = new GameScene(("row", Row));
        var level = game.StartLevel("row");
        game.Tap(game.Socket(1, 1));
        Assert.Equal(0, level.FilledSockets);
        Assert.True(game.Socket(1, 1).isEmpty());
    }

    [Fact]
    public void A_tap_places_one_led_that_flies_in_and_a_second_tap_or_a_wrong_colour_places_nothing()
    {
        using var game = new GameScene(("row", Row));
        var level = game.StartLevel("row");
        game.Pick(LedColor.RED);
        var first = game.Socket(1, 1);
        game.Tap(first);
        // The fill is counted with the tap, before the LED has finished its flight.
        Assert.Equal(1, level.FilledSockets);
        Assert.False(first.isEmpty());
        Assert.False(first._socketNumber!.ActiveSelf);
        // Only the spatula knocks a socket off; the indicator's trigger entering it does not.
        Assert.True(first.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(game.Scene.Content.Colors.Looks[LedColor.RED].Display, first._socketModel!.GetComponent<MeshRenderer>()!.Material!.MainColor);

        // Longer than the flight of a fifth of a second, so the LED has landed when its place is
        // compared.
        game.Host.RunSeconds(0.3);
        var led = first.CurrentLed!;
        Assert.Same(first.Transform, led.Transform.Parent);
        Assert.True(Vector3.Distance(first._ledTransform!.Position, led.Transform.Position) < 1e-3f);

        // The first tap meets a filled socket, the second a GREEN socket with RED still picked;
        // neither may change the count.
        game.Tap(first);
        game.Tap(game.Socket(2, 1));
        Assert.Equal(1, level.FilledSockets);
        Assert.True(game.Socket(2, 1).isEmpty());
    }

    [Fact]
    public void A_placed_led_flickers_at_once_flies_in_for_a_fifth_of_a_second_then_wiggles_by_its_offset_from_the_previous_one()
    {
        using var game = new GameScene(("row", Row));
        game.StartLevel("row");
        var first = game.Socket(1, 1);
        var last = game.Socket(3, 1);
        var red = game.Scene.LedTemplates[LedColor.RED];
        var from = first.Transform.Position + new Vector3(0, 2, 0);

        // Called directly, so that the start point is known: two units above the socket.
        first.SpawnLed(red, from);
        var led = first.CurrentLed!;
        var tail = led.GetComponentInChildren<TailAnimator>()!;
        Assert.Equal(from, led.Transform.Position);
        Assert.Equal(Quaternion.Identity, led.Transform.LocalRotation);
        // Half way through the flight the flicker already shows, but the tail is still straight,
        // as the wiggle waits for the landing.
        game.Host.Step(0.1);
        Assert.NotEqual(Color.Black, led.GetSkinnedMeshRenderer()!.Materials[0].GetColor(LedBehaviour.EmissionColorProperty));
        Assert.Equal(Vector3.Zero, tail.Gravity);
        Assert.True(Vector3.Distance(first._ledTransform!.Position, led.Transform.Position) > 0.01f);
        game.Host.Step(0.1);
        // Brings the total to 0.23 s, just past the landing, when the first wiggle target is in
        // force.
        game.Host.Step(0.03);
        Assert.True(Vector3.Distance(first._ledTransform.Position, led.Transform.Position) < 1e-4f);
        // The first LED wiggles sideways.
        Assert.True(tail.Gravity.X != 0 && tail.Gravity.Y == 0, $"gravity {tail.Gravity}");

        // Straight above the previous LED: the next one wiggles up and down the screen, which the camera
        // looking down at the board sees along the world's z.
        last.SpawnLed(red, led.Transform.Position + new Vector3(0, 3, 0));
        var second = last.CurrentLed!.GetComponentInChildren<TailAnimator>()!;
        game.Host.RunSeconds(0.23);
        Assert.True(second.Gravity.Z != 0 && second.Gravity.X == 0 && second.Gravity.Y == 0, $"gravity {second.Gravity}");
        // By 0.73 s after the second spawn both wiggles must have run out and left the tails
        // straight.
        game.Host.RunSeconds(0.5);
        Assert.Equal(Vector3.Zero, second.Gravity);
        Assert.Equal(Vector3.Zero, tail.Gravity);
    }

    [Fact]
    public void A_drag_across_A_B_A_with_A_picked_fills_both_A_sockets_and_leaves_B_empty()
    {
        using var game = new GameScene(("row", Row));
        var level = game.StartLevel("row");
        game.Pick(LedColor.RED);
        var from = game.ScreenPoint(game.Socket(1, 1));
        var to = game.ScreenPoint(game.Socket(3, 1));
        // Forty steps take the pointer over the GREEN socket in the middle, which must neither
        // fill nor stop the drag from filling the one after it.
        game.Input.Press(from).NextFrame().NextFrame().DragTo(to, 40).NextFrame().NextFrame().Release(to).NextFrame();
        game.Run();

        Assert.Equal(2, level.FilledSockets);
        Assert.False(game.Socket(1, 1).isEmpty());
        Assert.True(game.Socket(2, 1).isEmpty());
        Assert.False(game.Socket(3, 1).isEmpty());
    }

    [Theory]
    [InlineData(3, "16")]
    [InlineData(3, "22")]
    [InlineData(24, "18.25")]
    [InlineData(24, "19.25")]
    public void At_every_indicator_distance_a_level_file_may_set_a_tap_fills_the_socket_under_it(int size, string distance)
    {
        using var game = new GameScene(("square", Content.LevelPlanTests.Square(size, distance)));
        var level = game.StartLevel("square");
        game.Pick(LedColor.RED);
        // The corners lie farthest from the middle of the board, where an error in mapping the
        // pointer to the board would be largest.
        var corners = new[] { (1, 1), (size, 1), (1, size), (size, size) }.Select(c => game.Socket(c.Item1, c.Item2)).ToList();
        foreach (var socket in corners) game.Tap(socket);
        Assert.All(corners, s => Assert.False(s.isEmpty()));
        Assert.Equal(corners.Count, level.FilledSockets);
    }

    [Fact]
    public void Picking_a_colour_twice_replaces_the_indicator_copy_and_bumps_it_again()
    {
        using var game = new GameScene(("row", Row));
        var level = game.StartLevel("row");
        var indicator = level._ledIndicator!.GetComponent<LedIndicator>()!;
        game.Pick(LedColor.GREEN);
        var template = indicator.SelectedLed;
        game.Pick(LedColor.GREEN);
        // SelectedLed refers to the template, so it stays the same object, while the copy shown
        // under the indicator is replaced and not added to.
        Assert.Same(template, indicator.SelectedLed);
        Assert.Equal(1, indicator._ledTransform!.ChildCount);
        var copy = indicator._ledTransform.GetChild(0);
        Assert.Equal(1f, copy.GetComponent<LedBehaviour>()!.GetSkinnedMeshRenderer()!.Materials[0].GetColor("_BaseColor").A);

        // Skips the picker and calls the handler itself, so the bump can be sampled 0.05 s after
        // it starts.
        indicator.OnCurrentColorChanged(template!);
        game.Host.Step(0.05);
        // The newest copy is the last child, which holds even if a replaced one is still listed
        // before it.
        Assert.True(indicator._ledTransform.GetChild(indicator._ledTransform.ChildCount - 1).LocalPosition.Z > 0.01f);
        game.Host.RunSeconds(0.5);
        Assert.Equal(Vector3.Zero, indicator._ledTransform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void The_last_socket_starts_the_sweep_and_the_level_completes_with_the_picture_revealed()
    {
        using var game = new GameScene(("row", Row));
        var level = game.StartLevel("row");
        // Goes column by column, so the colour has to be picked anew before each tap.
        foreach (var (color, column) in new[] { (LedColor.RED, 1), (LedColor.GREEN, 2), (LedColor.RED, 3) })
        {
            game.Pick(color);
            game.Tap(game.Socket(column, 1));
        }
        Assert.Equal(3, level.FilledSockets);
        // The switch from placing to sweeping happens within the last tap: indicator and palette
        // are hidden and the spatula is shown.
        Assert.False(level._ledIndicator!.ActiveSelf);
        Assert.True(level._spatula!.ActiveSelf);
        Assert.False(game.Scene.ColorPickerBar.ActiveSelf);

        // One fill too many must leave the running sweep as it is and not bring the indicator
        // back.
        level.FillSocket();
        Assert.False(level._ledIndicator.ActiveSelf);
        Assert.True(level._spatula.ActiveSelf);

        Assert.True(game.Host.RunUntil(() => game.Completions.Count > 0, 60 * 12));
        Assert.Equal([true], game.Results);
        var picture = level.GetComponentInChildren<PictureBehaviour>()!;
        // The coloured model rests at zero with the grey one half a unit below it, so the colours
        // are on top.
        Assert.Equal(Vector3.Zero, picture._originalModel!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, -0.5f, 0), picture._grayscaledModel!.Transform.LocalPosition);
        // Euler angles may come back as 270 instead of -90; DeltaAngle treats them as equal, where
        // a plain difference would give 360.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(level._board!.Transform.LocalEulerAngles.X, -90)) < 0.01f);
        // A socket stays kinematic until it is knocked, so this shows that the sweep reached all
        // of them.
        Assert.All(game.Sockets(), s => Assert.False(s.GetComponent<Rigidbody>()!.IsKinematic));
        Assert.Contains(game.Scene.Confetti.GetComponentsInChildren<ParticleSystem>(), p => p.IsAlive);
    }

    [Fact]
    public void A_socket_hit_by_the_spatula_is_knocked_up_and_back_and_only_ever_to_the_left_or_straight()
    {
        const string wide = """
            title: Wide
            colors: RED
            legend:
              R = #E53935
            picture:
              RRRRRRRR
              RRRRRRRR
              RRRRRRRR
            """;
        using var game = new GameScene(("wide", wide));
        var level = game.StartLevel("wide");
        // The sideways push is random; a fixed seed makes sure that the 24 sockets show both
        // possible values on each run.
        Rand.Seed(11);
        var sockets = game.Sockets();
        Assert.Equal(24, sockets.Count);

        var blade = new SceneObject("Blade") { Layer = LayerMask.NameToLayer(LevelLayers.Spatula) };
        var box = blade.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Large enough to cover the whole board, so each socket is hit within the two frames.
        box.Size = new Vector3(100, 100, 100);
        game.Host.Frames(2);

        var sideways = new HashSet<float>();
        foreach (var socket in sockets)
        {
            var body = socket.GetComponent<Rigidbody>()!;
            Assert.False(body.IsKinematic);
            // The bodies start at rest, so velocity times mass gives back the impulse. Z is
            // compared to three decimals, but Y only with a lower bound, since gravity pulls on it
            // once the body is free.
            var impulse = body.Velocity * body.Mass;
            Assert.Equal(-1f, impulse.Z, 3);
            Assert.True(impulse.Y > 0.5f, $"pushed {impulse}");
            sideways.Add(MathF.Round(impulse.X, 3));
        }
        // Only -1 and 0 may occur, and no +1; the set has no order of its own, hence the sort.
        Assert.Equal([-1f, 0f], sideways.Order());
    }

    [Fact]
    public void A_failed_completion_launches_no_confetti_and_reports_after_the_delay_in_real_time()
    {
        using var game = new GameScene(("row", Row));
        var level = game.StartLevel("row");
        try
        {
            // With scaled time stopped, only a delay counted in real time can run out.
            Time.TimeScale = 0f;
            var start = game.Host.Time.RealtimeSinceStartupAsDouble;
            level.Complete(false, 0.5f);
            Assert.Empty(game.Completions);
            game.Host.RunSeconds(0.45);
            Assert.Empty(game.Completions);
            game.Host.RunSeconds(0.1);
            Assert.False(Assert.Single(game.Completions).Success);
            // The report comes on a frame, so it may be a little late, up to 0.05 s, but never
            // early.
            Assert.InRange(game.Completions[0].At - start, 0.5, 0.55);
            Assert.DoesNotContain(game.Scene.Confetti.GetComponentsInChildren<ParticleSystem>(), p => p.IsAlive);
        }
        finally
        {
            // TimeScale is static: left at zero it would stop scaled time for the tests that
            // follow, even if this one fails.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void Completing_with_no_delay_still_reports_on_a_later_frame()
    {
        using var game = new GameScene(("row", Row));
        var level = game.StartLevel("row");
        level.Complete(true, 0);
        // Even without a delay, code after the call to Complete runs before the report arrives.
        Assert.Empty(game.Completions);
        game.Host.Frames(2);
        Assert.Single(game.Completions);
    }

    [Fact]
    public void The_camera_ray_path_places_leds_while_the_pointer_is_held_and_its_fills_bring_the_sweep()
    {
        using var game = new GameScene(("row", Row));
        var level = game.StartLevel("row");
        // With the indicator off, its trigger can place nothing, so each fill below comes from the
        // controller's ray.
        level._ledIndicator!.SetActive(false);
        var controller = new SceneObject("LedController").AddComponent<LedController>();
        controller._ledSocketLayer = LayerMask.GetMask(LevelLayers.Socket);
        var red = game.Socket(1, 1);
        var green = game.Socket(2, 1);

        // No colour has been picked yet, so holding the pointer on a socket places nothing.
        game.Input.Press(game.ScreenPoint(red)).NextFrame().NextFrame().Release(game.ScreenPoint(red)).NextFrame();
        game.Run();
        Assert.True(red.isEmpty());

        game.Pick(LedColor.RED);
        // Pressed on GREEN with RED picked, then moved to the red socket without letting go: the
        // wrong socket stays empty, and the right one fills without a new press.
        game.Input.Press(game.ScreenPoint(green)).NextFrame().NextFrame().MoveTo(game.ScreenPoint(red)).NextFrame().NextFrame().Release(game.ScreenPoint(red)).NextFrame();
        game.Run();
        Assert.False(red.isEmpty());
        Assert.True(green.isEmpty());
        Assert.Equal(1, level.FilledSockets);

        // Held over a filled socket, it places nothing more and counts nothing more.
        game.Input.Press(game.ScreenPoint(red)).NextFrame().NextFrame().NextFrame().Release(game.ScreenPoint(red)).NextFrame();
        game.Run();
        Assert.Equal(1, level.FilledSockets);

        foreach (var (color, column) in new[] { (LedColor.GREEN, 2), (LedColor.RED, 3) })
        {
            game.Pick(color);
            var point = game.ScreenPoint(game.Socket(column, 1));
            game.Input.Press(point).NextFrame().NextFrame().Release(point).NextFrame();
            game.Run();
        }
        Assert.Equal(3, level.FilledSockets);
        // Fills made through the ray count towards the level like those of the indicator, so the
        // third one shows the spatula.
        Assert.True(level._spatula!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 0, true)]     // straight to the right
    [InlineData(-1, 0, true)]
    [InlineData(0, 1, false)]    // straight above
    [InlineData(0, -1, false)]   // straight below
    [InlineData(1, 1, false)]    // 45 degrees: |x| = |y|
    [InlineData(2, 1, true)]
    [InlineData(0, 0, false)]    // the same spot
    [InlineData(0.3, 0, true)]   // depth alone does not count: (0.3, 0, 5) is still sideways
    public void The_wiggle_direction_follows_the_offset_from_the_previous_led(float x, float y, bool leftToRight)
    {
        var previous = new Vector3(2, 3, 4);
        // Sideways needs |x| to be strictly larger than |y|: 2 against 1 is, 1 against 1 and 0
        // against 0 are not. The row with 0.3 alone also gets a depth offset of 5, which must not
        // count.
        Assert.Equal(leftToRight, SocketBehaviour.WiggleLeftToRight(previous + new Vector3(x, y, x == 0.3f ? 5 : 0), previous));
    }

    [Theory]
    [InlineData(1, 0, 0, true)]      // to the right on screen
    [InlineData(0, 0, -1, false)]    // below on screen: the next row toward the player
    [InlineData(1, 0, -2, false)]    // one column over, two rows down
    [InlineData(2, 0.5f, 1, true)]   // height does not show from above
    [InlineData(0, 0.5f, 0, false)]  // straight down the view: no offset on screen
    public void Seen_from_above_the_wiggle_direction_follows_the_offset_on_screen(float x, float y, float z, bool leftToRight)
    {
        var previous = new Vector3(2, 3, 4);
        // The last two arguments are the screen's right and up directions in the world, so x is
        // weighed against z and height drops out: (2, 0.5, 1) gives 2 against 1, sideways, and (1,
        // 0, -2) gives 1 against 2, not.
        Assert.Equal(leftToRight, SocketBehaviour.WiggleLeftToRight(previous + new Vector3(x, y, z), previous, Vector3.UnitX, Vector3.UnitZ));
    }

    [Fact]
    public void The_first_led_after_start_up_wiggles_left_to_right()
    {
        // Null means there is no previous LED. The point lies straight up from the origin, so
        // reading null as zero would give the other answer.
        Assert.True(SocketBehaviour.WiggleLeftToRight(new Vector3(0, 5, 0), null));
    }

    /// <summary>
    /// Works only with the plain names sockets have before they read the picture, so call it from
    /// the StartLevel callback; Single throws if the name is missing or occurs twice.
    /// </summary>
    private static SocketBehaviour FindSocket(SceneObject level, string name) =>
        level.GetComponentsInChildren<SocketBehaviour>().Single(s => s.SceneObject.Name == name);
}
