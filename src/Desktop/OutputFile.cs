using Tinkerlo.Platform.Storage;

namespace Tinkerlo.Desktop;

/// <summary>Files the app is told to write (screenshots): checked before anything is drawn.</summary>
public static class OutputFile
{
    public static bool NotPng(string path) => !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Null when a PNG picture can be written at this path, else why not, in a few words. The
    /// folder is made if it is missing, as the save would make it; an existing file is left as it is.
    /// </summary>
    public static string? Problem(string path)
    {
        if (NotPng(path)) return $"expects a file name ending in .png, not {Printable.Quote(path, 80)}";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot use {Printable.Quote(path, 80)} as a file name";
        }
        if (IsLink(full)) return $"will not write through '{full}', a symbolic link";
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

    static bool IsLink(string full) => new FileInfo(full).LinkTarget != null;

    /// <summary>
    /// Writes the file through a temporary one in the same folder, renamed over it: a link in
    /// the file's place is refused (it would write wherever the link points), and a run that
    /// stops halfway leaves the old file, never half a picture.
    /// </summary>
    /// <exception cref="IOException">The file is a link, or cannot be written; the message says which.</exception>
    public static void Write(string full, ReadOnlySpan<byte> bytes)
    {
        if (IsLink(full)) throw new IOException($"'{full}' is a symbolic link");
        var tmp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp");
        try
        {
            // A new name: nothing there to follow.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                fs.Write(bytes);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
