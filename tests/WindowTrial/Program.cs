using Raylib_cs;

// Exit code 0: a window opened, drew two frames and closed. Anything else (including a signal) means the window
// tests cannot run on this machine.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(64, 64, "window trial");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("the window did not open");
    return 2;
}
for (var i = 0; i < 2; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
return 0;
