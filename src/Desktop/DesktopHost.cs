using System.Numerics;
using Raylib_cs;
using Tinkerlo.Platform.Audio;
using Tinkerlo.Platform.Core;
using Tinkerlo.Platform.Input;
using Tinkerlo.Platform.Rendering;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Platform.Services;
using Tinkerlo.Platform.Storage;
using Tinkerlo.Platform.UI;
using Tinkerlo.Shell;
using PTexture = Tinkerlo.Platform.Rendering.Texture2D;

namespace Tinkerlo.Desktop;

public sealed record DesktopOptions(
    string? Scene, int? Seed, string? DataDir, bool Mute, int? Frames, string? Screenshot,
    string? InputFile, int Width, int Height, bool Fullscreen, string? Language)
{
    /// <summary>A file to write each frame's time to, in milliseconds, one a line.</summary>
    public string? FrameTimes { get; init; }
}

/// <summary>The window, its frame loop, and the desktop forms of the phone services.</summary>
public sealed class DesktopHost
{
    sealed class RaylibClipboard : IClipboard
    {
        public void SetText(string text) => Raylib.SetClipboardText(text);
    }

    readonly DesktopOptions _o;
    readonly ConsoleLogger _log = new();

    public DesktopHost(DesktopOptions options) => _o = options;

    static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    static readonly bool Profile = Environment.GetEnvironmentVariable("TINKERLO_PROFILE") == "1";
    static void Mark(string what) { if (Profile) Console.Error.WriteLine($"[time] {Clock.ElapsedMilliseconds,5} ms {Environment.WorkingSet >> 20,4} MB {GC.GetTotalMemory(false) >> 20,3} MB heap  {what}"); }

