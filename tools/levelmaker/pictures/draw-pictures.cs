/*
 * Paints five drawings on blank canvases and writes each as a PNG into one folder, the first
 * argument or a default relative to the working directory. The top statements hand Draw a name, a
 * size and a painting function; Draw owns the surface, the encoding and the file, and the painting
 * function just draws on the canvas it gets. Coordinates are fixed pixels for the size in that
 * call, with y growing downwards, so size and shapes must change together. Later shapes cover
 * earlier ones, so the order of calls is part of the picture.
 */
#:package SkiaSharp
#:package SkiaSharp.NativeAssets.Linux.NoDependencies
// Draws the pictures that five shipped levels are made from, as PNGs with a transparent background:
//   dotnet run tools/levelmaker/pictures/draw-pictures.cs -- content/levels/pictures
// SKPath still draws these few shapes the same; its builder replacement changes nothing in the pictures.
#pragma warning disable CS0618
using SkiaSharp;

var folder = args.Length > 0 ? args[0] : "content/levels/pictures";
Directory.CreateDirectory(folder);
Draw("balloon", 320, 320, Balloon);
Draw("sun", 480, 480, Sun);
Draw("tulip", 400, 400, Tulip);
Draw("penguin", 360, 420, Penguin);
Draw("whale", 640, 400, Whale);

void Draw(string name, int width, int height, Action<SKCanvas> paint)
{
    using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    // The level maker counts pixels under half opacity as background, so whatever stays unpainted
    // here becomes empty board.
    surface.Canvas.Clear(SKColors.Transparent);
    paint(surface.Canvas);
    using var image = surface.Snapshot();
    using var png = image.Encode(SKEncodedImageFormat.Png, 100);
    // An existing file of the same name is overwritten, so the program can be run again over its
    // own output.
    File.WriteAllBytes(Path.Combine(folder, name + ".png"), png.ToArray());
    Console.WriteLine($"{name}.png {width}x{height}");
}

// Callers pass plain RGB, and the OR sets the top alpha byte: 0xF03A3A becomes 0xFFF03A3A. Without
// it the alpha would be 0 and the shape invisible.
static SKPaint Fill(uint rgb) => new() { Color = new SKColor(0xFF000000 | rgb), IsAntialias = true, Style = SKPaintStyle.Fill };

static SKPaint Stroke(uint rgb, float width) => new() { Color = new SKColor(0xFF000000 | rgb), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };

static void Balloon(SKCanvas c)
{
    using var path = new SKPath();
    path.MoveTo(160, 40);
    path.CubicTo(250, 40, 270, 130, 240, 180);
    path.CubicTo(215, 220, 180, 235, 160, 240);
    path.CubicTo(140, 235, 105, 220, 80, 180);
    path.CubicTo(50, 130, 70, 40, 160, 40);
    c.DrawPath(path, Fill(0xF03A3A));
    c.DrawOval(new SKRect(105, 75, 140, 130), Fill(0xF5F5F0));
    // The knot starts at y 234, 6 pixels above the balloon's lowest point at 240, so no gap shows
    // between them.
    c.DrawRoundRect(new SKRect(146, 234, 174, 264), 6, 6, Fill(0xB02020));
    using var line = new SKPath();
    line.MoveTo(160, 262);
    line.CubicTo(140, 275, 185, 290, 160, 315);
    c.DrawPath(line, Stroke(0x8B5A2B, 22));
}

static void Sun(SKCanvas c)
{
    using var rays = Fill(0xFF7A1A);
    for (var i = 0; i < 12; i++)
    {
        c.Save();
        // Twelve turns of 30 degrees fill the circle. Save and Restore undo each turn; without
        // them the angles would add up (0, 30, 90, 180) and rays would land unevenly.
        c.RotateDegrees(i * 30, 240, 240);
        using var ray = new SKPath();
        ray.MoveTo(215, 95);
        ray.LineTo(240, 15);
        ray.LineTo(265, 95);
        ray.Close();
        c.DrawPath(ray, rays);
        c.Restore();
    }
    // The disc's top edge is at 240 - 135 = 105 and the rays' base at 95, which leaves a
    // transparent ring of about 10 pixels.
    c.DrawCircle(240, 240, 135, Fill(0xFFD93B));
    c.DrawCircle(195, 215, 16, Fill(0x3A2A1A));
    c.DrawCircle(285, 215, 16, Fill(0x3A2A1A));
    using var smile = new SKPath();
    // Angles run clockwise from the right, so 20 to 160 degrees passes through the bottom of the
    // oval and gives a smile.
    smile.AddArc(new SKRect(175, 220, 305, 320), 20, 140);
    c.DrawPath(smile, Stroke(0x3A2A1A, 16));
    c.DrawCircle(165, 270, 20, Fill(0xFF7EB9));
    c.DrawCircle(315, 270, 20, Fill(0xFF7EB9));
}

