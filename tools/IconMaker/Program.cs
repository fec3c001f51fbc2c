using Tinkerlo.IconMaker;
using Tinkerlo.Shell;

// IconMaker png DIR      writes DIR/NxN/apps/tinkerlo.png at the usual menu sizes
// IconMaker ico FILE     writes one Windows icon file with the sizes Windows asks for
if (args.Length != 2 || args[0] is not ("png" or "ico"))
{
    Console.Error.WriteLine("usage: IconMaker png DIR | IconMaker ico FILE");
    return 2;
}

static byte[] PngOf(int size)
{
    var t = AppIcon.Paint(size);
    return ImageFiles.Png(size, size, AppIcon.TopDown(t));
}

if (args[0] == "png")
{
    foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
    {
        var dir = Path.Combine(args[1], $"{size}x{size}", "apps");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "tinkerlo.png"), PngOf(size));
    }
}
else
{
    var full = Path.GetFullPath(args[1]);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllBytes(full, ImageFiles.Ico([.. new[] { 16, 24, 32, 48, 64, 256 }.Select(s => (s, PngOf(s)))]));
}
return 0;