    /// <summary>Milliseconds since the operating system started this process.</summary>
    public static long SinceProcessStart() =>
        (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    InputScript? _script;
    RaylibInput _live = null!;
    DesktopInput _input = null!;
    RaylibAudio? _audio;
    Renderer _renderer = null!;
    StreamWriter? _frameTimes;

    public int Run()
    {
        if (StartUp() is { } failed) return failed;
        try { Loop(); }
        finally { ShutDown(); }
        return 0;
    }

    /// <summary>Opens the window, the sound and the first scene; an exit code when it cannot.</summary>
    int? StartUp()
    {
        Mark("main");
        Runtime.Reset();
        // A frame's physics step runs while the frame is drawn: the frame then costs the longer of
        // the two, not both, and shows the poses one step late.
        Tinkerlo.Platform.Physics.PhysicsWorld2D.StepAhead = Environment.GetEnvironmentVariable("TINKERLO_STEP_AHEAD") != "off";
        FreedMemory.Install();
        Log.Logger = _log;
        if (_o.InputFile != null)
        {
            try { _script = InputScript.Load(_o.InputFile); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Input script '{_o.InputFile}': {e.Message}");
                return 2;
            }
        }

        if (_o.FrameTimes != null)
        {
            // The option was checked; a file that went away since is one error, and the run goes on.
            try { _frameTimes = new StreamWriter(_o.FrameTimes) { AutoFlush = true }; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Frame times cannot be written to {Printable.Quote(_o.FrameTimes, 200)} ({e.Message.ReplaceLineEndings(" ")})");
            }
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"Tinkerlo needs a graphical display and found none: {problem}. Start it from a desktop session (or under xvfb-run for automation).");
            return 1;
        }

        // Services first: the scene table set up below reads them.
        GameRandom.Seed(_o.Seed ?? Environment.TickCount64);
        Application.SystemLanguage = _o.Language ?? SystemLanguage.Detect();
        GrownUps.LanguageFromCommandLine = _o.Language != null;
        Ads.Sdk = new HouseAdSdk();
        Share.Clipboard = new RaylibClipboard();

        // The window and a script go through the same key and tilt code.
        _live = new RaylibInput();
        _input = new DesktopInput(_script != null ? _script.Input : _live);
        Input.Source = _input;
        SceneManager.SceneLoaded += s => Log.Info("Scene loaded: " + s.Name);

        // What needs no window is made while the window opens: pictures, glyphs, settings, and
        // the menu itself, laid out for the size the window is asked for.
        var warm = Task.Run(GamePictures.WarmUp);
        var fonts = Task.Run(Fonts.Prepare);
        var services = Task.Run(() =>
        {
            Settings.Store = FileSettingsStore.ForFolder(_o.DataDir);
            AppShell.Install();
        });
        Task? menu = null;
        if (_o.Scene is null or "MainMenu" && !_o.Fullscreen)
        {
            Screen.Width = _o.Width;
            Screen.Height = _o.Height;
            menu = Task.Run(async () =>
            {
                await warm;
                await services;
                SceneManager.LoadImmediately("MainMenu");
                Mark("menu built");
            });
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Mark("before window");
        Raylib.InitWindow(_o.Width, _o.Height, "Tinkerlo");
        DisplayCheck.Release();
        Mark("init window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tinkerlo could not open its window (no usable OpenGL 3.3 driver?).");
            return 1;
        }
        // Nothing below runs beside the menu's building.
        menu?.GetAwaiter().GetResult();
        Raylib.SetExitKey(KeyboardKey.Null);
        // Sizes are logical: on a display scaled by 2 the window opens twice as large, drawn sharp.
        WindowScale.Apply(_o.Width, _o.Height, 480, 300);
        SetIcon();
        if (_script == null) _live.Open();
        Mark("window");
        if (_o.Fullscreen) Raylib.ToggleBorderlessWindowed();
        FullScreen.IsOn = _o.Fullscreen;
        FullScreen.Switch = Raylib.ToggleBorderlessWindowed;

        _audio = _o.Mute ? null : RaylibAudio.Start();
        AudioOut.Output = _audio;

        services.Wait();
        Mark("services");
        _renderer = new Renderer(fonts.Result);
        Mark("renderer");
        if (!_renderer.Fonts.FromSystem) Log.Warning("No system font found; using the built-in pixel font.");

        // The options let through only names of the scene table.
        string start = _o.Scene ?? "MainMenu";
        Sync();
        // The menu built early stands unless the window opened at another size than asked.
        if (menu == null || Screen.Width != _o.Width || Screen.Height != _o.Height)
        {
            warm.Wait();
            SceneManager.LoadImmediately(start);
        }
        Mark("scene");
        return null;
    }