static void Tulip(SKCanvas c)
{
    c.DrawRect(new SKRect(190, 200, 210, 390), Fill(0x3CCB5A));
    using var leaf = new SKPath();
    leaf.MoveTo(200, 380);
    leaf.CubicTo(120, 340, 100, 280, 110, 240);
    leaf.CubicTo(160, 270, 195, 320, 200, 380);
    c.DrawPath(leaf, Fill(0x2E9E46));
    using var leaf2 = new SKPath();
    leaf2.MoveTo(200, 380);
    leaf2.CubicTo(280, 330, 300, 290, 295, 260);
    leaf2.CubicTo(250, 280, 210, 320, 200, 380);
    c.DrawPath(leaf2, Fill(0x2E9E46));
    using var bloom = new SKPath();
    bloom.MoveTo(120, 90);
    bloom.LineTo(160, 140);
    bloom.LineTo(200, 70);
    bloom.LineTo(240, 140);
    bloom.LineTo(280, 90);
    bloom.CubicTo(300, 180, 270, 230, 200, 230);
    bloom.CubicTo(130, 230, 100, 180, 120, 90);
    // Covers the stem's top, which starts at y 200, down to the bloom's base at 230.
    c.DrawPath(bloom, Fill(0xFF7EB9));
    using var inner = new SKPath();
    inner.MoveTo(200, 90);
    inner.CubicTo(230, 140, 225, 200, 200, 225);
    inner.CubicTo(175, 200, 170, 140, 200, 90);
    c.DrawPath(inner, Fill(0x8E44D8));
}

static void Penguin(SKCanvas c)
{
    c.DrawOval(new SKRect(70, 40, 290, 400), Fill(0x2A2A30));
    c.DrawOval(new SKRect(115, 120, 245, 385), Fill(0xF5F5F0));
    c.DrawCircle(145, 120, 22, Fill(0xF5F5F0));
    c.DrawCircle(215, 120, 22, Fill(0xF5F5F0));
    // The pupils sit 5 pixels nearer the middle than the whites (150 against 145, 210 against
    // 215).
    c.DrawCircle(150, 122, 10, Fill(0x2A2A30));
    c.DrawCircle(210, 122, 10, Fill(0x2A2A30));
    using var beak = new SKPath();
    beak.MoveTo(155, 150);
    beak.LineTo(205, 150);
    beak.LineTo(180, 185);
    beak.Close();
    c.DrawPath(beak, Fill(0xFF7A1A));
    c.DrawOval(new SKRect(105, 385, 170, 415), Fill(0xFF7A1A));
    c.DrawOval(new SKRect(190, 385, 255, 415), Fill(0xFF7A1A));
}

static void Whale(SKCanvas c)
{
    using var body = new SKPath();
    body.MoveTo(60, 230);
    body.CubicTo(60, 120, 230, 100, 360, 130);
    body.CubicTo(450, 150, 500, 220, 540, 200);
    body.LineTo(610, 140);
    body.LineTo(590, 230);
    body.LineTo(630, 300);
    body.LineTo(540, 260);
    body.CubicTo(470, 330, 330, 350, 200, 340);
    body.CubicTo(110, 335, 60, 300, 60, 230);
    c.DrawPath(body, Fill(0x2F4FD8));
    using var belly = new SKPath();
    belly.MoveTo(80, 270);
    belly.CubicTo(150, 300, 300, 310, 420, 290);
    belly.CubicTo(360, 335, 220, 345, 150, 325);
    belly.CubicTo(110, 315, 85, 295, 80, 270);
    c.DrawPath(belly, Fill(0x3BB4F2));
    c.DrawCircle(150, 210, 26, Fill(0xF5F5F0));
    c.DrawCircle(156, 214, 9, Fill(0x202028));
    // The two jets start 10 pixels apart but are 30 wide, so they merge at the base. Their round
    // caps reach 15 pixels below y 110 and so overlap the back, which lies near y 118 there.
    using var spout = Stroke(0x3BB4F2, 30);
    using var left = new SKPath();
    left.MoveTo(230, 110);
    left.CubicTo(225, 70, 190, 50, 170, 45);
    c.DrawPath(left, spout);
    using var right = new SKPath();
    right.MoveTo(240, 110);
    right.CubicTo(250, 70, 285, 50, 305, 45);
    c.DrawPath(right, spout);
}
