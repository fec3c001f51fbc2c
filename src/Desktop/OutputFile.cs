using Tinkerlo.Platform.Storage;

namespace Tinkerlo.Desktop;

/// <summary>Files the app is told to write (screenshots, frame times): checked before anything is drawn.</summary>
public static class OutputFile
{
    public static bool NotPng(string path) => !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Null when a PNG picture (or, with <paramref name="png"/> false, any file) can be written at
    /// this path, else why not, in a few words. The folder is made if it is missing, as the save
    /// would make it; an existing file is left as it is.
    /// </summary>
    public static string? Problem(string path, bool png = true)
    {
        if (png && NotPng(path)) return $"expects a file name ending in .png, not {Printable.Quote(path, 80)}";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot use {Printable.Quote(path, 80)} as a file name";
        }
        if (Directory.Exists(full)) return $"expects a file, and '{full}' is a folder";
        var dir = Path.GetDirectoryName(full)!;
        try
        {
            Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write '{full}' ({e.Message.ReplaceLineEndings(" ").TrimEnd('.')})";
        }
    }
}