    /// <summary>One frame after another until the window closes, the app quits or a scripted run ends.</summary>
    void Loop()
    {
        int frame = 0;
        bool fixedStep = _script != null || _o.Frames != null;
        double clock = 0;
        // Live, a frame that would show what the window shows already is left undrawn: drawing
        // is nearly all of a frame's cost under a software driver. Scripted runs draw every frame.
        var still = new StillFrames();
        var presenter = new Presenter();
        // A game is built ahead on a worker when the child reaches for it. Live, the window keeps
        // moving while it is made ready; scripted runs load on the frame they ask for.
        SceneWarmUp.Enabled = true;
        SceneWarmUp.Defer = !fixedStep;
        if (Profile) WatchOpenings();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double frameStart = 0;
        int drawn = 0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            Sync();
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DisplayRate();
            double now = watch.Elapsed.TotalSeconds;
            float dt = fixedStep || frame == 0 ? 1f / fps : (float)Math.Min(now - frameStart, 0.1);
            frameStart = now;
            clock += dt;
            var shots = _script?.Advance(clock) ?? [];
            Runtime.Frame(dt);
            double logic = watch.Elapsed.TotalSeconds - now;
            if (frame == 0) Mark("first logic");
            // The frame before, drawn by the driver's threads meanwhile, goes on the screen.
            if (presenter.Show()) Presented(frame);
            if (_input.FullScreenToggled) FullScreen.Request();

            UpdateCursor();
            frame++;
            bool last = (_o.Frames is { } max && frame >= max) || (_script?.QuitRequested ?? false);
            if (Profile && frame % 600 == 0)
            {
                Console.Error.WriteLine($"[time] drew {drawn} of the last 600 frames");
                drawn = 0;
            }
            var hover = Input.HoverPosition;
            bool touched = Input.TouchCount > 0 || Input.KeysPressed.Count > 0 || hover != _hover;
            _hover = hover;
            if (!fixedStep && !still.ShouldDraw(Shown(), touched, watch.Elapsed.TotalSeconds))
            {
                // Nothing to draw: sleep out the frame, then read the window's events as drawing would.
                double rest = frameStart + 1.0 / fps - watch.Elapsed.TotalSeconds;
                if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
                Raylib.PollInputEvents();
                WriteFrameTime(watch.Elapsed.TotalSeconds - frameStart);
                continue;
            }
            drawn++;
            Raylib.BeginDrawing();
            double drawFrom = watch.Elapsed.TotalSeconds;
            _renderer.Draw(SceneManager.ActiveScene, Runtime.Overlay);
            double draw = watch.Elapsed.TotalSeconds - drawFrom;
            if (frame == 1) Mark("first draw");
            _renderer.DrawTiltLevel(_input.Tilt);
            foreach (var s in shots) Save(s);
            if (last && _o.Screenshot != null) Save(_o.Screenshot);
            // A live frame with time to spare is shown at once. One without, and every scripted
            // frame but the first and the last, is shown after the next frame's logic; the driver
            // draws it meanwhile. A scripted run's frames are the same either way.
            double budget = 1.0 / fps;
            bool later = !last && frame > 1 && (fixedStep || watch.Elapsed.TotalSeconds - frameStart > budget / 2);
            _drawnScene = _newScene;
            _newScene = null;
            presenter.Finish(later);
            if (!later) Presented(frame);
            double spare = frameStart + budget - watch.Elapsed.TotalSeconds;
            if (!fixedStep && spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
            Raylib.PollInputEvents();
            WriteFrameTime(watch.Elapsed.TotalSeconds - frameStart);
            if (Profile && watch.Elapsed.TotalSeconds - frameStart > 0.05)
                Console.Error.WriteLine($"[time] frame {frame} took {(watch.Elapsed.TotalSeconds - frameStart) * 1000:0} ms: logic {logic * 1000:0}, drawing {draw * 1000:0}");
            if (last) break;
        }
    }

    /// <summary>Profiling: when the first frame, and the first of each new scene, reached the screen.</summary>
    void Presented(int frame)
    {
        if (frame == 1 && Profile)
            Console.Error.WriteLine($"[time] first frame {SinceProcessStart()} ms after the process started");
        if (_drawnScene != null)
        {
            Console.Error.WriteLine($"[time] {_drawnScene} shown {SinceProcessStart()} ms after the process started");
            _drawnScene = null;
        }
    }

    Vector2? _hover;

    /// <summary>Profiling: how long each build ahead took, and when a new scene was first shown.</summary>
    void WatchOpenings()
    {
        SceneWarmUp.Built += (name, ms) => Console.Error.WriteLine($"[time] built {name} ahead in {ms:0} ms");
        SceneManager.SceneLoaded += s => _newScene = s.Name;
    }

    string? _newScene, _drawnScene;

