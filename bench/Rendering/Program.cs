// Frames per second and processor time of the window drawing boards of sockets with lit LEDs; --help lists the options.
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using Glowboard.Bench.Rendering;
using Glowboard.Engine;
using Glowboard.Engine.Raylib;
using Glowboard.WindowTestSupport;

var sizeOption = new Option<int>("--size") { Description = "Sockets per side of the plain lit board.", DefaultValueFactory = _ => 20 };
// Nullable, so that each mode can put in its own default where none is given: 240 for boards in
// the window, 600 for headless boards and for the plain board.
var framesOption = new Option<int?>("--frames") { Description = "Frames measured (per idle and drag phase of --boards: 240 in the window, 600 headless)." };
var widthOption = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
var heightOption = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
// Only the plain board reads this. The arity demands both numbers, and when the option is absent
// the two-element pattern in PlainBoard does not match, so the resolution is left as it is.
var resolutionOption = new Option<int[]>("--resolution")
{
    Description = "Lowered 3D drawing resolution: W H.",
    Arity = new ArgumentArity(2, 2),
    AllowMultipleArgumentsPerToken = true,
};
var screenshotOption = new Option<string?>("--screenshot") { Description = "Writes the drawn board to this PNG (with --boards, one per board and phase)." };
var boardsOption = new Option<int[]?>("--boards")
{
    Description = "Full boards played through the game's phases, sides separated by commas (12,24,32,48).",
    CustomParser = result => ParseList(result, ',', 1, 48, "a list of board sides from 1 to 48 separated by commas"),
};
var shippedOption = new Option<bool>("--shipped") { Description = "With or instead of --boards: the shipped level with the most sockets, played the same way." };
var headlessOption = new Option<bool>("--headless") { Description = "With --boards: no window, processor time per frame and allocation." };
var traceOption = new Option<bool>("--trace-allocations") { Description = "With --boards: a sampled count of what each phase allocates, by type." };
var resizeOption = new Option<int[]?>("--resize-to")
{
    Description = "With --boards: the window grows to WxH while the lit board idles, and back.",
    CustomParser = result => ParseList(result, 'x', 1, 16384, "a window size WxH, for example 3840x2160", count: 2),
};
var liveOption = new Option<bool>("--live") { Description = "Draws every frame live, without keeping the picture of a still one (to compare)." };
var steadyOption = new Option<int?>("--steady") { Description = "The whole game standing on its first level for this many frames; prints every frame that allocated." };
var trackerOption = new Option<string?>("--tracker-url") { Description = "With --steady: the tracker the GM client talks to (without it the client is offline)." };
var onlineOption = new Option<bool>("--online") { Description = "With --steady: a tracker on loopback (HTTPS) answers the GM client's registration and reports." };
var minimizedOption = new Option<double?>("--minimized")
{
    Description = "Minimises the window over a lit --size board for this many seconds and measures what it costs.",
};

var root = new RootCommand("Frames per second and processor time of the window drawing boards of sockets with lit LEDs.")
{
    sizeOption, framesOption, widthOption, heightOption, resolutionOption, screenshotOption, boardsOption, shippedOption, headlessOption,
    traceOption, resizeOption, liveOption, minimizedOption, steadyOption, trackerOption, onlineOption,
};
// The order of the tests below decides which mode wins when several are asked for: headless
// steady, headless boards, then in a window steady, minimised, boards and last the plain board.
// The number a mode returns becomes the exit code of the process.
root.SetAction(parse =>
{
    var size = parse.GetValue(sizeOption);
    var frames = parse.GetValue(framesOption);
    var width = parse.GetValue(widthOption);
    var height = parse.GetValue(heightOption);
    var resolution = parse.GetValue(resolutionOption);
    var screenshot = parse.GetValue(screenshotOption);
    // An option that is not given reads as an empty list.
    var shipped = parse.GetValue(shippedOption);
    // Null means that no boards were asked for, while an empty list still selects the boards mode:
    // --shipped alone gives an empty list, to which BoardsCommand adds the shipped level. With
    // --boards 12,24 --shipped three boards are played.
    var boards = parse.GetValue(boardsOption) is { Length: > 0 } sides ? sides : shipped ? [] : null;
    // The cast gives the conditional its nullable tuple type; without --resize-to the pattern
    // fails and the result is null, which skips the resize phase.
    var resize = parse.GetValue(resizeOption) is [var rw, var rh] ? (rw, rh) : ((int, int)?)null;
    // The headless modes return before WithDisplay is reached, so they run on a machine that has
    // no display and start no Xvfb.
    if (parse.GetValue(steadyOption) is { } steady && parse.GetValue(headlessOption))
        return SteadyCommand.Run(steady, true, width, height, parse.GetValue(trackerOption), parse.GetValue(onlineOption));
    // Screenshot and resize are passed as null because both need a window.
    if (boards is not null && parse.GetValue(headlessOption))
        return BoardsCommand.Run(boards, shipped, true, width, height, frames ?? 600, null, parse.GetValue(traceOption), null);
    // The display has to hold the largest size the window will take, worked out per axis: a
    // 1280x720 window with --resize-to 3840x2160 asks for 3840x2160.
    return WithDisplay(Math.Max(width, resize?.Item1 ?? 0), Math.Max(height, resize?.Item2 ?? 0), () =>
    {
        if (parse.GetValue(steadyOption) is { } steadyFrames) return SteadyCommand.Run(steadyFrames, false, width, height, parse.GetValue(trackerOption), parse.GetValue(onlineOption));
        if (parse.GetValue(minimizedOption) is { } seconds) return MinimizedCommand.Run(size, width, height, seconds);
        if (boards is not null) return BoardsCommand.Run(boards, shipped, false, width, height, frames ?? 240, screenshot, parse.GetValue(traceOption), resize, !parse.GetValue(liveOption));
        return PlainBoard(size, frames ?? 600, width, height, resolution, screenshot, !parse.GetValue(liveOption));
    });
});
return root.Parse(args).Invoke();

