#:package SkiaSharp
#:package SkiaSharp.NativeAssets.Linux.NoDependencies
// Draws the game's icon, a lit LED on a board of empty sockets, at every size the packages use, and packs the
// Windows (.ico) and macOS (.icns) icon files from the same pictures:
//   dotnet run tools/package/icon/draw-icon.cs -- tools/package/icon
// Small sizes are drawn with less detail, not scaled down, so the LED still reads at 16 px.
using System.Buffers.Binary;
using SkiaSharp;

var folder = args.Length > 0 ? args[0] : "tools/package/icon";
Directory.CreateDirectory(folder);
int[] sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
var pngs = new Dictionary<int, byte[]>();
foreach (var size in sizes)
{
    pngs[size] = Draw(size);
    File.WriteAllBytes(Path.Combine(folder, $"glowboard-{size}.png"), pngs[size]);
    Console.WriteLine($"glowboard-{size}.png");
}
File.WriteAllBytes(Path.Combine(folder, "glowboard.ico"), Ico([16, 24, 32, 48, 64, 128, 256], pngs));
Console.WriteLine("glowboard.ico");
File.WriteAllBytes(Path.Combine(folder, "glowboard.icns"), Icns(pngs));
Console.WriteLine("glowboard.icns");

static byte[] Draw(int size)
{
    using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    var c = surface.Canvas;
    c.Clear(SKColors.Transparent);
    // Drawn on a 512-unit square.
    c.Scale(size / 512f);
    var detailed = size >= 48;

    // The board: a dark rounded square with a faint top light.
    var margin = detailed ? 24f : 8f;
    var board = new SKRoundRect(new SKRect(margin, margin, 512 - margin, 512 - margin), 96, 96);
    using (var fill = new SKPaint { IsAntialias = true })
    {
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, margin), new SKPoint(0, 512 - margin),
            [new SKColor(0x2A, 0x33, 0x48), new SKColor(0x12, 0x17, 0x22)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(board, fill);
    }
    if (detailed)
    {
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SKColor(0x3A, 0x46, 0x60) };
        c.DrawRoundRect(board, rim);
    }

    // Empty sockets around the lit one (a 3 x 3 grid); the small sizes keep only the corners.
    var step = 136f;
    for (var row = -1; row <= 1; row++)
    {
        for (var col = -1; col <= 1; col++)
        {
            if (row == 0 && col == 0) continue;
            if (!detailed && (row == 0 || col == 0)) continue;
            var centre = new SKPoint(256 + col * step, 256 + row * step);
            var radius = detailed ? 40f : 52f;
            using var hole = new SKPaint { IsAntialias = true, Color = new SKColor(0x0A, 0x0D, 0x14) };
            c.DrawCircle(centre, radius, hole);
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = detailed ? 7 : 12, Color = new SKColor(0x4A, 0x57, 0x73) };
            c.DrawCircle(centre, radius, ring);
        }
    }

    // The lit LED: its glow on the board, the lens, and a highlight.
    var led = new SKPoint(256, 256);
    var lens = detailed ? 74f : 104f;
    var colour = new SKColor(0x3D, 0xF5, 0x8F);
    using (var glow = new SKPaint { IsAntialias = true })
    {
        glow.Shader = SKShader.CreateRadialGradient(led, lens * 2.4f,
            [colour.WithAlpha(150), colour.WithAlpha(40), colour.WithAlpha(0)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        c.Save();
        c.ClipRoundRect(board, antialias: true);
        c.DrawCircle(led, lens * 2.4f, glow);
        c.Restore();
    }
    using (var body = new SKPaint { IsAntialias = true })
    {
        body.Shader = SKShader.CreateRadialGradient(new SKPoint(led.X - lens * 0.25f, led.Y - lens * 0.3f), lens * 1.25f,
            [new SKColor(0xE6, 0xFF, 0xEF), colour, new SKColor(0x14, 0x9E, 0x55)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(led, lens, body);
    }
    using (var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200) })
    {
        c.DrawOval(new SKRect(led.X - lens * 0.55f, led.Y - lens * 0.7f, led.X - lens * 0.05f, led.Y - lens * 0.3f), shine);
    }

    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

// An .ico of PNG entries (read by Windows Vista and later, and by the build's resource writer).
static byte[] Ico(int[] sizes, Dictionary<int, byte[]> pngs)
{
    using var stream = new MemoryStream();
    using var w = new BinaryWriter(stream);
    w.Write((ushort)0);
    w.Write((ushort)1);
    w.Write((ushort)sizes.Length);
    var offset = 6 + 16 * sizes.Length;
    foreach (var size in sizes)
    {
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(pngs[size].Length);
        w.Write(offset);
        offset += pngs[size].Length;
    }
    foreach (var size in sizes) w.Write(pngs[size]);
    return stream.ToArray();
}

// An .icns of PNG entries, one type code a size.
static byte[] Icns(Dictionary<int, byte[]> pngs)
{
    (string Type, int Size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];
    var length = 8 + entries.Sum(e => 8 + pngs[e.Size].Length);
    var bytes = new byte[length];
    "icns"u8.CopyTo(bytes);
    BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), length);
    var at = 8;
    foreach (var (type, size) in entries)
    {
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + pngs[size].Length);
        pngs[size].CopyTo(bytes, at + 8);
        at += 8 + pngs[size].Length;
    }
    return bytes;
}
