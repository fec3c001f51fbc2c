using Raylib_cs;

// A bare Raylib-cs window: the yardstick for the app's start-up, frames and idle cost. Every frame
// is the least a 2D game draws: a clear and three see-through textured layers over the whole
// window (background, board, interface).
//   --frames N   draw N frames (default 1)
//   --fps N      at most N frames a second (default: as fast as it can)
//   --nearest    sample the layers with Raylib's default (nearest) filter, as a plain window
//                does; bilinear otherwise
// The time from the process start to the first frame shown is printed, as the app prints its own.
int frames = 1, fps = 0;
bool nearest = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--nearest") nearest = true;
    else if (i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 && args[i] is "--frames" or "--fps")
    {
        if (args[i] == "--frames") frames = v;
        else fps = v;
        i++;
    }
    else
    {
        Console.Error.WriteLine($"BareWindow: unknown option '{args[i]}'. Options: --frames N, --fps N, --nearest.");
        return 2;
    }
}
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(1280, 720, "bare");
Raylib.SetTargetFPS(fps);
var layers = new Texture2D[3];
for (int i = 0; i < layers.Length; i++)
{
    var img = Raylib.GenImageGradientRadial(256, 256, 0.2f * i, new Color(255, 220 - 60 * i, 80 * i, 200), new Color(40 * i, 120, 255, 120));
    layers[i] = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    if (!nearest) Raylib.SetTextureFilter(layers[i], TextureFilter.Bilinear);
}
var screen = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    foreach (var t in layers)
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), screen, System.Numerics.Vector2.Zero, 0, Color.White);
    Raylib.EndDrawing();
    if (frame == 0)
    {
        var since = (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine($"[time] first frame {since} ms after the process started");
    }
}
foreach (var t in layers) Raylib.UnloadTexture(t);
Raylib.CloseWindow();
return 0;
