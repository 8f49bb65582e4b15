using Tessel.Package;

// PackTool icons <icon.png> <icon-1024.png> <out dir>  icon.ico, icon.icns and the Linux icon theme's PNGs from the
//                                                      256 × 256 game icon and its 1024 × 1024 drawing
// PackTool winres <icon.ico> <properties.json> <out.res>  the Windows executable's icon, version information and manifest,
//                                                       from the project's properties (dotnet msbuild -getProperty:…)
// PackTool archive <folder> <file.tar.gz|.zip>  the folder, under its own name, with Unix modes kept
// PackTool check <package> <rid> <version>     the package's contents and metadata; exit 1 naming each problem
// PackTool size <package>                      its size and the size of the files it holds, in bytes
const string Usage = "usage: PackTool icons <icon.png> <icon-1024.png> <out dir> | winres <icon.ico> <properties.json> <out.res> | archive <folder> <file.tar.gz|file.zip> | check <package> <rid> <version> | size <package>";
try
{
    switch (args)
    {
        case ["icons", var png, var large, var outDir]:
            Icons.Write(png, large, outDir);
            return 0;
        case ["winres", var ico, var properties, var res]:
            Win32Res.Write(ico, Win32Res.FromProperties(File.ReadAllText(properties)), res);
            return 0;
        case ["archive", var folder, var archive]:
            if (!Directory.Exists(folder)) return Fail("no folder " + folder);
            Archives.Create(folder, archive);
            return 0;
        case ["check", var package, var rid, var version]:
            if (!File.Exists(package)) return Fail("no package " + package);
            var problems = PackageCheck.Run(package, rid, version);
            foreach (var p in problems) Console.Error.WriteLine(Path.GetFileName(package) + ": " + p);
            if (problems.Count > 0) return Fail($"{package}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
            Console.WriteLine($"{Path.GetFileName(package)}: contents and metadata as expected");
            return 0;
        case ["size", var package]:
            if (!File.Exists(package)) return Fail("no package " + package);
            Console.WriteLine(new FileInfo(package).Length + " " + Archives.List(package).Where(e => !e.IsDirectory).Sum(e => e.Length));
            return 0;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
{
    return Fail(e.Message);
}

static int Fail(string message)
{
    Console.Error.WriteLine("PackTool: " + message);
    return 1;
}
