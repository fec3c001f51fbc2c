using Raylib_cs;

// A bare Raylib-cs window: the yardstick for the app's start-up and frames. Every frame is the
// least a 2D game draws: a clear and three see-through textured layers over the whole window
// (background, board, interface). "--frames N" draws N frames (default 1); the time from the
// process start to the first frame shown is printed, as the app prints its own.
int frames = args is ["--frames", var n] && int.TryParse(n, out var f) && f > 0 ? f : 1;
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(1280, 720, "bare");
Raylib.SetTargetFPS(0);
var layers = new Texture2D[3];
for (int i = 0; i < layers.Length; i++)
{
    var img = Raylib.GenImageGradientRadial(256, 256, 0.2f * i, new Color(255, 220 - 60 * i, 80 * i, 200), new Color(40 * i, 120, 255, 120));
    layers[i] = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    Raylib.SetTextureFilter(layers[i], TextureFilter.Bilinear);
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
