using Raylib_cs;

// Opens the client's window (540x960, MSAA 4x, vsync, resizable), loads the client's TTF,
// draws one frame with a line of text and prints "first frame" at the point where the client
// logs its first splash frame (drawn, before the buffer swap). With --seconds N it keeps
// drawing for N seconds (for a memory reading), else it closes after the first frame.
var seconds = args.Length == 2 && args[0] == "--seconds" ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
var fontPath = args.Length == 2 && args[0] == "--font" ? args[1] : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "anchor");
Raylib.SetTargetFPS(60);
var font = Raylib.LoadFontEx(fontPath, 22, null, 0);
var clock = System.Diagnostics.Stopwatch.StartNew();
var first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(16, 24, 40, 255));
    Raylib.DrawRectangle(40, 400, 460, 120, new Color(40, 120, 80, 255));
    Raylib.DrawTextEx(font, "BRISKFIELD", new System.Numerics.Vector2(60, 440), 22, 1, Color.White);
    if (first)
    {
        Console.WriteLine("first frame");
        first = false;
    }
    Raylib.EndDrawing();
    if (clock.Elapsed.TotalSeconds >= seconds)
    {
        break;
    }
}
Raylib.UnloadFont(font);
Raylib.CloseWindow();
