/*
 * Collects what is wrong with a package archive as lines of text in one list, so a single run can
 * report many problems together. Run picks the layout for the runtime identifier, indexes the
 * archive's files by path and tests names and modes on that index. It then reads the bytes of the
 * bundles and the executable, and hands over to one platform's metadata check, which appends to
 * the same list. Archives does the reading, and nothing is unpacked to disk. An unknown runtime
 * identifier is not a listed problem: it throws.
 */
using System.Text;
using System.Xml.Linq;

namespace Tessel.Package;

/// <summary>
/// Checks a finished package without running it: the files a player needs are there (executable with its mode,
/// managed and native libraries, the data folder built for the package's platform, icon, licences), nothing a player
/// does not need is (symbols, tools, tests, the runtime's debugging helpers, other platforms' native libraries), and the metadata carries the
/// version: the .desktop entry on Linux, the executable's version and icon resources on Windows, Info.plist on macOS.
/// </summary>
public static class PackageCheck
{
    /// <summary>
    /// Looked up in the layout's licence folder on each platform. The names must match exactly,
    /// upper and lower case included.
    /// </summary>
    public static readonly string[] Licences =
    {
        "Tessel.txt", "OFL.txt", "dotnet-LICENSE.txt", "dotnet-THIRD-PARTY-NOTICES.txt",
        "Raylib-cs.txt", "Google.Protobuf.txt", "StbImageSharp.txt", "StbTrueTypeSharp.txt",
    };

    /// <summary>Runtime files a player never uses (debugging, crash dumps, tracing, alternative collectors, QUIC).</summary>
    static readonly HashSet<string> NotForPlayers = new(StringComparer.OrdinalIgnoreCase)
    {
        "createdump", "createdump.exe", "libmscordbi.so", "libmscordbi.dylib", "mscordbi.dll", "libmscordaccore.so",
        "libmscordaccore.dylib", "mscordaccore.dll", "libcoreclrtraceptprovider.so", "libclrgc.so", "libclrgc.dylib", "clrgc.dll",
        "libclrgcexp.so", "libclrgcexp.dylib", "clrgcexp.dll", "msquic.dll",
    };

    /// <summary>
    /// Folders are relative to Root and '/'-separated; an empty App puts the program directly in
    /// Root. Platform names the folder under AssetBundles. Natives serves twice: as the libraries
    /// that must be present, and as the raylib file names that are allowed.
    /// </summary>
    sealed record Layout(string Root, string App, string Data, string Licences, string Platform, string Executable,
                         string[] Natives, string[] ForeignExtensions);

    /// <summary>
    /// Version "1.2.0" for linux-x64 gives the root "Tessel-1.2.0-linux-x64", while macOS has the
    /// fixed root "Tessel.app". Both macOS identifiers share one layout; their processors are told
    /// apart in ExecutableProblem.
    /// </summary>
    static Layout For(string rid, string version) => rid switch
    {
        "linux-x64" => new($"Tessel-{version}-{rid}", "", "Data", "licenses", "Linux", "Tessel",
                           new[] { "libraylib.so", "libcoreclr.so", "libhostfxr.so", "libclrjit.so" }, new[] { ".dylib", ".exe", ".pdb" }),
        "win-x64" => new($"Tessel-{version}-{rid}", "", "Data", "licenses", "Windows", "Tessel.exe",
                         new[] { "raylib.dll", "coreclr.dll", "hostfxr.dll", "clrjit.dll" }, new[] { ".so", ".dylib", ".pdb" }),
        "osx-x64" or "osx-arm64" => new("Tessel.app", "Contents/MacOS", "Contents/Resources/Data", "Contents/Resources/licenses", "OSX", "Tessel",
                                        new[] { "libraylib.dylib", "libcoreclr.dylib", "libhostfxr.dylib", "libclrjit.dylib" }, new[] { ".so", ".exe", ".pdb" }),
        _ => throw new ArgumentException("no package layout for " + rid),
    };

