using System.Diagnostics;
using System.Globalization;
using Glowboard.Bench.Rendering;
using Glowboard.Engine;
using Glowboard.Engine.Raylib;
using Glowboard.WindowTestSupport;

// Frames per second of the window drawing a board of sockets with lit LEDs.
// Usage: dotnet run -c Release --project bench/Rendering -- [--size 20] [--frames 600] [--width 1280] [--height 720]
//        [--resolution W H] [--screenshot FILE]
// Full boards through the game's phases: --boards 12,24,32,48 [--headless] [--frames 240 (per idle and drag phase)]
//        [--trace-allocations (sampled allocations by type)] [--resize-to 3840x2160 (the window grows to that size after idle)]
var size = 20;
var frames = 600;
var width = 1280;
var height = 720;
int? resW = null, resH = null;
string? screenshot = null;
List<int>? boards = null;
var headless = false;
var traceAllocations = false;
var framesGiven = false;
(int Width, int Height)? resizeTo = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size": size = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); framesGiven = true; break;
        case "--boards": boards = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
        case "--headless": headless = true; break;
        case "--trace-allocations": traceAllocations = true; break;
        case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--resolution":
            resW = int.Parse(args[++i], CultureInfo.InvariantCulture);
            resH = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--screenshot": screenshot = args[++i]; break;
        case "--resize-to":
            var parts = args[++i].Split('x');
            resizeTo = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
            break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}");
            return 2;
    }
}

if (boards is not null && headless) return BoardsCommand.Run(boards, true, width, height, framesGiven ? frames : 600, null, traceAllocations, null);

VirtualDisplay? xvfb = null;
if (!Display.IsAvailable(out _))
{
    // Room for the window at the largest size it is given.
    xvfb = VirtualDisplay.Start(Math.Max(width, resizeTo?.Width ?? 0), Math.Max(height, resizeTo?.Height ?? 0), out var reason);
    if (xvfb is null)
    {
        Console.Error.WriteLine($"Cannot measure: {reason}.");
        return 1;
    }
}

try
{
    if (boards is not null) return BoardsCommand.Run(boards, false, width, height, framesGiven ? frames : 240, screenshot, traceAllocations, resizeTo);
    var engine = new GameEngine();
    // Neither a frame cap nor vertical sync: the figure is what the renderer can do.
    QualitySettings.VSyncCount = 0;
    using var host = new RaylibHost(engine, new RaylibHostOptions { Width = width, Height = height, TargetFps = 0 });
    host.Open();
    var fixture = BoardFixture.Build(size, size, size * size, extras: false);
    if (resW is { } rw && resH is { } rh) engine.Screen.SetResolution(rw, rh);
    host.Run(60);
    var process = Process.GetCurrentProcess();
    var cpuBefore = process.TotalProcessorTime;
    var clock = Stopwatch.StartNew();
    host.Run(frames);
    clock.Stop();
    process.Refresh();
    // Processor time counts the software rasterizer's threads too, so it tells cost apart from a busy machine.
    var cpuPerFrame = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
    var fps = frames / clock.Elapsed.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{size * size} sockets, {fixture.Leds.Count} lit LEDs, {width}x{height} (3D at {engine.Screen.Width}x{engine.Screen.Height}): {fps:F1} fps over {frames} frames, {host.LastTriangles} triangles in {host.LastDrawCalls} draws, {cpuPerFrame:F1} ms of processor time per frame"));
    if (screenshot is not null) host.Screenshot(screenshot);
    engine.Quit();
    host.RunFrame();
    return 0;
}
finally
{
    xvfb?.Dispose();
}
