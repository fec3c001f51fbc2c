/*
 * Checks what is packaged against what the app needs: the source's characters against the Andika
 * font, the bundle made by make-app.sh, and install.sh run both ways. The font test collects
 * string literals and the font's cmap with small hand-written parsers and compares the two sets.
 * The other two lay out input folders in a fresh temporary directory, run the real script through
 * Run, inspect the files it leaves and delete the directory in a finally. Need comes first in each
 * test, before any work.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using System.Xml.Linq;
using Tinkerlo.IconMaker;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>What the packages carry: the font every text is drawn with, the macOS bundle, the per-user install.</summary>
public class PackagingTests
{
    static bool Required => Environment.GetEnvironmentVariable("TINKERLO_WINDOW_TESTS") == "required";

    /// <summary>
    /// Assert.Fail and Assert.Skip both throw, so nothing after an unmet need runs. Setting the
    /// variable to exactly "required" makes a missing tool a failure instead of a quiet skip.
    /// </summary>
    static void Need(bool ok, string what)
    {
        if (ok) return;
        if (Required) Assert.Fail(what);
        Assert.Skip(what);
    }

    /// <summary>
    /// Keeps the first literal seen for each code point, so the failure message can say where it
    /// came from. A character must be in both the font's own map and Fonts.Codepoints; being in one
    /// alone counts as missing.
    /// </summary>
    [Fact]
    public void Every_text_the_games_draw_has_a_glyph_in_Andika_and_in_the_loaded_range()
    {
        Need(File.Exists(Fonts.SystemAndika), "Andika is not installed: apt-get install fonts-sil-andika");
        var mapped = Cmap(File.ReadAllBytes(Fonts.SystemAndika));
        var loaded = Fonts.Codepoints.ToHashSet();
        // Every literal in the app's code: the three languages' texts, the games' labels and signs.
        var used = new SortedDictionary<int, string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppProcess.RepoRoot, "src", "App"), "*.cs", SearchOption.AllDirectories))
            foreach (var literal in Literals(File.ReadAllText(file)))
                foreach (var rune in literal.EnumerateRunes())
                    if (!Rune.IsControl(rune)) used.TryAdd(rune.Value, Path.GetFileName(file) + ": " + literal);
        // Two characters the texts must contain prove that the scan found and decoded the sources;
        // an empty scan would leave nothing missing and pass.
        Assert.Contains('ã', used.Keys);
        Assert.Contains('¿', used.Keys);
        var missing = used.Where(u => !mapped.Contains(u.Key) || !loaded.Contains(u.Key)).Select(u => $"U+{u.Key:X4} in {u.Value}").ToList();
        Assert.True(missing.Count == 0, "Characters that would not draw:\n" + string.Join("\n", missing));
    }

    /// <summary>The text of the string and character literals in C# source, comments left out.</summary>
    static IEnumerable<string> Literals(string code)
    {
        // Each branch leaves i on the last character it consumed, as the loop's i++ then steps
        // past it: the newline after a line comment, the slash closing a block comment, a
        // literal's closing quote. Comments are tested before quotes, so an apostrophe inside one
        // opens no literal.
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i] == '/' && i + 1 < code.Length && code[i + 1] == '/') { i = code.IndexOf('\n', i) is var n and >= 0 ? n : code.Length; continue; }
            if (code[i] == '/' && i + 1 < code.Length && code[i + 1] == '*') { i = code.IndexOf("*/", i + 2, StringComparison.Ordinal) + 1; continue; }
            if (code[i] is not ('"' or '\'')) continue;
            char quote = code[i];
            var text = new StringBuilder();
            for (i++; i < code.Length && code[i] != quote && code[i] != '\n'; i++)
            {
                // An escape is dropped whole, backslash and next character, so an escaped quote
                // does not end the literal.
                if (code[i] == '\\') i++;
                else text.Append(code[i]);
            }
            yield return text.ToString();
        }
    }

    /// <summary>The characters a TrueType font maps, from its Unicode cmap (format 4 and 12 subtables).</summary>
    static HashSet<int> Cmap(byte[] ttf)
    {
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(at));
        int cmap = -1;
        // The table directory starts at byte 12, 16 bytes a table: a four-letter tag, a checksum,
        // then the offset at 8.
        for (int t = 0, n = U16(4); t < n; t++)
            if (Encoding.ASCII.GetString(ttf, 12 + 16 * t, 4) == "cmap") cmap = (int)U32(12 + 16 * t + 8);
        Assert.True(cmap >= 0, "the font has no cmap table");
        var chars = new HashSet<int>();
        for (int s = 0, n = U16(cmap + 2); s < n; s++)
        {
            int platform = U16(cmap + 4 + 8 * s), encoding = U16(cmap + 4 + 8 * s + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the Basic
            // Multilingual Plane and 10 all of Unicode. Other encodings number characters
            // differently and would add wrong code points.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            int sub = cmap + (int)U32(cmap + 4 + 8 * s + 4);
            if (U16(sub) == 4)
            {
                // Format 4 keeps parallel arrays with one 16-bit entry a segment. The header
                // stores twice the segment count, hence the halving, and a two-byte pad follows
                // the end codes, hence the extra 2.
                int segs = U16(sub + 6) / 2, ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
                // The last segment ends at 0xFFFF, a terminator and not a character, so it is left
                // out.
                for (int g = 0; g < segs; g++)
                    for (int c = U16(starts + 2 * g); c <= U16(ends + 2 * g) && c != 0xFFFF; c++)
                    {
                        // With no range offset the glyph is the code plus a delta modulo 65536:
                        // 0x41 with delta 0xFFE3 gives 0x10024, cut to 0x24. Otherwise the offset
                        // counts bytes from its own place in the array to the glyph list. Glyph 0
                        // means no glyph, so that code is not mapped.
                        int ro = U16(offsets + 2 * g);
                        int glyph = ro == 0 ? (c + U16(deltas + 2 * g)) & 0xFFFF : U16(offsets + 2 * g + ro + 2 * (c - U16(starts + 2 * g)));
                        if (glyph != 0) chars.Add(c);
                    }
            }
            else if (U16(sub) == 12)
                for (int g = 0, groups = (int)U32(sub + 12); g < groups; g++)
                    for (uint c = U32(sub + 16 + 12 * g); c <= U32(sub + 16 + 12 * g + 4); c++) chars.Add((int)c);
        }
        return chars;
    }

    static (int Code, string Output) Run(string file, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; reading them
        // in turn could deadlock once the child filled the unread pipe.
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), file + " hung");
        return (p.ExitCode, output + errors.Result);
    }

    static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tinkerlo-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The program, library, font and licence are tiny text files, since their places and modes are
    /// what is checked; the icon is real because its entries are parsed. File names come from
    /// Info.plist, so one naming an absent file fails.
    /// </summary>
    [Fact, UnsupportedOSPlatform("windows")]
    public void The_macOS_bundle_holds_the_program_its_icon_and_font_under_a_plist_that_names_them()
    {
        Need(!OperatingSystem.IsWindows(), "the bundle is made with bash");
        var work = TempDir();
        try
        {
            var published = Directory.CreateDirectory(Path.Combine(work, "published")).FullName;
            File.WriteAllText(Path.Combine(published, "Tinkerlo"), "program");
            File.WriteAllText(Path.Combine(published, "libraylib.dylib"), "library");
            var fonts = Directory.CreateDirectory(Path.Combine(work, "fonts")).FullName;
            File.WriteAllText(Path.Combine(fonts, Fonts.BundledName), "font");
            File.WriteAllText(Path.Combine(fonts, "OFL.txt"), "licence");
            var icns = Path.Combine(work, "Tinkerlo.icns");
            File.WriteAllBytes(icns, IconFiles.Icns());

            var script = Path.Combine(AppProcess.RepoRoot, "packaging", "macos", "make-app.sh");
            var (code, output) = Run("bash", [script, published, "2.3.4", icns, fonts, work]);
            Assert.True(code == 0, output);

            var contents = Path.Combine(work, "Tinkerlo.app", "Contents");
            var plist = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
            // A plist dict is a flat run of keys and values, so the value is the element after its
            // key. An absent key gives -1 + 1 = 0, the first element, whose text then fails the
            // comparison.
            string Value(string key) => (string)plist[plist.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
            Assert.Equal("org.tinkerlo.Tinkerlo", Value("CFBundleIdentifier"));
            Assert.Equal("APPL", Value("CFBundlePackageType"));
            Assert.Equal("2.3.4", Value("CFBundleShortVersionString"));
            Assert.Equal("2.3.4", Value("CFBundleVersion"));
            // Version.TryParse wants at least major and minor, so "11.0" passes and a bare "11"
            // fails.
            Assert.True(Version.TryParse(Value("LSMinimumSystemVersion"), out var minimum) && minimum.Major >= 11, Value("LSMinimumSystemVersion"));

            var program = Path.Combine(contents, "MacOS", Value("CFBundleExecutable"));
            Assert.True(File.Exists(program), program);
            Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute), "the program is not executable");
            Assert.True(File.Exists(Path.Combine(contents, "MacOS", "libraylib.dylib")));
            Assert.Equal("APPL????", File.ReadAllText(Path.Combine(contents, "PkgInfo")));
            // The app finds the font where the bundle keeps it, and its licence beside it.
            var font = Fonts.BundledPlaces(Path.Combine(contents, "MacOS")).FirstOrDefault(File.Exists);
            Assert.NotNull(font);
            Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(font)!, "OFL.txt")));

            var icon = File.ReadAllBytes(Path.Combine(contents, "Resources", Value("CFBundleIconFile")));
            Assert.Equal(IconFiles.MacTypes.Select(t => (t.Type, t.Size)), IcnsEntries(icon));
        }
        finally { Directory.Delete(work, true); }
    }

    /// <summary>Each entry of an icon file: its type and the size of the PNG picture it holds.</summary>
    static List<(string Type, int Size)> IcnsEntries(byte[] icns)
    {
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var entries = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            // The length counts the entry's own 8-byte header, so the picture takes length - 8
            // bytes and adding length reaches the next entry.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var png = icns.AsSpan(at + 8, length - 8);
            Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "not a PNG");
            // The PNG signature, the IHDR length and the IHDR tag take 8 + 4 + 4 bytes, so width
            // lies at 16.
            int width = BinaryPrimitives.ReadInt32BigEndian(png[16..]), height = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
            Assert.Equal(width, height);
            entries.Add((Encoding.ASCII.GetString(icns, at, 4), width));
            at += length;
        }
        return entries;
    }

    /// <summary>
    /// Installs from an unpacked archive folder, then uninstalls, checking home after each. HOME
    /// and the XDG variables point into the temporary directory, so the script works there and not
    /// in the account's real home.
    /// </summary>
    [Fact, UnsupportedOSPlatform("windows")]
    public void The_archive_install_copies_the_program_entry_and_icons_into_home_and_takes_them_out_again()
    {
        Need(!OperatingSystem.IsWindows(), "install.sh is a shell script");
        var work = TempDir();
        try
        {
            // The portable archive's folder, with stand-ins for the program and its font.
            var folder = Directory.CreateDirectory(Path.Combine(work, "tinkerlo-1.0.0-linux-x64")).FullName;
            File.WriteAllText(Path.Combine(folder, "Tinkerlo"), "#!/bin/sh\n");
            File.SetUnixFileMode(Path.Combine(folder, "Tinkerlo"), (UnixFileMode)0b111_101_101);
            File.WriteAllText(Path.Combine(folder, "libraylib.so"), "library");
            Directory.CreateDirectory(Path.Combine(folder, "fonts"));
            File.WriteAllText(Path.Combine(folder, "fonts", Fonts.BundledName), "font");
            Directory.CreateDirectory(Path.Combine(folder, "icons", "48x48", "apps"));
            File.WriteAllText(Path.Combine(folder, "icons", "48x48", "apps", "tinkerlo.png"), "icon");
            foreach (var f in new[] { "install.sh", "org.tinkerlo.Tinkerlo.desktop" })
                File.Copy(Path.Combine(AppProcess.RepoRoot, "packaging", "linux", f), Path.Combine(folder, f));
            // Run starts the script directly, not through a shell, so it needs its execute bit.
            File.SetUnixFileMode(Path.Combine(folder, "install.sh"), (UnixFileMode)0b111_101_101);
            var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
            var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"), ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config") };
            // What the child earned lives elsewhere and stays.
            Directory.CreateDirectory(Path.Combine(home, ".config", "tinkerlo"));
            File.WriteAllText(Path.Combine(home, ".config", "tinkerlo", "settings.json"), "{}");

            var (code, output) = Run(Path.Combine(folder, "install.sh"), [], env);
            Assert.True(code == 0, output);
            var share = Path.Combine(home, ".local", "share");
            var app = Path.Combine(share, "tinkerlo");
            // The exact list also proves that install.sh and the icons folder stay out of the
            // app's own folder.
            Assert.Equal(["Tinkerlo", "fonts", "libraylib.so"], Directory.EnumerateFileSystemEntries(app).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.True(File.Exists(Fonts.BundledPlaces(app).First()));
            Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "48x48", "apps", "tinkerlo.png")));
            var entry = File.ReadAllLines(Path.Combine(share, "applications", "org.tinkerlo.Tinkerlo.desktop"));
            Assert.Contains($"Exec=\"{app}/Tinkerlo\"", entry);
            Assert.Contains("StartupWMClass=Tinkerlo", entry);
            Assert.Equal(Path.Combine(app, "Tinkerlo"), new FileInfo(Path.Combine(home, ".local", "bin", "tinkerlo")).LinkTarget);

            (code, output) = Run(Path.Combine(folder, "install.sh"), ["--uninstall"], env);
            Assert.True(code == 0, output);
            // The desktop's own caches (refreshed when the menu tools are there) are not the app's.
            var left = Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories)
                .Where(f => File.Exists(f) && !f.EndsWith(".cache", StringComparison.Ordinal)).Select(f => Path.GetRelativePath(home, f)).ToList();
            // Directories fail File.Exists, so emptied folders may remain; the settings must be
            // the one file left.
            Assert.Equal([Path.Combine(".config", "tinkerlo", "settings.json")], left);
        }
        finally { Directory.Delete(work, true); }
    }
}
