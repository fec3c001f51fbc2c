using Raylib_cs;

// A bare Raylib-cs window that draws one frame: the yardstick for the app's start-up.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(1280, 720, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
var since = (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.Error.WriteLine($"[time] first frame {since} ms after the process started");
Raylib.CloseWindow();
