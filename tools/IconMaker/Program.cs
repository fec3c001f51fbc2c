using Tinkerlo.IconMaker;

// IconMaker png DIR      writes DIR/NxN/apps/tinkerlo.png at the usual menu sizes
// IconMaker ico FILE     writes one Windows icon file with the sizes Windows asks for
// IconMaker icns FILE    writes one macOS icon file with the sizes a bundle's icon needs
if (args.Length != 2 || args[0] is not ("png" or "ico" or "icns"))
{
    Console.Error.WriteLine("usage: IconMaker png DIR | IconMaker ico FILE | IconMaker icns FILE");
    return 2;
}

if (args[0] == "png")
{
    foreach (var size in IconFiles.MenuSizes)
    {
        var dir = Path.Combine(args[1], $"{size}x{size}", "apps");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "tinkerlo.png"), IconFiles.Png(size));
    }
}
else
{
    var full = Path.GetFullPath(args[1]);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllBytes(full, args[0] == "ico" ? IconFiles.Ico() : IconFiles.Icns());
}
return 0;