    /// <summary>Every problem found; an empty list means the package is sound.</summary>
    public static List<string> Run(string archive, string rid, string version)
    {
        var problems = new List<string>();
        // Comes before the archive is opened, so an unsupported identifier throws here and never
        // reaches the default branches further down, which take it to be macOS.
        var layout = For(rid, version);
        var entries = Archives.List(archive);
        // Folders are left out, so a folder with an expected name does not count as the file. Two
        // files with the same path make ToDictionary throw.
        var files = entries.Where(e => !e.IsDirectory).ToDictionary(e => e.Path, StringComparer.Ordinal);
        // Empty parts are dropped: with App "" the executable becomes
        // "Tessel-1.2.0-linux-x64/Tessel". A doubled slash would match no key.
        string In(string folder, string name) => string.Join('/', new[] { layout.Root, folder, name }.Where(p => p.Length > 0));
        void Need(string path, string what)
        {
            if (!files.ContainsKey(path)) problems.Add($"missing {what}: {path}");
        }

        // Goes over the entries rather than the files, so a stray empty folder is reported too.
        // The slash in the prefix keeps a sibling such as "Tessel.app2/x" from passing as part of
        // "Tessel.app".
        foreach (var e in entries)
            if (e.Path != layout.Root && !e.Path.StartsWith(layout.Root + "/", StringComparison.Ordinal))
                problems.Add($"{e.Path} lies outside the package's folder {layout.Root}/");

        string exe = In(layout.App, layout.Executable);
        Need(exe, "the executable");
        // Windows packages are exempt because Windows does not use Unix mode bits. An absent
        // executable was already reported by Need, so a failed lookup adds nothing. The mode is
        // printed in octal, as chmod takes it, for example 644.
        if (rid != "win-x64" && files.TryGetValue(exe, out var exeEntry) && (exeEntry.Mode & UnixFileMode.UserExecute) == 0)
            problems.Add($"{exe} is not executable (mode {Convert.ToString((int)exeEntry.Mode, 8)})");
        foreach (var lib in new[] { "Tessel.dll", "Engine.dll", "Engine.Desktop.dll", "Varn.dll", "Tessel.Game.dll", "Tessel.Config.dll", "Tessel.Config.Format.dll",
                                    "Raylib-cs.dll", "Google.Protobuf.dll", "StbImageSharp.dll", "StbTrueTypeSharp.dll", "System.Private.CoreLib.dll" })
            Need(In(layout.App, lib), "a managed library");
        foreach (var lib in layout.Natives) Need(In(layout.App, lib), "a native library");
        // Inside the bundle folder one required file bears the folder's own name: on Linux,
        // AssetBundles/Linux/Linux.
        foreach (var d in new[] { "Resources/Config/FrameworkConfig.json", "Resources/Config/AssetTable.json",
                                  "Resources/Fonts/TesselKai-Regular.ttf", "Resources/Fonts/OFL.txt", // the font travels with its licence
                                  $"AssetBundles/{layout.Platform}/{layout.Platform}", $"AssetBundles/{layout.Platform}/config.varn", "icon.png" })
            Need(In(layout.Data, d), "game data");
        foreach (var l in Licences) Need(In(layout.Licences, l), "a licence");

        string bundles = In(layout.Data, "AssetBundles") + "/";
        // The tests in this loop are independent, so one file can be reported more than once:
        // libraylib.dylib in a Linux package fails both the extension test and the raylib test.
        foreach (var path in files.Keys)
        {
            // Without a slash LastIndexOf gives -1, the slice starts at 0 and the whole path is
            // the name.
            string name = path[(path.LastIndexOf('/') + 1)..];
            if (layout.ForeignExtensions.Any(x => name.EndsWith(x, StringComparison.OrdinalIgnoreCase)))
                problems.Add($"{path} is not for this platform or not for a player");
            // NotForPlayers matches whole names, so mscordaccore_, whose ending varies, needs a
            // prefix test. ".Tests." needs both dots: Engine.Tests.dll is caught, Tests.dll is
            // not.
            if (name.StartsWith("ContentBuild", StringComparison.Ordinal) || name.StartsWith("PackTool", StringComparison.Ordinal)
                || name.Contains(".Tests.", StringComparison.Ordinal) || name.StartsWith("xunit", StringComparison.OrdinalIgnoreCase)
                || name.StartsWith("BenchmarkDotNet", StringComparison.Ordinal) || name == ".content-stamp"
                || name.StartsWith("Engine.Testing.", StringComparison.Ordinal) || name.StartsWith("Tessel.TestKit.", StringComparison.Ordinal)
                || NotForPlayers.Contains(name) || name.StartsWith("mscordaccore_", StringComparison.OrdinalIgnoreCase))
                problems.Add($"{path} is a build, test or debugging file a player does not need");
            // Extensions alone cannot catch raylib.dll in a Linux or macOS package, since the
            // managed libraries there end in .dll as well. Hence a raylib name passes only as the
            // binding, its licence text or one of the layout's natives.
            if ((name.Contains("raylib", StringComparison.OrdinalIgnoreCase) && name != "Raylib-cs.dll" && name != "Raylib-cs.txt"
                 && !layout.Natives.Contains(name)))
                problems.Add($"{path} is another platform's native library");
            // In a Linux package this reports AssetBundles/Windows/config.varn, and also a file
            // lying directly in AssetBundles.
            if (path.StartsWith(bundles, StringComparison.Ordinal) && !path.StartsWith(bundles + layout.Platform + "/", StringComparison.Ordinal))
                problems.Add($"{path}: bundles for another platform than {layout.Platform}");
        }

        // Each Read opens the archive again, and a .tar.gz is decompressed from its start up to
        // the wanted file, so the time grows with the number of bundles.
        foreach (var path in files.Keys.Where(p => p.StartsWith(bundles, StringComparison.Ordinal) && p.EndsWith(".varn", StringComparison.Ordinal)))
            if (Archives.Read(archive, path) is { } bundle)
            {
                // TestContentIn finishes its list before anything is added, so an unreadable
                // bundle leaves just the one message, and the loop goes on to the next.
                try { problems.AddRange(TestContentIn(bundle).Select(asset => $"{path} holds {asset}, a test template the game never opens")); }
                catch (InvalidDataException e) { problems.Add($"{path} is not a readable bundle ({e.Message})"); }
            }

        // Null when the executable is absent. Need has reported that already, so the checks on its
        // bytes are skipped.
        var exeBytes = Archives.Read(archive, exe);
        if (exeBytes is not null && ExecutableProblem(exeBytes, rid) is { } wrong)
            problems.Add($"{exe}: {wrong}");

        switch (rid)
        {
            case "linux-x64": CheckDesktopEntry(archive, layout, version, files, problems); break;
            case "win-x64": CheckWindowsExe(exeBytes, exe, version, problems); break;
            default: CheckInfoPlist(archive, layout, version, files, problems); break;
        }
        return problems;
    }

