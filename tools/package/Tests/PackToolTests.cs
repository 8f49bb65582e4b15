/*
 * Tests PackTool's parts by giving them small made-up inputs and reading back what they produce.
 * The package tests build a folder under a temporary root, pack it through Archives.Create and
 * hand the archive to PackageCheck.Run, then look for texts in the list of problems it returns.
 * One complete Linux package must pass, and the theory spoils a fresh copy of it in one way per
 * case. The other tests read a PE file's resources, the .ico and .icns byte layouts and the
 * written .res file directly. Expected messages are matched as text, so rewording one in
 * PackageCheck means changing it here too.
 */
using System.Buffers.Binary;
using System.Reflection;
using Tessel.Package;

namespace Tessel.Package.Tests;

public sealed class PackToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case has
    /// a root of its own and can reuse the same folder and archive names without meeting another's
    /// files.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("packtool-").FullName;

    /// <summary>
    /// xUnit calls this after each test, passed or failed. The delete must be recursive because the
    /// root still holds the package folder and its archive.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// C# has no octal literal, so the mode is parsed from base 8: 755 is 493, that is rwxr-xr-x.
    /// The cast works because UnixFileMode uses the same bit values as Unix permissions.
    /// </summary>
    static readonly UnixFileMode Exec = (UnixFileMode)Convert.ToInt32("755", 8);

    /// <summary>A Linux package folder holding every file the check asks for (empty where contents do not matter).</summary>
    string LinuxPackage(string version = "1.2.3")
    {
        // The folder's name becomes the first part of each path in the archive, and so of the
        // paths in the expected messages.
        string dir = Path.Combine(root, $"Tessel-{version}-linux-x64");
        void Put(string path, string text = "")
        {
            // Paths come in with forward slashes, and the parent folders are made first because
            // WriteAllText does not create them. A second Put of the same path replaces the text.
            string full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // The start of a 64-bit x86 ELF executable: what the check reads of it.
        Put("Tessel", "\u007FELF\u0002\u0001\u0001\0\0\0\0\0\0\0\0\0\u0002\0>\0\u0001\0\0\0");
        // A newly written file has no execute bit, which the check asks of the program.
        // SetUnixFileMode throws on Windows, hence the guard here and below.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(dir, "Tessel"), Exec);
        // These names and the data files below are typed out by hand: a file newly required by
        // PackageCheck must be added here, or the complete package stops passing.
        foreach (var lib in new[] { "Tessel.dll", "Engine.dll", "Engine.Desktop.dll", "Varn.dll", "Tessel.Game.dll", "Tessel.Config.dll", "Tessel.Config.Format.dll",
                                    "Raylib-cs.dll", "Google.Protobuf.dll", "StbImageSharp.dll", "StbTrueTypeSharp.dll",
                                    "System.Private.CoreLib.dll", "libraylib.so", "libcoreclr.so", "libhostfxr.so", "libclrjit.so" })
            Put(lib);
        foreach (var d in new[] { "Resources/Config/FrameworkConfig.json", "Resources/Config/AssetTable.json",
                                  "Resources/Fonts/TesselKai-Regular.ttf", "Resources/Fonts/OFL.txt",
                                  "AssetBundles/Linux/Linux", "AssetBundles/Linux/config.varn", "icon.png" })
            Put("Data/" + d);
        // This bundle has to be a real zip, since the check opens it: the broken-bundle case
        // expects a complaint when it holds plain text.
        WriteBundle(Path.Combine(dir, "Data", "AssetBundles", "Linux", "ui.varn"), ("MainView", "{ \"name\": \"MainView\" }"));
        // Licences and icon sizes are taken from the lists in PackageCheck and Icons, so an
        // addition there is followed here without an edit.
        foreach (var l in PackageCheck.Licences) Put("licenses/" + l);
        Put("tessel.png");
        foreach (int size in Icons.HicolorSizes) Put($"icons/hicolor/{size}x{size}/apps/tessel.png");
        foreach (var script in new[] { "install.sh", "uninstall.sh" })
        {
            Put(script, "#!/bin/sh\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(dir, script), Exec);
        }
        // The version is written into the entry as well as the folder name, because the check
        // compares X-Tessel-Version with the version it is given.
        Put("tessel.desktop", $"[Desktop Entry]\nType=Application\nName=Tessel\nName[zh_CN]=墨韵成语\nComment=A calm puzzle game\nComment[zh_CN]=成语解谜游戏\nExec=Tessel\nIcon=tessel\nKeywords=idiom;\nStartupWMClass=Tessel\nX-Tessel-Version={version}\n");
        return dir;
    }

    /// <summary>A bundle as the content build writes it: a zip archive of the index and one JSON entry per template.</summary>
    static void WriteBundle(string path, params (string Name, string Json)[] templates)
    {
        // ZipFile.Open in Create mode throws if the file exists, and the fault cases write ui.varn
        // a second time. Deleting a missing file does nothing, but the folder must exist already.
        File.Delete(path);
        // The zip's directory is written when the archive is disposed at the end of the method;
        // before that the file is not a readable zip.
        using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create);
        // A zip being created allows one open entry at a time, so each writer is closed before the
        // next entry is made.
        using (var w = new StreamWriter(zip.CreateEntry("index.json").Open())) w.Write("{}");
        foreach (var (name, json) in templates)
            using (var w = new StreamWriter(zip.CreateEntry("assets/" + name + ".json").Open())) w.Write(json);
    }

    List<string> Check(string folder, string rid, string version, string ext = ".tar.gz")
    {
        // The archive lies beside the folder, not in it, so it cannot be packed into itself. It is
        // named after the folder, as in Tessel-1.2.3-linux-x64.tar.gz, which lets a test open it
        // again afterwards.
        string archive = Path.Combine(root, Path.GetFileName(folder) + ext);
        Archives.Create(folder, archive);
        return PackageCheck.Run(archive, rid, version);
    }

    [Fact]
    public void A_complete_linux_package_passes_and_keeps_its_modes_and_files_through_the_archive()
    {
        string dir = LinuxPackage();
        // The theory below rests on this: only because the untouched package gives no problems can
        // a problem there be put down to the fault.
        Assert.Empty(Check(dir, "linux-x64", "1.2.3"));
        var entries = Archives.List(Path.Combine(root, "Tessel-1.2.3-linux-x64.tar.gz"));
        Assert.All(entries, e => Assert.StartsWith("Tessel-1.2.3-linux-x64", e.Path));
        // Only the program's path ends with "/Tessel": the top folder goes on with "-1.2.3" and
        // the libraries with an extension, so Single finds exactly one entry.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(Exec, entries.Single(e => e.Path.EndsWith("/Tessel")).Mode);
        Assert.Contains("Exec=Tessel\n", System.Text.Encoding.UTF8.GetString(
            Archives.Read(Path.Combine(root, "Tessel-1.2.3-linux-x64.tar.gz"), "Tessel-1.2.3-linux-x64/tessel.desktop")!));
    }

    /// <summary>
    /// Each row names a fault, which picks the branch of the switch, and a part of the message it
    /// must cause. A row without a branch would leave the package whole and fail, since no problem
    /// would be reported.
    /// </summary>
    [Theory]
    [InlineData("symbols", "Tessel.pdb is not for this platform or not for a player")]
    [InlineData("dylib", "libraylib.dylib is not for this platform")]
    [InlineData("windows-raylib", "raylib.dll is another platform's native library")]
    [InlineData("tool", "ContentBuild.dll is a build, test or debugging file")]
    [InlineData("test-support", "Engine.Testing.dll is a build, test or debugging file")]
    [InlineData("stamp", ".content-stamp is a build, test or debugging file")]
    [InlineData("debugger", "libmscordbi.so is a build, test or debugging file")]
    [InlineData("foreign-bundles", "bundles for another platform than Linux")]
    [InlineData("no-licence", "missing a licence: Tessel-1.2.3-linux-x64/licenses/OFL.txt")]
    [InlineData("no-data", "missing game data: Tessel-1.2.3-linux-x64/Data/AssetBundles/Linux/Linux")]
    [InlineData("no-font-licence", "missing game data: Tessel-1.2.3-linux-x64/Data/Resources/Fonts/OFL.txt")]
    [InlineData("not-executable", "Tessel is not executable")]
    [InlineData("wrong-processor", "Tessel: not a 64-bit x86 ELF executable")]
    [InlineData("old-version", "X-Tessel-Version is \"1.2.2\", not \"1.2.3\"")]
    [InlineData("no-installer", "missing Tessel-1.2.3-linux-x64/install.sh")]
    [InlineData("no-theme-icon", "missing the icon theme's 48 × 48 icon")]
    [InlineData("test-template", "ui.varn holds assets/TestItem.json, a test template the game never opens")]
    [InlineData("test-component", "ui.varn holds assets/Cell.json, a test template")]
    [InlineData("broken-bundle", "ui.varn is not a readable bundle")]
    public void A_linux_package_with_a_fault_is_refused_naming_it(string fault, string expected)
    {
        string dir = LinuxPackage();
        switch (fault)
        {
            // The files added by this and the next cases are empty, so the check has only their
            // names and places to go by.
            case "symbols": File.WriteAllText(Path.Combine(dir, "Tessel.pdb"), ""); break;
            case "dylib": File.WriteAllText(Path.Combine(dir, "libraylib.dylib"), ""); break;
            case "windows-raylib": File.WriteAllText(Path.Combine(dir, "raylib.dll"), ""); break;
            case "tool": File.WriteAllText(Path.Combine(dir, "ContentBuild.dll"), ""); break;
            case "test-support": File.WriteAllText(Path.Combine(dir, "Engine.Testing.dll"), ""); break;
            case "stamp": File.WriteAllText(Path.Combine(dir, "Data", ".content-stamp"), ""); break;
            case "debugger": File.WriteAllText(Path.Combine(dir, "libmscordbi.so"), ""); break;
            case "foreign-bundles":
                // The Linux bundles stay in place, so the second platform's folder is the fault
                // and not a missing bundle.
                Directory.CreateDirectory(Path.Combine(dir, "Data", "AssetBundles", "Windows"));
                File.WriteAllText(Path.Combine(dir, "Data", "AssetBundles", "Windows", "Windows"), "");
                break;
            case "no-licence": File.Delete(Path.Combine(dir, "licenses", "OFL.txt")); break;
            case "no-data": File.Delete(Path.Combine(dir, "Data", "AssetBundles", "Linux", "Linux")); break;
            case "no-font-licence": File.Delete(Path.Combine(dir, "Data", "Resources", "Fonts", "OFL.txt")); break;
            case "not-executable":
                // Windows files carry no Unix mode to take away, so there the case ends without
                // testing anything.
                if (OperatingSystem.IsWindows()) return;
                File.SetUnixFileMode(Path.Combine(dir, "Tessel"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
                break;
            case "wrong-processor":
                // Bytes 18 and 19 of an ELF header hold the processor, low byte first.
                // LinuxPackage writes '>' there, 62 for x86-64; 183 replaces the low byte and the
                // high byte stays 0, so the file is still ELF but for another processor.
                var elf = File.ReadAllBytes(Path.Combine(dir, "Tessel"));
                elf[18] = 183;   // AArch64
                File.WriteAllBytes(Path.Combine(dir, "Tessel"), elf);
                break;
            case "no-installer": File.Delete(Path.Combine(dir, "install.sh")); break;
            case "no-theme-icon": File.Delete(Path.Combine(dir, "icons", "hicolor", "48x48", "apps", "tessel.png")); break;
            // The JSON is empty, so this template can be recognised only by its name.
            case "test-template": WriteBundle(Path.Combine(dir, "Data", "AssetBundles", "Linux", "ui.varn"), ("TestItem", "{}")); break;
            case "test-component":
                // Here the name Cell gives nothing away: the template must be recognised by the
                // component type inside its JSON, while MainView beside it is an ordinary one.
                WriteBundle(Path.Combine(dir, "Data", "AssetBundles", "Linux", "ui.varn"),
                    ("MainView", "{ \"name\": \"MainView\" }"), ("Cell", "{ \"components\": [ { \"type\": \"Varn.TestItem\" } ] }"));
                break;
            case "broken-bundle": File.WriteAllText(Path.Combine(dir, "Data", "AssetBundles", "Linux", "ui.varn"), "not a zip"); break;
            case "old-version":
                // The shorter text also drops lines such as Name[zh_CN], so further problems may
                // be reported beside the old version.
                File.WriteAllText(Path.Combine(dir, "tessel.desktop"), "Type=Application\nName=Tessel\nExec=Tessel\nIcon=tessel\nX-Tessel-Version=1.2.2\n");
                break;
        }
        var problems = Check(dir, "linux-x64", "1.2.3");
        // One matching problem is enough; others are allowed, because a single fault can break
        // more than one rule.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_macOS_bundle_is_checked_for_its_Info_plist_and_icon()
    {
        string app = Path.Combine(root, "Tessel.app");
        void Put(string path, string text = "")
        {
            string full = Path.Combine(app, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // The two versions differ on purpose: CFBundleShortVersionString is right and
        // CFBundleVersion is not, which shows that each is compared by itself. CFBundleName and
        // CFBundleIconFile are left out to be missed.
        Put("Contents/Info.plist", """
            <?xml version="1.0" encoding="UTF-8"?>
            <plist version="1.0"><dict>
              <key>CFBundleIdentifier</key><string>org.tessel.Tessel</string>
              <key>CFBundleExecutable</key><string>Tessel</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>1.2.3</string>
              <key>CFBundleVersion</key><string>1.2.2</string>
              <key>NSHighResolutionCapable</key><true/>
            </dict></plist>
            """);
        // The program exists but is empty, so the check must complain of its missing Mach-O header
        // and not of a missing file.
        Put("Contents/MacOS/Tessel");
        var problems = Check(app, "osx-arm64", "1.2.3", ".zip");
        Assert.Contains(problems, p => p.EndsWith("CFBundleVersion is \"1.2.2\", not \"1.2.3\"", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.EndsWith("no CFBundleIconFile", StringComparison.Ordinal));
        // The English name in the plist, the Chinese one beside it in the bundle's zh-Hans strings.
        Assert.Contains(problems, p => p.EndsWith("no CFBundleName", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("zh-Hans.lproj/InfoPlist.strings is missing", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("Tessel.icns is missing", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("missing a native library: Tessel.app/Contents/MacOS/libraylib.dylib", StringComparison.Ordinal));
        // The correct entries must not be reported, or the check would be refusing keys merely for
        // being there.
        Assert.DoesNotContain(problems, p => p.Contains("CFBundleShortVersionString", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("CFBundleIdentifier", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.EndsWith("Tessel.app/Contents/MacOS/Tessel: not a 64-bit Mach-O executable for osx-arm64", StringComparison.Ordinal));
    }

    [Fact]
    public void Version_resources_are_read_from_a_real_PE_file_and_a_missing_icon_is_seen()
    {
        // Every assembly the compiler writes carries a Win32 version resource built from its attributes.
        var assembly = typeof(PeResources).Assembly;
        var res = new PeResources(File.ReadAllBytes(assembly.Location));
        // The expected text is read from the attribute, not typed here, because the build may add
        // a suffix to the informational version and the compiler copies the whole of it into
        // ProductVersion.
        string informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(informational, res.VersionString("ProductVersion"));
        Assert.Equal("Tessel", res.VersionString("ProductName"));
        // PackTool has no icon of its own, so the type is absent from the dictionary and
        // GroupIconSizes must return an empty list, not throw.
        Assert.False(res.ByType.ContainsKey(PeResources.Icon));
        Assert.Empty(res.GroupIconSizes());
    }

    [Fact]
    public void The_ico_holds_every_size_and_small_sizes_average_colour_by_alpha()
    {
        // Columns 0–129 opaque vermilion, the rest fully transparent black: a plain average would darken the edge.
        var rgba = new byte[Icons.SourceSize * Icons.SourceSize * 4];
        for (int y = 0; y < Icons.SourceSize; y++)
            for (int x = 0; x < 130; x++)
            {
                int i = (y * Icons.SourceSize + x) * 4;
                rgba[i] = 0xB8; rgba[i + 1] = 0x3A; rgba[i + 2] = 0x2E; rgba[i + 3] = 255;
            }
        var small = Icons.Downscale(rgba, Icons.SourceSize, 48);   // 5⅓ source pixels a pixel: column 24 covers 128–133⅓, two of them opaque
        // Each row is alike, so row 10 stands for all. Column 23 covers source columns 122⅔–128,
        // all opaque; column 24 straddles the edge; column 40 begins at 213⅓, well inside the
        // transparent part. The factor 4 turns a pixel index into a byte offset.
        int mid = (10 * 48 + 23) * 4, edge = (10 * 48 + 24) * 4, outside = (10 * 48 + 40) * 4;
        Assert.Equal(new byte[] { 0xB8, 0x3A, 0x2E, 255 }, small[mid..(mid + 4)]);
        // The colour must be exact although most of the pixel is transparent black: weighted by
        // alpha, the black counts for nothing.
        Assert.Equal(new byte[] { 0xB8, 0x3A, 0x2E }, small[edge..(edge + 3)]);
        // Two of 5⅓ columns are opaque, by area about 96 of 255. The range asks only for partial
        // cover and leaves the rounding open.
        Assert.InRange(small[edge + 3], 1, 254);
        Assert.Equal(0, small[outside + 3]);

        // Just a PNG signature and three more bytes, not a picture: Ico has to store the 256 px
        // image as given, without decoding it.
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
        var ico = Icons.Ico(png, rgba);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        // An .ico has a 6-byte header and then 16 bytes per image, the first being the width. A
        // byte cannot hold 256, so it is written as 0.
        var sizes = Enumerable.Range(0, count).Select(i => ico[6 + i * 16] == 0 ? 256 : ico[6 + i * 16]).ToList();
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, sizes);
        // With seven images the last record starts at 6 + 6 × 16 = 102; its data length is at byte
        // 8 of the record and its offset at byte 12.
        int last = 6 + (count - 1) * 16;
        int length = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(last + 8)), offset = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(last + 12));
        Assert.Equal(png, ico[offset..(offset + length)]);
        // The last image must end exactly where the file does, so no bytes are left over or cut
        // off.
        Assert.Equal(ico.Length, offset + length);
    }

    /// <summary>
    /// The refusal checks below edit this text with Replace, so "1.2.3" and the quoted key
    /// "Product" should each keep occurring only once.
    /// </summary>
    const string Properties = """
        { "Properties": { "Version": "1.2.3", "Product": "Tessel", "AssemblyTitle": "Tessel · Chinese Idiom Puzzles",
                          "TesselTitleZh": "Tessel · 墨韵成语", "Company": "Tessel",
                          "Copyright": "Copyright © Tessel", "AssemblyName": "Tessel" } }
        """;

    /// <summary>The resources of a .res file by type id, in file order.</summary>
    static Dictionary<int, List<byte[]>> ReadRes(byte[] res)
    {
        var byType = new Dictionary<int, List<byte[]>>();
        for (int at = 0; at < res.Length;)
        {
            // Each entry opens with its data size and header size. The type is at byte 10, after
            // the 0xFFFF that marks it as a number; a type given as a name would be misread, but
            // Win32Res writes numbers only.
            int size = BinaryPrimitives.ReadInt32LittleEndian(res.AsSpan(at)), header = BinaryPrimitives.ReadInt32LittleEndian(res.AsSpan(at + 4));
            int type = BinaryPrimitives.ReadUInt16LittleEndian(res.AsSpan(at + 10));
            // Skips the empty entry that starts a .res file: it has a 32-byte header and no data.
            if (size > 0)
            {
                if (!byType.TryGetValue(type, out var list)) byType[type] = list = new List<byte[]>();
                list.Add(res[(at + header)..(at + header + size)]);
            }
            at += header + size;
            // Data is padded to four bytes and the padding is not counted in its size. Five bytes
            // of data after a header at 32 end at 32 + 32 + 5 = 69, and the next entry begins at
            // 72.
            at = (at + 3) & ~3;
        }
        return byType;
    }

    [Fact]
    public void The_windows_resources_name_Tessel_exe_and_the_product_and_a_console_program_is_refused()
    {
        string ico = Path.Combine(root, "icon.ico"), res = Path.Combine(root, "Tessel.res");
        // Four signature bytes and a blank drawing will do, because Win32Res copies the images by
        // offset and length and does not decode them.
        File.WriteAllBytes(ico, Icons.Ico([0x89, (byte)'P', (byte)'N', (byte)'G'], new byte[Icons.SourceSize * Icons.SourceSize * 4]));
        Win32Res.Write(ico, Win32Res.FromProperties(Properties), res);

        var entries = ReadRes(File.ReadAllBytes(res));
        var version = entries[PeResources.VersionInfo].Single();
        Assert.Equal("Tessel.exe", PeResources.VersionStringIn(version, "OriginalFilename"));
        Assert.Equal("Tessel", PeResources.VersionStringIn(version, "ProductName"));
        Assert.Equal("1.2.3", PeResources.VersionStringIn(version, "ProductVersion"));
        // The file version is filled up to four numbers with zeros, while ProductVersion above
        // keeps the text as the project gives it.
        Assert.Equal("1.2.3.0", PeResources.VersionStringIn(version, "FileVersion"));
        Assert.Equal("Tessel · Chinese Idiom Puzzles", PeResources.VersionStringIn(version, "FileDescription"));
        // Naming the table starts the search at that table's key; without it the first, English,
        // table answers. Only the description differs between the two, so ProductName is the same
        // in both.
        Assert.Equal("Tessel · 墨韵成语", PeResources.VersionStringIn(version, "FileDescription", Win32Res.ChineseTable));
        Assert.Equal("Tessel", PeResources.VersionStringIn(version, "ProductName", Win32Res.ChineseTable));
        Assert.Equal(7, entries[PeResources.Icon].Count);
        // A group record takes 14 bytes, not the .ico's 16, because a 2-byte resource id replaces
        // the 4-byte file offset: 6 + 98 = 104 bytes.
        Assert.Equal(6 + 7 * 14, entries[PeResources.GroupIcon].Single().Length);
        string manifest = System.Text.Encoding.UTF8.GetString(entries[PeResources.Manifest].Single());
        Assert.Contains("name=\"Tessel\" version=\"1.2.3.0\"", manifest);
        Assert.DoesNotContain("MyApplication", manifest);

        // What the compiler gives an assembly of its own: a console subsystem and the .dll's own name.
        var problems = new List<string>();
        // CheckWindowsExe adds its findings to the list it is given, so the test can look for both
        // of them after one call.
        PackageCheck.CheckWindowsExe(File.ReadAllBytes(typeof(PeResources).Assembly.Location), "Tessel.exe", "1.0.0", problems);
        Assert.Contains(problems, p => p.Contains("subsystem 3 (WindowsCui), not 2", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("OriginalFilename is \"PackTool.dll\", not \"Tessel.exe\"", StringComparison.Ordinal));

        // Three ways to fail: a version of two numbers, a required key under another name, and no
        // "Properties" object at all. The last arises as a KeyNotFoundException, which
        // FromProperties must turn into InvalidDataException, since Assert.Throws accepts only the
        // exact type.
        Assert.Throws<InvalidDataException>(() => Win32Res.FromProperties(Properties.Replace("1.2.3", "1.2")));
        Assert.Throws<InvalidDataException>(() => Win32Res.FromProperties(Properties.Replace("\"Product\"", "\"Other\"")));
        Assert.Throws<InvalidDataException>(() => Win32Res.FromProperties("{}"));
    }

    [Fact]
    public void The_macOS_icon_set_holds_16_to_1024_px_and_a_short_one_is_refused()
    {
        // A 256 px PNG as it is, and every other size as a PNG of its own size from the 1024 px drawing.
        var large = new byte[Icons.LargeSize * Icons.LargeSize * 4];
        // The large PNG is properly encoded, while the 256 px one is only a signature, since it is
        // to be stored as it is.
        byte[] largePng = ArtGen.PngWriter.Encode(Icons.LargeSize, Icons.LargeSize, large), png = [0x89, (byte)'P', (byte)'N', (byte)'G'];
        byte[] icns = Icons.Icns(png, largePng, large);
        var entries = Icons.IcnsEntries(icns);
        Assert.Equal(Icons.IcnsImages.Select(i => i.Type), entries.Select(e => e.Type));
        // The length at byte 4 of an .icns is big-endian and counts the whole file, its own 8-byte
        // header included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        foreach (var (type, pixels) in Icons.IcnsImages)
        {
            // An entry's length includes its 8-byte header of type and length, so adding it to the
            // position leads straight to the next entry.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // The 256 px entry is passed over because the four bytes given for it have no width to
            // read.
            if (pixels != Icons.SourceSize)   // a PNG's width is the big-endian word at byte 16 of its header chunk
                Assert.Equal(pixels, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 8 + 16)));
            at += length;
        }

        string app = Path.Combine(root, "Tessel.app");
        Directory.CreateDirectory(Path.Combine(app, "Contents", "Resources"));
        // Cuts the set after its second image: 8 bytes of file header, then for each entry 8 bytes
        // of header and its data. The length at byte 4 still states the full size.
        File.WriteAllBytes(Path.Combine(app, "Contents", "Resources", "Tessel.icns"), icns[..(8 + 8 + entries[0].Length + 8 + entries[1].Length)]);
        File.WriteAllText(Path.Combine(app, "Contents", "Info.plist"), "<plist><dict></dict></plist>");
        var problems = Check(app, "osx-arm64", "1.2.3", ".zip");
        // The start and the end of the list are compared, which shows that it runs from the third
        // image to the last without spelling out those between.
        Assert.Contains(problems, p => p.Contains("Tessel.icns lacks the images icp5 (32 px), ic12 (64 px)", StringComparison.Ordinal)
                                       && p.EndsWith("ic10 (1024 px)", StringComparison.Ordinal));
    }
}