// Splits the option's text and accepts it only if every part is a whole number from least to most;
// a count of 0 allows any number of parts. With ',' and 1 to 48, "12,24" gives [12, 24], while
// "12,,24" and "12,64" are errors.
static int[]? ParseList(ArgumentResult result, char separator, int least, int most, string what, int count = 0)
{
    var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
    var parts = text.Split(separator);
    var values = new int[parts.Length];
    for (var i = 0; i < parts.Length; i++)
    {
        // NumberStyles.None refuses signs and spaces, so "12, 24" fails. TryParse must come first,
        // as it fills the value that the range tests read. Split returns at least one part, so the
        // count is tested even for a single number.
        if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] < least || values[i] > most || (count > 0 && parts.Length != count))
        {
            // The recorded error keeps the root action from running, so the null returned here
            // does not reach it as a list.
            result.AddError($"'{text}' is not {what}.");
            return null;
        }
    }
    return values;
}

// The run starts an Xvfb large enough for the window when there is no display.
static int WithDisplay(int width, int height, Func<int> run)
{
    // Stays null when a display is already there, and the finally block then has nothing to stop.
    VirtualDisplay? xvfb = null;
    if (!Display.IsAvailable(out _))
    {
        xvfb = VirtualDisplay.Start(width, height, out var reason);
        if (xvfb is null)
        {
            Console.Error.WriteLine($"Cannot measure: {reason}.");
            return 1;
        }
    }
    // The run disposes its own window before it returns, so the virtual display goes only after
    // the window, also when the run throws.
    try
    {
        return run();
    }
    finally
    {
        xvfb?.Dispose();
    }
}

static int PlainBoard(int size, int frames, int width, int height, int[]? resolution, string? screenshot, bool cacheStill)
{
    var engine = new GameEngine();
    // Neither a frame cap nor vertical sync: the figure is what the renderer can do.
    QualitySettings.VSyncCount = 0;
    using var host = new RaylibHost(engine, new RaylibHostOptions { Width = width, Height = height, TargetFps = 0, CacheStillFrames = cacheStill });
    host.Open();
    var fixture = BoardFixture.Build(size, size, size * size, extras: false);
    if (resolution is [var rw, var rh]) engine.Screen.SetResolution(rw, rh);
    // These 60 frames come before any reading, so that start-up work stays out of the figures.
    host.Run(60);
    var threadsBefore = ThreadTimes.Read();
    var cpuBefore = Environment.CpuUsage.TotalTime;
    // The clock is started last and stopped first, so that reading the thread times does not count
    // in the frame rate.
    var clock = Stopwatch.StartNew();
    host.Run(frames);
    clock.Stop();
    var threadsAfter = ThreadTimes.Read();
    // Processor time counts the software rasterizer's threads too, so it tells cost apart from a busy machine.
    var cpuPerFrame = (Environment.CpuUsage.TotalTime - cpuBefore).TotalMilliseconds / frames;
    // Wall time, unlike the processor time above: 600 frames in 7.5 s are 80 fps, or 12.5 ms each,
    // and 20 ms of processor time per frame would then mean 1.6 cores busy.
    var fps = frames / clock.Elapsed.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{size * size} sockets, {fixture.Leds.Count} lit LEDs, {width}x{height} (3D at {engine.Screen.Width}x{engine.Screen.Height}): {fps:F1} fps over {frames} frames, {host.LastTriangles} triangles in {host.LastDrawCalls} draws, {cpuPerFrame:F1} ms of processor time per frame ({ThreadTimes.PerFrame(threadsBefore, threadsAfter, frames)})"));
    // Taken after the measurement, so that writing the picture costs the figures nothing.
    if (screenshot is not null) host.Screenshot(screenshot);
    // Quit is followed by one more frame before the host is disposed, the same order as in
    // BenchGame.Dispose.
    engine.Quit();
    host.RunFrame();
    return 0;
}