    /// <summary>The framework's virtual scroll test cell: tests build it from their own templates.</summary>
    const string TestComponent = "Varn.TestItem";

    /// <summary>The assets of a bundle (a zip archive of assets beside its index) that are test templates: named
    /// after, or carrying, the framework's test cell.</summary>
    /// <exception cref="InvalidDataException">The bundle is not a zip archive.</exception>
    public static List<string> TestContentIn(byte[] bundle)
    {
        var found = new List<string>();
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bundle), System.IO.Compression.ZipArchiveMode.Read);
        // Name is the last part of the entry's path, so an index.json is skipped in whatever
        // folder it lies.
        foreach (var entry in zip.Entries.Where(e => e.FullName.EndsWith(".json", StringComparison.Ordinal) && e.Name != "index.json"))
        {
            using var reader = new StreamReader(entry.Open(), Encoding.UTF8);
            // The name is tested first, which spares reading the text when it matches. The quotes
            // make the search look for the complete JSON string: "Varn.TestItemView" does not
            // match.
            if (Path.GetFileNameWithoutExtension(entry.Name) == "TestItem" || reader.ReadToEnd().Contains('"' + TestComponent + '"', StringComparison.Ordinal))
                found.Add(entry.FullName);
        }
        return found;
    }

    /// <summary>Whether the executable is built for the package's system and processor (and, on macOS, carries the
    /// code signature Apple silicon needs to run it); null when it is.</summary>
    public static string? ExecutableProblem(byte[] b, string rid)
    {
        // A read that would run past the end gives 0, which equals none of the signatures or
        // processor codes below, so a file cut off before them fails the comparison.
        static uint U32(byte[] b, int at) => at + 4 <= b.Length ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)) : 0;
        static ushort U16(byte[] b, int at) => at + 2 <= b.Length ? System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)) : (ushort)0;
        switch (rid)
        {
            case "linux-x64":
                // Byte 4 is the ELF class, 2 for 64-bit, and the 16-bit field at 18 is the
                // machine, 62 for x86-64. The length test comes first because the bytes after it
                // are indexed directly.
                return b.Length > 20 && b[0] == 0x7F && b[1] == 'E' && b[2] == 'L' && b[3] == 'F' && b[4] == 2 && U16(b, 18) == 62
                    ? null : "not a 64-bit x86 ELF executable";
            case "win-x64":
                // The DOS header keeps the offset of the PE header at 0x3C. With 0x80 there,
                // "PE\0\0" is expected at 0x80 and the machine type, 0x8664 for x86-64, at 0x84.
                int pe = (int)U32(b, 0x3C);
                return b.Length > 64 && b[0] == 'M' && b[1] == 'Z' && U32(b, pe) == 0x00004550 && U16(b, pe + 4) == 0x8664
                    ? null : "not a 64-bit x86 Windows executable";
            default:
                uint cpu = rid == "osx-arm64" ? 0x0100000Cu : 0x01000007u;
                // A universal binary begins with a different magic number, so it is reported here
                // even if it contains the right processor's code.
                if (U32(b, 0) != 0xFEEDFACF || U32(b, 4) != cpu) return $"not a 64-bit Mach-O executable for {rid}";
                // The command count is at 16, and the load commands start after the 32-byte header
                // of a 64-bit Mach-O file.
                int commands = (int)U32(b, 16), at = 32;
                for (int i = 0; i < commands && at + 8 <= b.Length; i++)
                {
                    if (U32(b, at) == 0x1D) return null;   // LC_CODE_SIGNATURE
                    // Each command starts with its type and its size, 4 bytes each. A size of 0 is
                    // raised to 8, so it cannot hold the walk in place.
                    at += (int)Math.Max(8, U32(b, at + 4));
                }
                return "has no code signature (Apple silicon refuses to run it)";
        }
    }

    /// <summary>
    /// Icons and install scripts are checked before the desktop entry is read, because an absent
    /// entry ends the method.
    /// </summary>
    static void CheckDesktopEntry(string archive, Layout layout, string version, Dictionary<string, PackageEntry> files, List<string> problems)
    {
        string path = layout.Root + "/tessel.desktop";
        if (!files.ContainsKey(layout.Root + "/tessel.png")) problems.Add($"missing the icon: {layout.Root}/tessel.png");
        foreach (int size in Icons.HicolorSizes)
            if (!files.ContainsKey($"{layout.Root}/icons/hicolor/{size}x{size}/apps/tessel.png"))
                problems.Add($"missing the icon theme's {size} × {size} icon: {layout.Root}/icons/hicolor/{size}x{size}/apps/tessel.png");
        foreach (var script in new[] { "install.sh", "uninstall.sh" })
        {
            string p = $"{layout.Root}/{script}";
            if (!files.TryGetValue(p, out var s)) problems.Add("missing " + p);
            else if ((s.Mode & UnixFileMode.UserExecute) == 0) problems.Add($"{p} is not executable");
        }
        if (Archives.Read(archive, path) is not { } bytes) { problems.Add("missing the desktop entry: " + path); return; }
        // Splits at the first '=' only, so "Exec=Tessel --a=b" keeps the value "Tessel --a=b".
        // Group headers and blank lines have no '=' and drop out, and Trim removes a carriage
        // return. Grouping lets the first of repeated keys win, where ToDictionary alone would
        // throw.
        var keys = Encoding.UTF8.GetString(bytes).Split('\n').Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
            .GroupBy(p => p[0].Trim()).ToDictionary(g => g.Key, g => g.First()[1].Trim());
        Expect(problems, path, keys, "Type", "Application");
        Expect(problems, path, keys, "Exec", "Tessel");
        Expect(problems, path, keys, "Icon", "tessel");
        Expect(problems, path, keys, "X-Tessel-Version", version);
        Expect(problems, path, keys, "StartupWMClass", "Tessel");
        if (!keys.ContainsKey("Keywords")) problems.Add(path + ": no Keywords");
        // The English name and description, each with the Chinese one beside it.
        foreach (var key in new[] { "Name", "Name[zh_CN]", "Comment", "Comment[zh_CN]" })
            if (!keys.TryGetValue(key, out var value) || value.Length == 0) problems.Add(path + ": no " + key);
    }

    /// <summary>
    /// Appends to the caller's list and may add several problems. If the resources cannot be read,
    /// that is the one problem added, as the later tests all need them.
    /// </summary>
    public static void CheckWindowsExe(byte[]? image, string exe, string version, List<string> problems)
    {
        if (image is null) return;
        PeResources res;
        try { res = new PeResources(image); }
        catch (Exception e) when (e is BadImageFormatException or ArgumentOutOfRangeException or InvalidOperationException)
        {
            problems.Add($"{exe}: its resources cannot be read ({e.Message})");
            return;
        }
        // Windows stores an icon as separate images plus a group that lists them, so both resource
        // types must be present before the sizes are worth asking for.
        if (!res.ByType.ContainsKey(PeResources.Icon) || !res.ByType.ContainsKey(PeResources.GroupIcon))
            problems.Add($"{exe} carries no icon resource");
        else if (!res.GroupIconSizes().Contains(256) || !res.GroupIconSizes().Contains(32))
            problems.Add($"{exe}: its icon has the sizes {string.Join(", ", res.GroupIconSizes())}, not 32 and 256");
        if (res.VersionString("ProductVersion") != version)
            problems.Add($"{exe}: ProductVersion is \"{res.VersionString("ProductVersion")}\", not \"{version}\"");
        if (res.VersionString("FileVersion") is not { } fileVersion || !fileVersion.StartsWith(version, StringComparison.Ordinal))
            problems.Add($"{exe}: FileVersion is \"{res.VersionString("FileVersion")}\", not {version}.*");
        if (res.VersionString("ProductName") != "Tessel")
            problems.Add($"{exe}: ProductName is \"{res.VersionString("ProductName")}\"");
        // Characters from U+2E80 up, where the East Asian scripts begin, mark the text as not
        // English; accented Latin letters pass.
        if (res.VersionString("FileDescription") is not { Length: > 0 } english || english.Any(c => c >= '\u2E80'))
            problems.Add($"{exe}: FileDescription is \"{res.VersionString("FileDescription")}\", not an English description");
        if (res.ByType.TryGetValue(PeResources.VersionInfo, out var versions) && versions.Count > 0
            && PeResources.VersionStringIn(versions[0], "FileDescription", Win32Res.ChineseTable) is not { Length: > 0 })
            problems.Add($"{exe}: its version resource has no Chinese ({Win32Res.ChineseTable}) description beside the English one");
        if (res.VersionString("OriginalFilename") != "Tessel.exe")
            problems.Add($"{exe}: OriginalFilename is \"{res.VersionString("OriginalFilename")}\", not \"Tessel.exe\"");
        // A console program (subsystem 3) opens a console beside the game, and closing it kills the game.
        if (res.Subsystem != System.Reflection.PortableExecutable.Subsystem.WindowsGui)
            problems.Add($"{exe}: subsystem {(int)res.Subsystem} ({res.Subsystem}), not 2 (a windowed program)");
        // The manifest is searched as plain text, so the attribute must be spelled just so, with
        // double quotes and no spaces around '='.
        if (res.ManifestText is not { } manifest)
            problems.Add($"{exe} carries no application manifest");
        else if (!manifest.Contains("name=\"Tessel\"", StringComparison.Ordinal))
            problems.Add($"{exe}: its manifest does not name the product Tessel");
    }

    /// <summary>
    /// An absent or unreadable Info.plist ends the method, so problems with the Chinese name or the
    /// icon show up only once the plist can be read.
    /// </summary>
    static void CheckInfoPlist(string archive, Layout layout, string version, Dictionary<string, PackageEntry> files, List<string> problems)
    {
        string path = layout.Root + "/Contents/Info.plist";
        if (Archives.Read(archive, path) is not { } bytes) { problems.Add("missing " + path); return; }
        Dictionary<string, string> keys;
        try
        {
            var dict = XDocument.Parse(Encoding.UTF8.GetString(bytes)).Root?.Element("dict")
                       ?? throw new FormatException("no <dict> under <plist>");
            // A property list puts each value in the element right after its key. Booleans are
            // empty elements, so their name is taken: <true/> gives "true". A key with nothing
            // after it makes First throw, and a repeated key makes ToDictionary throw; the catch
            // below reports both.
            keys = dict.Elements("key").ToDictionary(k => k.Value,
                k => k.ElementsAfterSelf().First() is { } v ? (v.Name.LocalName is "true" or "false" ? v.Name.LocalName : v.Value) : "");
        }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException or InvalidOperationException or ArgumentException)
        {
            problems.Add($"{path} is not a property list: {e.Message}");
            return;
        }
        Expect(problems, path, keys, "CFBundleIdentifier", "org.tessel.Tessel");
        Expect(problems, path, keys, "CFBundleExecutable", layout.Executable);
        Expect(problems, path, keys, "CFBundlePackageType", "APPL");
        Expect(problems, path, keys, "CFBundleShortVersionString", version);
        Expect(problems, path, keys, "CFBundleVersion", version);
        Expect(problems, path, keys, "CFBundleIconFile", "Tessel.icns");
        Expect(problems, path, keys, "CFBundleName", "Tessel");
        // The Chinese name a Chinese system shows beside the English one.
        string zhStrings = layout.Root + "/Contents/Resources/zh-Hans.lproj/InfoPlist.strings";
        if (Archives.Read(archive, zhStrings) is not { } zh || !Encoding.UTF8.GetString(zh).Contains("CFBundleName = \"", StringComparison.Ordinal))
            problems.Add($"{zhStrings} is missing or names no CFBundleName");
        string icns = layout.Root + "/Contents/Resources/Tessel.icns";
        // 16 bytes are the file's 8-byte header plus the 8-byte header of one image. The length is
        // tested first so that four bytes are there to decode.
        if (Archives.Read(archive, icns) is not { } icon || icon.Length < 16 || Encoding.ASCII.GetString(icon, 0, 4) != "icns")
            problems.Add($"{icns} is missing or not an icon file");
        else
        {
            // Compares types, not pixel sizes. IcnsEntries stops at the first malformed entry, so
            // images behind a damaged one are listed as lacking too.
            var types = Icons.IcnsEntries(icon).Select(e => e.Type).ToHashSet();
            var missing = Icons.IcnsImages.Where(i => !types.Contains(i.Type)).Select(i => $"{i.Type} ({i.Pixels} px)").ToList();
            if (missing.Count > 0) problems.Add($"{icns} lacks the images {string.Join(", ", missing)}");
        }
    }

    /// <summary>
    /// Adds at most one problem per key, worded differently for an absent key and a wrong value.
    /// The comparison is exact, including case.
    /// </summary>
    static void Expect(List<string> problems, string path, Dictionary<string, string> keys, string key, string value)
    {
        if (!keys.TryGetValue(key, out var found)) problems.Add($"{path}: no {key}");
        else if (found != value) problems.Add($"{path}: {key} is \"{found}\", not \"{value}\"");
    }
}