    void WriteFrameTime(double seconds) =>
        _frameTimes?.WriteLine((seconds * 1000).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>What the window would show: the scenes, the tilt level, and whether the window has the keyboard.</summary>
    ulong Shown()
    {
        ulong h = Fingerprint.Of(SceneManager.ActiveScene, Runtime.Overlay);
        var t = _input.Tilt;
        h = (h ^ BitConverter.SingleToUInt32Bits(t.X)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(t.Y)) * 1099511628211UL;
        return (h ^ (Raylib.IsWindowFocused() ? 1UL : 2UL)) * 1099511628211UL;
    }

    void ShutDown()
    {
        _frameTimes?.Dispose();
        _renderer.Dispose();
        _live.Dispose();
        // The window goes first: a sound device slow to close never leaves it frozen on screen.
        Raylib.CloseWindow();
        _audio?.Close();
    }

    bool _hand;

    /// <summary>A pointing hand over things that answer a tap.</summary>
    void UpdateCursor()
    {
        bool hand = false;
        if (Input.HoverPosition is { } p && EventSystem.Raycast(p) is { } hit)
            for (var o = hit; o != null && !hand; o = o.Parent)
                foreach (var c in o.Components)
                    if (c is Tinkerlo.Platform.UI.IPointerClickHandler or Tinkerlo.Platform.UI.IPointerDownHandler && c.IsActiveAndEnabled) { hand = true; break; }
        if (hand == _hand) return;
        _hand = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    static void Sync()
    {
        Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    // Asking for the display's rate takes several round trips to the window system, most of a
    // millisecond a frame under a virtual screen. It changes only when the window goes to another
    // monitor, so it is asked again every so many frames (by count, so scripted runs stay exact).
    const int RateAskedEvery = 60;
    int _rate, _rateAge;

    int DisplayRate()
    {
        if (_rateAge-- > 0) return _rate;
        _rateAge = RateAskedEvery - 1;
        int r = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return _rate = r is >= 30 and <= 240 ? r : 60;
    }

    /// <summary>Saves the frame drawn so far; a file that cannot be written is one logged error.</summary>
    static unsafe void Save(string file)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be saved: {Printable.Quote(file, 200)} ({e.Message.ReplaceLineEndings(" ")})");
            return;
        }
        // Draws are batched; flush them so the picture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var img = WindowScale.Capture();
        string? problem = null;
        if (Directory.Exists(full)) problem = "a folder is in its place";
        else
        {
            int size = 0;
            byte* png = Raylib.ExportImageToMemory(img, (sbyte*)PngType, &size);
            if (png == null) problem = "the picture could not be encoded";
            else
            {
                try { OutputFile.Write(full, new ReadOnlySpan<byte>(png, size)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message.ReplaceLineEndings(" "); }
                finally { Raylib.MemFree(png); }
            }
        }
        Raylib.UnloadImage(img);
        if (problem == null) Log.Info("Screenshot saved: " + full);
        else Log.Error($"Screenshot could not be saved: {full} ({problem})");
    }

    static readonly nint PngType = System.Runtime.InteropServices.Marshal.StringToHGlobalAnsi(".png");

    /// <summary>The window icon: the app's own icon, painted in code as the installed icons are.</summary>
    static unsafe void SetIcon()
    {
        var pic = AppIcon.Paint(64);
        // Window icons go top row first; the engine's pictures start at the bottom.
        var rows = AppIcon.TopDown(pic);
        fixed (Color32* p = rows)
        {
            var img = new Raylib_cs.Image { Data = p, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }
}

/// <summary>The system language as an English name, from the environment.</summary>
public static class SystemLanguage
{
    static readonly Dictionary<string, string> Names = new()
    {
        ["es"] = "Spanish", ["pt"] = "Portuguese", ["en"] = "English", ["de"] = "German", ["fr"] = "French",
        ["it"] = "Italian", ["nl"] = "Dutch", ["ca"] = "Catalan", ["pl"] = "Polish", ["ru"] = "Russian",
        ["ja"] = "Japanese", ["zh"] = "Chinese", ["ko"] = "Korean", ["ar"] = "Arabic", ["tr"] = "Turkish",
    };

    public static string Detect()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(s) || s is "C" or "POSIX" || s.StartsWith("C.")) continue;
            return FromCode(s);
        }
        return FromCode(System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
    }

    /// <summary>"es_ES.UTF-8" → "Spanish"; unknown codes read as English.</summary>
    public static string FromCode(string code)
    {
        var two = code.Split('_', '-', '.')[0].ToLowerInvariant();
        return Names.TryGetValue(two, out var n) ? n : "English";
    }
}
