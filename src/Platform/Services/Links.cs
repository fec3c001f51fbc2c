using System.Diagnostics;

namespace Tinkerlo.Platform.Services;

/// <summary>Starts the system's opener for an address.</summary>
public interface ISystemOpener
{
    void Open(string url);
}

/// <summary>
/// Opens store links on a computer: market:// links become the store's web pages, and the
/// address finally handed over, however it was built, must be http or https. The opener is
/// started with an argument list, never through a shell.
/// </summary>
public static class Links
{
    public static ISystemOpener Opener { get; set; } = new ProcessOpener();
    /// <summary>The store's web address, e.g. "https://play.google.com".</summary>
    public static string StoreWebAddress { get; set; } = "https://play.google.com";

    /// <summary>The web address for a link, or null when it may not be opened.</summary>
    public static string? ToWebAddress(string link)
    {
        var built = Build(link);
        // The check is on what would be opened: a store address from the settings is part of it.
        return built != null && Uri.TryCreate(built, UriKind.Absolute, out var uri)
            && uri.Scheme is "http" or "https" && uri.Host.Length > 0 ? uri.AbsoluteUri : null;
    }

    static string? Build(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != "market") return link;
        var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
        var store = StoreWebAddress.TrimEnd('/');
        if (uri.Host == "details" && !string.IsNullOrEmpty(query["id"]))
            return $"{store}/store/apps/details?id={Uri.EscapeDataString(query["id"]!)}";
        if (uri.Host == "search" && !string.IsNullOrEmpty(query["q"]))
        {
            var q = query["q"]!;
            return q.StartsWith("pub:", StringComparison.Ordinal)
                ? $"{store}/store/apps/developer?id={Uri.EscapeDataString(q[4..])}"
                : $"{store}/store/search?q={Uri.EscapeDataString(q)}";
        }
        return null;
    }

    /// <summary>What the child reads when a link cannot be opened, in the app's language; no address in it.</summary>
    public static Func<string> FailedNote { get; set; } = () => "Ask a grown-up to open the store page.";

    public static bool Open(string link)
    {
        var web = ToWebAddress(link);
        if (web == null)
        {
            Log.Warning($"Refused to open link {Printable.Quote(link, 80)}: only http, https and market links to web addresses are opened.");
            SayFailed();
            return false;
        }
        try
        {
            Opener.Open(web);
            Log.Info("Opened link " + web);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not open link '{web}': {e.Message.ReplaceLineEndings(" ")}");
            SayFailed();
            return false;
        }
    }

    /// <summary>A tap that opens nothing gets an answer on screen, not only a log line.</summary>
    internal static void SayFailed() => Toast.Show(FailedNote(), 4f);
}

/// <summary>Opens nothing and keeps the addresses (hosts without a desktop, tests).</summary>
public sealed class RecordingOpener : ISystemOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>xdg-open, open or the Windows URL handler, started directly with the address as one argument.</summary>
public sealed class ProcessOpener : ISystemOpener
{
    public void Open(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32") { UseShellExecute = false };
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        var p = Process.Start(psi) ?? throw new InvalidOperationException(psi.FileName + " did not start");
        Watch(p, psi.FileName, 0);
    }

    const float WatchStep = 0.25f;
    const int WatchSteps = 40;

    /// <summary>
    /// The opener may start and then find no browser: its exit code says so. Polled on the app's
    /// own clock so the answer is shown from the main thread; one still running after 10 s is
    /// taken as a browser that opened.
    /// </summary>
    static void Watch(Process p, string name, int step)
    {
        if (!p.HasExited)
        {
            if (step < WatchSteps) Runtime.After(WatchStep, () => Watch(p, name, step + 1));
            else p.Dispose();
            return;
        }
        int code = p.ExitCode;
        p.Dispose();
        if (code == 0) return;
        Log.Error($"Could not open link: {name} ended with code {code}.");
        Links.SayFailed();
    }
}

/// <summary>Where a shared text goes on a computer: the clipboard, with a short note on screen.</summary>
public interface IClipboard
{
    void SetText(string text);
}

public static class Share
{
    public static IClipboard? Clipboard { get; set; }
    public static string? LastShared { get; private set; }
    /// <summary>The note shown after copying, in the app's language.</summary>
    public static Func<string> CopiedNote { get; set; } = () => "Link copied";

    internal static void Reset()
    {
        LastShared = null;
        Clipboard = null;
        CopiedNote = () => "Link copied";
    }

    /// <summary>Copies the title, subject and address for pasting, and says so on screen.</summary>
    public static void ShareText(string title, string subject, string url)
    {
        var text = $"{title}\n{subject}\n{url}";
        LastShared = text;
        Clipboard?.SetText(text);
        Toast.Show(CopiedNote());
        Log.Info("Shared: " + url);
    }
}
