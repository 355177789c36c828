// The release's packing and checking steps that need more than the shell: zips with Unix file modes, and a check of
// every package as a player or an operator receives it.
//   dotnet run --file tools/release/PackageTool.cs -- zip FOLDER OUT.zip
//   dotnet run --file tools/release/PackageTool.cs -- check PACKAGES_DIR VERSION
//   dotnet run --file tools/release/PackageTool.cs -- check-app APP.zip osx-arm64|osx-x64 VERSION   (one macOS zip alone)
//   dotnet run --file tools/release/PackageTool.cs -- adhoc-sign [--force] MACHO...   (sign unsigned Mach-O files ad hoc, in place)
// The check opens each package without unpacking it to disk and fails (exit 1, one line per problem) when a package
// lacks its program, runtime, font or icon, carries another platform's native libraries, or names another version.
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

return args switch
{
    ["zip", var folder, var zip] => Packing.Zip(folder, zip),
    ["check", var dir, var version] => new Checker(dir, version).Run(),
    ["adhoc-sign", "--force", .. var machos] => AdHocSigner.Sign(machos, force: true),
    ["adhoc-sign", .. var machos] => AdHocSigner.Sign(machos, force: false),
    ["check-app", var zip, var rid, var version] => new Checker(Path.GetDirectoryName(Path.GetFullPath(zip))!, version).RunApp(Path.GetFileName(zip), rid),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: PackageTool.cs zip FOLDER OUT.zip | check PACKAGES_DIR VERSION | check-app APP.zip RID VERSION | adhoc-sign [--force] MACHO...");
    return 1;
}

/// <summary>Zips a folder under its own name, in name order, keeping each file's Unix mode (the executable bits).</summary>
internal static class Packing
{
    /// <summary>
    /// Stores files only, so an empty folder leaves no trace in the zip. An I/O error throws; it is
    /// not turned into a return code.
    /// </summary>
    public static int Zip(string folder, string zipPath)
    {
        folder = Path.GetFullPath(folder);
        // GetFullPath keeps a trailing slash, and GetFileName would then give an empty name:
        // out/Game/ must become Game.
        var top = Path.GetFileName(folder.TrimEnd('/'));
        // Create mode refuses an existing file, so an earlier zip goes first. Delete accepts a
        // missing file.
        File.Delete(zipPath);
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        // Ordinal sorting keeps the entry order independent of the locale and of the order in
        // which the file system lists files.
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = top + "/" + Path.GetRelativePath(folder, file).Replace('\\', '/');
            var entry = zip.CreateEntryFromFile(file, name, CompressionLevel.Optimal);
            const int regularFile = 0x8000;
            // Packages are built on Linux; a Windows build machine would store no modes.
            var mode = OperatingSystem.IsWindows() ? 0x1A4 : (int)File.GetUnixFileMode(file);
            // The upper 16 bits hold the Unix file type and mode: mode 0x1A4 (octal 644) gives
            // 0x81A4 there. ReadZip shifts them back down and masks the type away.
            entry.ExternalAttributes = (regularFile | mode) << 16;
        }
        return 0;
    }
}

/// <summary>One file of a package: its path inside the package, its Unix mode and its bytes.</summary>
internal sealed record PackedFile(string path, int mode, byte[] bytes, string? link = null);

/// <summary>What kind of binary a file is, read from its first bytes.</summary>
internal enum BinaryKind { None, Elf, MachO, NativePe, ManagedPe }

internal sealed partial class Checker(string dir, string version)
{
    private readonly List<string> problems = [];

    public int Run()
    {
        CheckSums();
        CheckGame("linux-x64", ReadTarGz($"TumbleOrbs-{version}-linux-x64.tar.gz"));
        CheckGame("win-x64", ReadZip($"TumbleOrbs-{version}-win-x64.zip"));
        CheckGame("osx-arm64", ReadZip($"TumbleOrbs-{version}-osx-arm64.zip"));
        CheckGame("osx-x64", ReadZip($"TumbleOrbs-{version}-osx-x64.zip"));
        CheckCollector(ReadTarGz($"TumbleOrbs.Collector-{version}-linux-x64.tar.gz"));
        CheckInstaller($"TumbleOrbs-{version}-win-x64-setup.exe");
        foreach (var p in problems)
        {
            Console.WriteLine("FAIL: " + p);
        }
        if (problems.Count == 0)
        {
            Console.WriteLine($"PASS: every package is {version}, carries its program, runtime, font and icon, and only its own platform's natives");
        }
        return problems.Count == 0 ? 0 : 1;
    }

    private void Problem(string text) => problems.Add(text);

    private void CheckSums()
    {
        var sums = Path.Combine(dir, "SHA256SUMS");
        if (!File.Exists(sums))
        {
            Problem("no SHA256SUMS beside the packages");
            return;
        }
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(sums))
        {
            var m = Regex.Match(line, "^([0-9a-f]{64})  (.+)$");
            if (!m.Success)
            {
                Problem("SHA256SUMS: unreadable line " + line);
                continue;
            }
            var file = Path.Combine(dir, m.Groups[2].Value);
            listed.Add(m.Groups[2].Value);
            if (!File.Exists(file))
            {
                Problem("SHA256SUMS lists a missing file " + m.Groups[2].Value);
                continue;
            }
            using var stream = File.OpenRead(file);
            if (Convert.ToHexStringLower(SHA256.HashData(stream)) != m.Groups[1].Value)
            {
                Problem("SHA256SUMS does not match " + m.Groups[2].Value);
            }
        }
        foreach (var package in Directory.EnumerateFiles(dir).Select(Path.GetFileName).Where(n => n!.EndsWith(".zip", StringComparison.Ordinal) || n.EndsWith(".tar.gz", StringComparison.Ordinal) || n.EndsWith("-setup.exe", StringComparison.Ordinal)))
        {
            if (!listed.Contains(package!))
            {
                Problem("SHA256SUMS leaves out " + package);
            }
            if (!package!.Contains("-" + version + "-", StringComparison.Ordinal))
            {
                Problem($"{package}: the name does not carry the version {version}");
            }
        }
    }

    private List<PackedFile>? ReadTarGz(string name)
    {
        var path = Path.Combine(dir, name);
        if (!File.Exists(path))
        {
            Problem("missing package " + name);
            return null;
        }
        var files = new List<PackedFile>();
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            if (e.EntryType == TarEntryType.SymbolicLink)
            {
                files.Add(new PackedFile(e.Name.TrimStart('.', '/'), (int)e.Mode, [], e.LinkName));
            }
            else if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile && e.DataStream != null)
            {
                using var ms = new MemoryStream();
                e.DataStream.CopyTo(ms);
                files.Add(new PackedFile(e.Name.TrimStart('.', '/'), (int)e.Mode, ms.ToArray()));
            }
        }
        Report(name, path, files);
        return files;
    }

    private List<PackedFile>? ReadZip(string name)
    {
        var path = Path.Combine(dir, name);
        if (!File.Exists(path))
        {
            Problem("missing package " + name);
            return null;
        }
        var files = new List<PackedFile>();
        using var zip = ZipFile.OpenRead(path);
        foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            files.Add(new PackedFile(e.FullName, (e.ExternalAttributes >> 16) & 0xFFF, ms.ToArray()));
        }
        Report(name, path, files);
        return files;
    }

    private static void Report(string name, string path, List<PackedFile> files) =>
        Console.WriteLine($"{name}: {new FileInfo(path).Length / 1048576.0:0.0} MB packed, {files.Sum(f => (long)f.bytes.Length) / 1048576.0:0.0} MB in {files.Count} files");

    /// <summary>The program folder inside the package (lib/ on Linux, game/ on Windows, Contents/MacOS in the app).</summary>
    private static string ProgramFolder(string rid, List<PackedFile> files)
    {
        var top = files.Count == 0 ? "" : files[0].path.Split('/')[0];
        return rid switch
        {
            "linux-x64" => top + "/lib/",
            "win-x64" => top + "/game/",
            _ => top + "/Contents/MacOS/",
        };
    }

    private void CheckGame(string rid, List<PackedFile>? files)
    {
        if (files == null)
        {
            return;
        }
        var folder = ProgramFolder(rid, files);
        var at = files.ToDictionary(f => f.path, StringComparer.Ordinal);
        PackedFile? Need(string relative, string what)
        {
            if (at.TryGetValue(folder + relative, out var f))
            {
                return f;
            }
            Problem($"{rid}: no {what} ({folder}{relative})");
            return null;
        }
        var exe = Need(rid == "win-x64" ? "TumbleOrbs.exe" : "TumbleOrbs", "program");
        // A single-file program carries the runtime and the managed code inside: the check reads them from there.
        var inside = exe == null ? null : AddEmbedded(rid, at, folder, exe);
        if (inside != null)
        {
            Console.WriteLine($"  {rid}: one program with {inside} files inside it (the runtime's natives linked in)");
        }
        // A macOS app keeps its libraries in Contents/Frameworks and its data in Contents/Resources.
        var mac = rid.StartsWith("osx", StringComparison.Ordinal);
        var libraries = mac ? files[0].path.Split('/')[0] + "/Contents/Frameworks/" : folder;
        var data = mac ? files[0].path.Split('/')[0] + "/Contents/Resources/" : folder;
        PackedFile? NeedIn(string place, string relative, string what)
        {
            if (at.TryGetValue(place + relative, out var f))
            {
                return f;
            }
            Problem($"{rid}: no {what} ({place}{relative})");
            return null;
        }
        // Compiled ahead of time (the Linux package): the runtime is inside the program, no managed assembly beside it.
        var nativeAot = !at.ContainsKey(folder + "TumbleOrbs.dll") && rid == "linux-x64";
        string[] runtime = rid switch
        {
            "linux-x64" => ["libcoreclr.so", "libhostfxr.so", "libhostpolicy.so", "libclrjit.so", "libSystem.Native.so"],
            "win-x64" => ["coreclr.dll", "hostfxr.dll", "hostpolicy.dll", "clrjit.dll"],
            _ => ["libcoreclr.dylib", "libhostfxr.dylib", "libhostpolicy.dylib", "libclrjit.dylib", "libSystem.Native.dylib"],
        };
        if (nativeAot)
        {
            var managed = files.Where(f => f.path.StartsWith(folder, StringComparison.Ordinal) && Kind(f.bytes) == BinaryKind.ManagedPe).Select(f => f.path).ToList();
            if (managed.Count > 0)
            {
                Problem($"{rid}: a program compiled ahead of time with managed assemblies beside it: {string.Join(", ", managed)}");
            }
            Console.WriteLine($"  {rid}: compiled ahead of time, the runtime inside the program");
        }
        else
        {
            foreach (var r in (inside != null ? [] : runtime).Append("System.Private.CoreLib.dll").Append("TumbleOrbs.dll").Append("TumbleOrbs.runtimeconfig.json"))
            {
                Need(r, "runtime file");
            }
        }
        // What only a debugger, a dump tool or a tracing session loads, and symbols, stay out of a player's package.
        var leftIn = files.Where(f => Regex.IsMatch(Path.GetFileName(f.path), @"^(lib)?(mscordaccore.*|mscordbi\..*|createdump(\.exe)?|libcoreclrtraceptprovider\.so|msquic\.dll|Microsoft\.DiaSymReader\.Native.*|.*\.pdb|.*\.dbg)$"))
            .Select(f => f.path).ToList();
        if (leftIn.Count > 0)
        {
            Problem($"{rid}: developer tools in the package: {string.Join(", ", leftIn)}");
        }
        string[] natives = rid switch
        {
            "linux-x64" => ["libraylib.so", "libe_sqlite3.so"],
            "win-x64" => ["raylib.dll", "e_sqlite3.dll"],
            _ => ["libraylib.dylib", "libe_sqlite3.dylib"],
        };
        foreach (var n in natives)
        {
            NeedIn(libraries, n, "native library");
        }
        NeedIn(data, "fonts/DejaVuSans-Bold.ttf", "font");
        NeedIn(data, "fonts/LICENSE-DejaVu.txt", "font licence");
        CheckNatives(rid, files);
        if (!nativeAot)
        {
            CheckVersion(rid, at, folder + "TumbleOrbs.Platform.dll");
        }
        else if (exe != null && exe.bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(version)) < 0)
        {
            Problem($"{rid}: the program does not carry the version {version}");
        }
        if (exe != null)
        {
            CheckProgram(rid, exe);
        }
        var top = files[0].path.Split('/')[0];
        switch (rid)
        {
            case "linux-x64":
                foreach (var script in new[] { "install.sh", "uninstall.sh", "lib/start-tumbleorbs.sh" })
                {
                    if (!at.TryGetValue($"{top}/{script}", out var f) || (f.mode & 0x40) == 0)
                    {
                        Problem($"linux-x64: no executable {script} in the package");
                    }
                }
                // One thing to double-click at the top, and it is a program (a file manager opens scripts in an editor),
                // linked statically so that it starts on any glibc and the launcher script can say when it is too old.
                if (!at.TryGetValue($"{top}/TumbleOrbs", out var start) || Kind(start.bytes) != BinaryKind.Elf || (start.mode & 0x40) == 0)
                {
                    Problem("linux-x64: the top of the package has no executable TumbleOrbs program to double-click");
                }
                else if (ElfGlibcNeeds(start.bytes).Count > 0)
                {
                    Problem("linux-x64: the TumbleOrbs launcher at the top needs the system's glibc: it must be linked statically");
                }
                var programs = files.Where(f => f.path.Count(c => c == '/') == 1 && Kind(f.bytes) == BinaryKind.Elf).Select(f => f.path).ToList();
                if (programs.Count != 1)
                {
                    Problem($"linux-x64: the top of the package holds {programs.Count} programs: {string.Join(", ", programs)}");
                }
                if (!at.ContainsKey($"{top}/share/metainfo/com.tumbleorbs.TumbleOrbs.metainfo.xml"))
                {
                    Problem("linux-x64: no AppStream metainfo");
                }
                CheckGlibc(files, at, top);
                if (!at.ContainsKey($"{top}/share/applications/tumbleorbs.desktop"))
                {
                    Problem("linux-x64: no desktop entry");
                }
                foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
                {
                    if (!at.TryGetValue($"{top}/share/icons/hicolor/{size}x{size}/apps/tumbleorbs.png", out var png) || PngSize(png.bytes) != (size, size))
                    {
                        Problem($"linux-x64: no {size}x{size} PNG icon");
                    }
                }
                break;
            case "win-x64":
                CheckWindowsTop(files, at, top);
                break;
            default:
                CheckApp(rid, at, top, files);
                break;
        }
    }

    private void CheckApp(string rid, Dictionary<string, PackedFile> at, string top, List<PackedFile> files)
    {
        if (top != "TumbleOrbs.app")
        {
            Problem($"{rid}: the zip holds {top}, not TumbleOrbs.app");
        }
        if (!at.TryGetValue(top + "/Contents/Info.plist", out var plist))
        {
            Problem($"{rid}: no Contents/Info.plist");
            return;
        }
        var text = Encoding.UTF8.GetString(plist.bytes);
        string? Key(string key) => Regex.Match(text, $"<key>{key}</key>\\s*<string>([^<]*)</string>") is { Success: true } m ? m.Groups[1].Value : null;
        // macOS takes bundle versions as numbers only: a pre-release's number part.
        var bundleVersion = version.Split('-')[0];
        foreach (var key in new[] { "CFBundleShortVersionString", "CFBundleVersion" })
        {
            if (Key(key) != bundleVersion)
            {
                Problem($"{rid}: Info.plist {key} is {Key(key) ?? "missing"}, not {bundleVersion}");
            }
        }
        CheckMacMinimum(rid, files, Key("LSMinimumSystemVersion"), plist.bytes);
        CheckAppLayout(rid, at, top, Key("CFBundleExecutable"));
        if (Key("CFBundleExecutable") != "TumbleOrbs")
        {
            Problem($"{rid}: Info.plist names the executable {Key("CFBundleExecutable")}");
        }
        if (!at.TryGetValue($"{top}/Contents/Resources/{Key("CFBundleIconFile")}.icns", out var icns) || !icns.bytes.AsSpan().StartsWith("icns"u8))
        {
            Problem($"{rid}: the icon Info.plist names is not an .icns in Contents/Resources");
        }
    }

    /// <summary>
    /// The highest glibc symbol version any ELF file of the package asks for (its GNU version needs), against every
    /// place that tells the player or the program the oldest glibc: the package's README, the launcher, and the
    /// repository's README when the check runs from the repository's top.
    /// </summary>
    private void CheckGlibc(List<PackedFile> files, Dictionary<string, PackedFile> at, string top)
    {
        Version? floor = null;
        string? neededBy = null;
        foreach (var f in files.Where(f => Kind(f.bytes) == BinaryKind.Elf))
        {
            foreach (var v in ElfGlibcNeeds(f.bytes))
            {
                if (floor == null || v > floor)
                {
                    floor = v;
                    neededBy = f.path;
                }
            }
        }
        if (floor == null)
        {
            Problem("linux-x64: no ELF file of the package names a glibc version: the check reads nothing");
            return;
        }
        Console.WriteLine($"  linux-x64: the natives need glibc {floor} ({neededBy?.Split('/')[^1]})");
        var documents = new List<(string name, string text)>();
        foreach (var doc in new[] { "README.txt", "lib/start-tumbleorbs.sh" })
        {
            if (at.TryGetValue($"{top}/{doc}", out var d))
            {
                documents.Add((doc, Encoding.UTF8.GetString(d.bytes)));
            }
            else
            {
                Problem($"linux-x64: no {doc} to state the glibc it needs");
            }
        }
        if (File.Exists("README.md"))
        {
            documents.Add(("the repository's README.md", File.ReadAllText("README.md")));
        }
        foreach (var (doc, text) in documents)
        {
            var stated = Regex.Matches(text, @"glibc (\d+\.\d+)(?: or later|\+)|needed_glibc=(\d+\.\d+)")
                .Select(m => Version.Parse(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value)).ToList();
            if (stated.Count == 0)
            {
                Problem($"linux-x64: {doc} does not say which glibc the game needs");
            }
            foreach (var v in stated.Where(v => v < floor))
            {
                Problem($"linux-x64: {doc} says glibc {v}, but {neededBy} needs {floor}");
            }
        }
    }

    /// <summary>The glibc versions (GLIBC_x.y) an ELF64 file's version-needs section asks for.</summary>
    internal static List<Version> ElfGlibcNeeds(byte[] b)
    {
        var found = new List<Version>();
        if (b.Length < 64 || b[4] != 2)
        {
            return found;
        }
        var span = b.AsSpan();
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        (long offset, long size, int link, uint type) Section(int i)
        {
            var h = b.AsSpan((int)(shoff + i * shentsize), shentsize);
            return ((long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x20..]),
                (int)BinaryPrimitives.ReadUInt32LittleEndian(h[0x28..]), BinaryPrimitives.ReadUInt32LittleEndian(h[4..]));
        }
        if (shoff <= 0 || shoff + (long)shnum * shentsize > b.Length)
        {
            return found;
        }
        for (var i = 0; i < shnum; i++)
        {
            var (offset, _, link, type) = Section(i);
            if (type != 0x6ffffffe)
            {
                continue;
            }
            var strings = Section(link).offset;
            var need = offset;
            while (true)
            {
                int count = BinaryPrimitives.ReadUInt16LittleEndian(span[(int)(need + 2)..]);
                var aux = need + BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(need + 8)..]);
                for (var k = 0; k < count; k++)
                {
                    var nameAt = (int)(strings + BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(aux + 8)..]));
                    var end = span[nameAt..].IndexOf((byte)0);
                    var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                    if (name.StartsWith("GLIBC_", StringComparison.Ordinal) && Version.TryParse(name[6..], out var v))
                    {
                        found.Add(v);
                    }
                    var nextAux = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(aux + 12)..]);
                    if (nextAux == 0)
                    {
                        break;
                    }
                    aux += nextAux;
                }
                var next = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(need + 12)..]);
                if (next == 0)
                {
                    break;
                }
                need += next;
            }
        }
        return found;
    }

    /// <summary>
    /// The oldest macOS every Mach-O file of the bundle runs on (LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX of each
    /// slice), against Info.plist's LSMinimumSystemVersion and the repository's README, which must state the highest;
    /// and every Mach-O file of either bundle carries a code signature that matches its bytes (an unsigned library
    /// does not load on Apple silicon; release.sh signs the Intel ones ad hoc).
    /// </summary>
    private void CheckMacMinimum(string rid, List<PackedFile> files, string? plistMinimum, byte[] infoPlist)
    {
        Version? highest = null;
        string? by = null;
        var unsigned = new List<string>();
        var broken = new List<string>();
        foreach (var f in files.Where(f => Kind(f.bytes) == BinaryKind.MachO))
        {
            foreach (var v in MachOMinimums(f.bytes))
            {
                if (highest == null || v > highest)
                {
                    highest = v;
                    by = f.path;
                }
            }
            switch (MachOSignature(f.bytes, infoPlist))
            {
                case Signature.None: unsigned.Add(f.path.Split('/')[^1]); break;
                case Signature.Broken: broken.Add(f.path.Split('/')[^1]); break;
            }
        }
        if (broken.Count > 0)
        {
            // A signature that does not match the bytes is refused on every Mac (the file was changed after signing).
            Problem($"{rid}: Mach-O files whose code signature does not match their contents: {string.Join(", ", broken)}");
        }
        if (unsigned.Count > 0)
        {
            // Apple silicon loads no unsigned code at all; Intel Macs do, but release.sh signs them ad hoc too.
            Problem($"{rid}: Mach-O files without a code signature: {string.Join(", ", unsigned)}");
        }
        if (highest == null)
        {
            Problem($"{rid}: no Mach-O file names the macOS it needs");
            return;
        }
        Console.WriteLine($"  {rid}: the natives need macOS {Trim(highest)} ({by?.Split('/')[^1]})");
        if (plistMinimum == null || !Version.TryParse(plistMinimum.Contains('.') ? plistMinimum : plistMinimum + ".0", out var stated) || Trim(stated) < Trim(highest))
        {
            Problem($"{rid}: Info.plist LSMinimumSystemVersion is {plistMinimum ?? "missing"}, but {by} needs macOS {highest}");
        }
        if (File.Exists("README.md"))
        {
            foreach (Match m in Regex.Matches(File.ReadAllText("README.md"), @"macOS (\d+(?:\.\d+)?) or later"))
            {
                var v = Version.Parse(m.Groups[1].Value.Contains('.') ? m.Groups[1].Value : m.Groups[1].Value + ".0");
                if (Trim(v) < Trim(highest))
                {
                    Problem($"{rid}: the repository's README says macOS {m.Groups[1].Value}, but {by} needs {highest}");
                }
            }
        }
    }

    private static Version Trim(Version v) => new(v.Major, Math.Max(0, v.Minor));

    /// <summary>Each slice of a Mach-O file (thin or universal): its offset and length.</summary>
    private static IEnumerable<(int offset, int length)> MachOSlices(byte[] b)
    {
        if (BinaryPrimitives.ReadUInt32BigEndian(b) == 0xCAFEBABE)
        {
            var n = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4));
            for (var i = 0; i < n && 8 + i * 20 + 20 <= b.Length; i++)
            {
                yield return ((int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8 + i * 20 + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8 + i * 20 + 12)));
            }
        }
        else
        {
            yield return (0, b.Length);
        }
    }

    /// <summary>The load commands of one thin 64-bit slice: (command, offset of the command in the file).</summary>
    private static IEnumerable<(uint cmd, int at)> LoadCommands(byte[] b, int slice)
    {
        if (slice + 32 > b.Length || BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(slice)) != 0xCFFAEDFE)
        {
            yield break;
        }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(slice + 16));
        var at = slice + 32;
        for (var i = 0; i < count && at + 8 <= b.Length; i++)
        {
            yield return (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)), at);
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
        }
    }

    /// <summary>The minimum macOS of each slice (LC_BUILD_VERSION's minos, or LC_VERSION_MIN_MACOSX's version).</summary>
    internal static List<Version> MachOMinimums(byte[] b)
    {
        static Version Decode(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
        var found = new List<Version>();
        foreach (var (offset, _) in MachOSlices(b))
        {
            foreach (var (cmd, at) in LoadCommands(b, offset))
            {
                if (cmd == 0x32 && at + 16 <= b.Length)
                {
                    found.Add(Decode(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 12))));
                }
                else if (cmd == 0x24 && at + 12 <= b.Length)
                {
                    found.Add(Decode(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 8))));
                }
            }
        }
        return found;
    }

    /// <summary>The program itself: the platform's executable format and processor, executable, windowed with its icon on Windows, signed on macOS.</summary>
    private void CheckProgram(string rid, PackedFile exe)
    {
        if (rid != "win-x64" && (exe.mode & 0x40) == 0)
        {
            Problem($"{rid}: {exe.path} is not executable (mode {Convert.ToString(exe.mode, 8)})");
        }
        switch (rid)
        {
            case "linux-x64":
                if (Kind(exe.bytes) != BinaryKind.Elf || BinaryPrimitives.ReadUInt16LittleEndian(exe.bytes.AsSpan(18)) != 62)
                {
                    Problem("linux-x64: the program is not an x86-64 ELF executable");
                }
                break;
            case "win-x64":
                using (var pe = new PEReader(new MemoryStream(exe.bytes)))
                {
                    var h = pe.PEHeaders;
                    if (h.CoffHeader.Machine != Machine.Amd64)
                    {
                        Problem("win-x64: TumbleOrbs.exe is not an x64 program");
                    }
                    if (h.PEHeader?.Subsystem != Subsystem.WindowsGui)
                    {
                        Problem($"win-x64: TumbleOrbs.exe is a {h.PEHeader?.Subsystem} program: a console window would open beside the game");
                    }
                }
                if (!HasPng(exe.bytes, 256))
                {
                    Problem("win-x64: TumbleOrbs.exe carries no 256-pixel icon");
                }
                break;
            default:
                if (!MachOArchitectures(exe.bytes).Contains(rid))
                {
                    Problem($"{rid}: the program is not a Mach-O executable for {rid}");
                }
                if (MachOSignature(exe.bytes) != Signature.Valid)
                {
                    Problem($"{rid}: the program carries no valid code signature (the SDK signs it ad hoc when it publishes, after bundling)");
                }
                break;
        }
    }

    /// <summary>Every native binary in the package is built for this platform; managed assemblies may be anywhere.</summary>
    private void CheckNatives(string rid, List<PackedFile> files)
    {
        var alien = new List<string>();
        var count = 0;
        foreach (var f in files)
        {
            var kind = Kind(f.bytes);
            var ok = kind switch
            {
                BinaryKind.None or BinaryKind.ManagedPe => true,
                BinaryKind.Elf => rid.StartsWith("linux", StringComparison.Ordinal) && BinaryPrimitives.ReadUInt16LittleEndian(f.bytes.AsSpan(18)) == 62,
                BinaryKind.MachO => rid.StartsWith("osx", StringComparison.Ordinal) && MachOArchitectures(f.bytes).Contains(rid),
                BinaryKind.NativePe => rid.StartsWith("win", StringComparison.Ordinal) && PeMachine(f.bytes) == Machine.Amd64,
                _ => false,
            };
            if (kind is BinaryKind.Elf or BinaryKind.MachO or BinaryKind.NativePe)
            {
                count++;
            }
            if (!ok)
            {
                alien.Add($"{f.path} ({kind})");
            }
        }
        if (alien.Count > 0)
        {
            Problem($"{rid}: natives of another platform: {string.Join(", ", alien)}");
        }
        var signed = rid.StartsWith("osx", StringComparison.Ordinal) ? $", {files.Count(f => Kind(f.bytes) == BinaryKind.MachO && MachOSignature(f.bytes) == Signature.Valid)} of them with a valid code signature" : "";
        Console.WriteLine($"  {rid}: {count} native binaries{signed}, all for {rid}: {(alien.Count == 0 ? "yes" : "no")}");
    }

    private void CheckCollector(List<PackedFile>? files)
    {
        if (files == null)
        {
            return;
        }
        var top = files[0].path.Split('/')[0];
        var at = files.ToDictionary(f => f.path, StringComparer.Ordinal);
        if (!at.TryGetValue(top + "/TumbleOrbs.Collector", out var exe) || Kind(exe.bytes) != BinaryKind.Elf || (exe.mode & 0x40) == 0)
        {
            Problem("collector: no executable TumbleOrbs.Collector");
        }
        foreach (var f in new[] { "libcoreclr.so", "libe_sqlite3.so", "tumbleorbs-collector.service", "tumbleorbs-collector.env" })
        {
            if (!at.ContainsKey($"{top}/{f}"))
            {
                Problem("collector: no " + f);
            }
        }
        CheckNatives("linux-x64", files);
        CheckVersion("collector", at, top + "/TumbleOrbs.Collector.dll");
    }

    /// <summary>The Windows installer: a Windows program that names the game, its maker and this version in its version information.</summary>
    private void CheckInstaller(string name)
    {
        var path = Path.Combine(dir, name);
        if (!File.Exists(path))
        {
            Problem("missing package " + name);
            return;
        }
        var bytes = File.ReadAllBytes(path);
        Console.WriteLine($"{name}: {bytes.Length / 1048576.0:0.0} MB");
        if (Kind(bytes) != BinaryKind.NativePe)
        {
            Problem($"{name}: not a Windows program");
            return;
        }
        CheckVersionInformation(name, bytes, name);
    }

    /// <summary>
    /// The top of the Windows package: one program a player sees, TumbleOrbs.exe (a windowed x64 program with the icon
    /// and its own manifest, whose version information names the game, its maker, the copyright, its file name and
    /// this version), beside the game folder and the README; no library or other program there.
    /// </summary>
    private void CheckWindowsTop(List<PackedFile> files, Dictionary<string, PackedFile> at, string top)
    {
        var programs = files.Where(f => f.path.Count(c => c == '/') == 1 && Kind(f.bytes) is BinaryKind.NativePe or BinaryKind.ManagedPe).Select(f => f.path).ToList();
        if (programs.Count != 1)
        {
            Problem($"win-x64: the top of the zip holds {programs.Count} programs and libraries, not TumbleOrbs.exe alone: {string.Join(", ", programs.Take(8))}{(programs.Count > 8 ? ", …" : "")}");
        }
        if (!at.TryGetValue(top + "/TumbleOrbs.exe", out var exe))
        {
            Problem("win-x64: no TumbleOrbs.exe at the top of the zip");
            return;
        }
        CheckProgram("win-x64", exe);
        CheckVersionInformation("win-x64: TumbleOrbs.exe", exe.bytes, "TumbleOrbs.exe");
        var manifest = PeResource(exe.bytes, 24) is { } m ? Encoding.UTF8.GetString(m) : null;
        if (manifest == null || !manifest.Contains("assemblyIdentity", StringComparison.Ordinal) || manifest.Contains("MyApplication.app", StringComparison.Ordinal))
        {
            Problem($"win-x64: TumbleOrbs.exe {(manifest == null ? "carries no manifest" : "carries the placeholder manifest")}");
        }
        else if (programs.Count == 1)
        {
            Console.WriteLine($"  win-x64: the top holds one program, TumbleOrbs.exe ({exe.bytes.Length / 1024} KB), with its version information and manifest");
        }
    }

    /// <summary>A Windows program's version information (its VS_VERSIONINFO resource) names the game, its maker, a copyright, its own file name and this version.</summary>
    private void CheckVersionInformation(string what, byte[] bytes, string fileName)
    {
        var strings = PeResource(bytes, 16) is { } resource ? VersionStrings(resource) : [];
        string? Field(string key) => strings.TryGetValue(key, out var v) ? v : null;
        var expected = new (string key, Func<string?, bool> ok, string wanted)[]
        {
            ("ProductName", v => v == "TumbleOrbs", "TumbleOrbs"),
            ("CompanyName", v => v == "The TumbleOrbs team", "The TumbleOrbs team"),
            ("LegalCopyright", v => v?.Contains("The TumbleOrbs team", StringComparison.Ordinal) == true, "a copyright of The TumbleOrbs team"),
            ("OriginalFilename", v => v == fileName, fileName),
            ("ProductVersion", v => v == version, version),
        };
        foreach (var (key, ok, wanted) in expected)
        {
            if (!ok(Field(key)))
            {
                Problem($"{what}: its version information's {key} is {(Field(key) is string v ? $"\"{v}\"" : "missing")}, not {wanted}");
            }
        }
    }

    /// <summary>The first resource of a type (16 version information, 24 manifest) in a PE file, or null.</summary>
    internal static byte[]? PeResource(byte[] bytes, int type)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes));
            var table = pe.PEHeaders.PEHeader?.ResourceTableDirectory;
            if (table is not { Size: > 0 } t)
            {
                return null;
            }
            var root = pe.GetSectionData(t.RelativeVirtualAddress).GetContent().AsSpan();
            // Three levels: type, name, language; the first name and language are taken.
            static int Entry(ReadOnlySpan<byte> r, int directory, int? id)
            {
                int count = BinaryPrimitives.ReadUInt16LittleEndian(r[(directory + 12)..]) + BinaryPrimitives.ReadUInt16LittleEndian(r[(directory + 14)..]);
                for (var i = 0; i < count; i++)
                {
                    var e = directory + 16 + i * 8;
                    var name = BinaryPrimitives.ReadUInt32LittleEndian(r[e..]);
                    if (id == null || name == id)
                    {
                        return (int)BinaryPrimitives.ReadUInt32LittleEndian(r[(e + 4)..]);
                    }
                }
                return -1;
            }
            var at = Entry(root, 0, type);
            for (var level = 0; level < 2 && at != -1; level++)
            {
                at = (at & 0x7FFFFFFF) == at ? -1 : Entry(root, at & 0x7FFFFFFF, null);
            }
            if (at < 0)
            {
                return null;
            }
            var rva = BinaryPrimitives.ReadInt32LittleEndian(root[at..]);
            var size = BinaryPrimitives.ReadInt32LittleEndian(root[(at + 4)..]);
            return pe.GetSectionData(rva).GetContent(0, size).ToArray();
        }
        catch (Exception ex) when (ex is BadImageFormatException or ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The strings of a VS_VERSIONINFO resource's StringFileInfo tables (ProductName, CompanyName, …).</summary>
    internal static Dictionary<string, string> VersionStrings(byte[] resource)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        static int Align(int i) => (i + 3) & ~3;
        // Each block: length, value length, type, a UTF-16 key, padding, the value, padding, the children.
        void Walk(int start, int end, string level)
        {
            var at = start;
            while (at + 6 <= end)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(resource.AsSpan(at));
                if (length < 6 || at + length > end)
                {
                    return;
                }
                var keyEnd = at + 6;
                while (keyEnd + 1 < at + length && (resource[keyEnd] | resource[keyEnd + 1]) != 0)
                {
                    keyEnd += 2;
                }
                var key = Encoding.Unicode.GetString(resource, at + 6, keyEnd - at - 6);
                var value = Math.Min(Align(keyEnd + 2), at + length);
                if (level == "string")
                {
                    var text = Encoding.Unicode.GetString(resource, value, (at + length - value) & ~1);
                    found[key] = text.Split('\0')[0];
                }
                else
                {
                    int valueLength = BinaryPrimitives.ReadUInt16LittleEndian(resource.AsSpan(at + 2));
                    var text = BinaryPrimitives.ReadUInt16LittleEndian(resource.AsSpan(at + 4)) == 1;
                    var children = Align(value + (text ? valueLength * 2 : valueLength));
                    Walk(children, at + length, key == "StringFileInfo" ? "table" : level == "table" ? "string" : "");
                }
                at = Align(at + length);
            }
        }
        Walk(0, resource.Length, "");
        return found;
    }

    /// <summary>The release version compiled into a library of the package (the game's platform library, whose copy --version prints; the collector's own).</summary>
    private void CheckVersion(string what, Dictionary<string, PackedFile> at, string path)
    {
        if (!at.TryGetValue(path, out var dll))
        {
            Problem($"{what}: no {path}");
            return;
        }
        var found = InformationalVersion(dll.bytes);
        if (found != version)
        {
            Problem($"{what}: built as version {found ?? "none"}, not {version}");
        }
        else
        {
            Console.WriteLine($"  {what}: version {found}");
        }
    }

    private static string? InformationalVersion(byte[] bytes)
    {
        using var pe = new PEReader(new MemoryStream(bytes));
        var md = pe.GetMetadataReader();
        foreach (var handle in md.GetAssemblyDefinition().GetCustomAttributes())
        {
            var a = md.GetCustomAttribute(handle);
            if (a.Constructor.Kind != HandleKind.MemberReference)
            {
                continue;
            }
            var ctor = md.GetMemberReference((MemberReferenceHandle)a.Constructor);
            if (ctor.Parent.Kind != HandleKind.TypeReference || md.GetString(md.GetTypeReference((TypeReferenceHandle)ctor.Parent).Name) != "AssemblyInformationalVersionAttribute")
            {
                continue;
            }
            var blob = md.GetBlobReader(a.Value);
            blob.ReadUInt16();
            return blob.ReadSerializedString();
        }
        return null;
    }

    private static BinaryKind Kind(byte[] b)
    {
        if (b.Length < 64)
        {
            return BinaryKind.None;
        }
        var magic = BinaryPrimitives.ReadUInt32BigEndian(b);
        if (magic == 0x7F454C46)
        {
            return BinaryKind.Elf;
        }
        if (magic is 0xCFFAEDFE or 0xCEFAEDFE or 0xCAFEBABE)
        {
            return BinaryKind.MachO;
        }
        if (b[0] == 'M' && b[1] == 'Z')
        {
            try
            {
                using var pe = new PEReader(new MemoryStream(b));
                return pe.PEHeaders.CorHeader != null ? BinaryKind.ManagedPe : BinaryKind.NativePe;
            }
            catch (BadImageFormatException)
            {
                return BinaryKind.None;
            }
        }
        return BinaryKind.None;
    }

    private static Machine PeMachine(byte[] b)
    {
        using var pe = new PEReader(new MemoryStream(b));
        return pe.PEHeaders.CoffHeader.Machine;
    }

    /// <summary>The platforms a Mach-O file (thin or universal) is built for: "osx-arm64", "osx-x64".</summary>
    private static HashSet<string> MachOArchitectures(byte[] b)
    {
        static string? Name(uint cpu) => cpu switch { 0x0100000C => "osx-arm64", 0x01000007 => "osx-x64", _ => null };
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (b.Length < 8)
        {
            return set;
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(b) == 0xCAFEBABE)
        {
            var n = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4));
            for (var i = 0; i < n && 8 + i * 20 + 4 <= b.Length; i++)
            {
                if (Name(BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8 + i * 20))) is string s)
                {
                    set.Add(s);
                }
            }
        }
        else if (BinaryPrimitives.ReadUInt32BigEndian(b) == 0xCFFAEDFE && Name(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4))) is string s)
        {
            set.Add(s);
        }
        return set;
    }

    private static readonly byte[] pngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

    private static (int, int)? PngSize(byte[] b) =>
        b.Length >= 24 && b.AsSpan().StartsWith(pngSignature)
            ? (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)))
            : null;

    /// <summary>Whether the file holds a PNG image of <paramref name="size"/> pixels square (an icon resource).</summary>
    private static bool HasPng(byte[] b, int size)
    {
        var signature = pngSignature;
        var span = b.AsSpan();
        var from = 0;
        while (from < span.Length)
        {
            var i = span[from..].IndexOf(signature);
            if (i < 0)
            {
                return false;
            }
            var at = from + i;
            if (PngSize(b[at..Math.Min(b.Length, at + 24)]) == (size, size))
            {
                return true;
            }
            from = at + 1;
        }
        return false;
    }
}

/// <summary>
/// The macOS app's layout as macOS expects it: the program alone in Contents/MacOS and named by Info.plist, the
/// libraries it loads by name in Contents/Frameworks, every library a Mach-O file links resolving inside the bundle
/// or the system, and code signatures whose hashes match the bytes.
/// </summary>
internal sealed partial class Checker
{
    /// <summary>Checks one macOS zip alone, as <see cref="Run"/> checks it among the others.</summary>
    public int RunApp(string zip, string rid)
    {
        CheckGame(rid, ReadZip(zip));
        foreach (var p in problems)
        {
            Console.WriteLine("FAIL: " + p);
        }
        if (problems.Count == 0)
        {
            Console.WriteLine($"PASS: {zip}");
        }
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The native libraries the runtime inside a single-file program serves itself (linked into the program's host):
    /// names its host part (the bytes before the first embedded file) carries as strings, as the host's table of them.
    /// </summary>
    private bool RuntimeOwn(string name) =>
        programHost != null && programHost.AsSpan().IndexOf(Encoding.UTF8.GetBytes("\0" + name + "\0")) >= 0;

    /// <summary>The host part of the last single-file program read (its bytes before the first embedded file), or null.</summary>
    private byte[]? programHost;

    /// <summary>What macOS itself provides: the system's libraries and frameworks, named by path or by a system name.</summary>
    private static bool SystemLibrary(string name) =>
        name.StartsWith("/usr/lib/", StringComparison.Ordinal) || name.StartsWith("/System/Library/", StringComparison.Ordinal)
        || name is "libc" or "libSystem" or "libSystem.dylib" or "libobjc" or "libobjc.dylib" or "libdl";

    private void CheckAppLayout(string rid, Dictionary<string, PackedFile> at, string top, string? executable)
    {
        var macos = top + "/Contents/MacOS/";
        var frameworks = top + "/Contents/Frameworks/";
        var inMacOs = at.Keys.Where(p => p.StartsWith(macos, StringComparison.Ordinal) && !embedded.Contains(p)).Order(StringComparer.Ordinal).ToList();
        var program = executable == null ? null : macos + executable;
        var others = inMacOs.Where(p => p != program).ToList();
        if (others.Count > 0)
        {
            Problem($"{rid}: Contents/MacOS holds more than the program: {string.Join(", ", others.Select(p => p[macos.Length..]))} (libraries go in Contents/Frameworks, data in Contents/Resources)");
        }
        if (program == null || !at.TryGetValue(program, out var exe) || embedded.Contains(program))
        {
            Problem($"{rid}: Info.plist's CFBundleExecutable ({executable ?? "missing"}) is not a file in Contents/MacOS");
            return;
        }
        if (MachOFileType(exe.bytes) != 2)
        {
            Problem($"{rid}: Info.plist's CFBundleExecutable {executable} is not a Mach-O executable");
        }
        // What the program's managed code loads by name (its P/Invokes): the game's own libraries must be in Frameworks.
        var byName = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var assembly in at.Values.Where(f => f.path.StartsWith(top + "/", StringComparison.Ordinal) && Kind(f.bytes) == BinaryKind.ManagedPe))
        {
            foreach (var module in PInvokeModules(assembly.bytes))
            {
                byName.Add(module);
            }
        }
        if (byName.Count == 0)
        {
            Problem($"{rid}: the program's code names no native library: the check reads nothing");
        }
        var own = new List<string>();
        foreach (var name in byName.Where(n => !RuntimeOwn(n) && !SystemLibrary(n)))
        {
            string[] candidates = name.EndsWith(".dylib", StringComparison.Ordinal) ? [name]
                : name.StartsWith("lib", StringComparison.Ordinal) ? [$"{name}.dylib", name, $"lib{name}.dylib", $"lib{name}"]
                : [$"lib{name}.dylib", $"{name}.dylib", $"lib{name}", name];
            var found = candidates.FirstOrDefault(c => at.TryGetValue(frameworks + c, out var lib) && Kind(lib.bytes) == BinaryKind.MachO);
            if (found == null)
            {
                Problem($"{rid}: the program loads \"{name}\" by name, but Contents/Frameworks has no {candidates[0]}");
            }
            else
            {
                own.Add($"{name} → Frameworks/{found}");
            }
        }
        Console.WriteLine($"  {rid}: only the program in Contents/MacOS: {(others.Count == 0 ? "yes" : "no")}; loaded by name: {string.Join(", ", own)}; "
            + $"the runtime's own: {string.Join(", ", byName.Where(n => !SystemLibrary(n) && RuntimeOwn(n)))}; the system's: {string.Join(", ", byName.Where(SystemLibrary))}");
        // Every library a Mach-O file of the bundle links (LC_LOAD_DYLIB and kin) resolves: @executable_path against the
        // program's folder, @loader_path against the file's own, @rpath through the file's and the program's LC_RPATHs.
        var programRpaths = MachOLinks(exe.bytes).rpaths;
        foreach (var f in at.Values.Where(f => f.path.StartsWith(top + "/", StringComparison.Ordinal) && !embedded.Contains(f.path) && Kind(f.bytes) == BinaryKind.MachO))
        {
            var (id, loads, rpaths) = MachOLinks(f.bytes);
            var folder = f.path[..(f.path.LastIndexOf('/') + 1)];
            // An rpath may be the bare "@loader_path" or "@executable_path" as well as a path under one.
            string Expand(string p) =>
                p == "@executable_path" || p.StartsWith("@executable_path/", StringComparison.Ordinal) ? macos + p["@executable_path".Length..].TrimStart('/')
                : p == "@loader_path" || p.StartsWith("@loader_path/", StringComparison.Ordinal) ? folder + p["@loader_path".Length..].TrimStart('/')
                : p;
            foreach (var (load, weak) in loads)
            {
                if (SystemLibrary(load))
                {
                    continue;
                }
                var tries = load.StartsWith("@rpath/", StringComparison.Ordinal)
                    ? rpaths.Concat(programRpaths).Select(r => Expand(r).TrimEnd('/') + "/" + load["@rpath/".Length..]).ToList()
                    : [Expand(load)];
                if (!tries.Any(t => at.ContainsKey(Normalise(t))) && !weak)
                {
                    Problem($"{rid}: {f.path[(top.Length + 1)..]} links {load}, which is not in the bundle{(tries.Count == 0 ? " (no LC_RPATH to find it through)" : "")}");
                }
            }
            if (id != null && f != exe)
            {
                Console.WriteLine($"  {rid}: {f.path[(top.Length + 1)..]}: install name {id}, links only the system's libraries{(loads.All(l => SystemLibrary(l.path)) ? "" : " and the bundle's")}");
            }
        }
    }

    /// <summary>A package path with "." and ".." segments resolved.</summary>
    private static string Normalise(string path)
    {
        var parts = new List<string>();
        foreach (var s in path.Split('/'))
        {
            if (s == "..")
            {
                if (parts.Count > 0)
                {
                    parts.RemoveAt(parts.Count - 1);
                }
            }
            else if (s != "." && s.Length > 0)
            {
                parts.Add(s);
            }
        }
        return string.Join('/', parts);
    }

    /// <summary>Paths inside the package that stand for files embedded in a single-file program, not files of their own.</summary>
    private readonly HashSet<string> embedded = new(StringComparer.Ordinal);

    /// <summary>
    /// The files a single-file program carries inside it (the .NET bundle: a manifest the program's host finds through the
    /// offset written just before its 32-byte bundle marker), added to <paramref name="at"/> as if they were in its folder; null when
    /// the program is not a bundle.
    /// </summary>
    private int? AddEmbedded(string rid, Dictionary<string, PackedFile> at, string folder, PackedFile exe)
    {
        programHost = null;
        try
        {
            return ReadEmbedded(rid, at, folder, exe);
        }
        catch (Exception ex) when (ex is EndOfStreamException or ArgumentOutOfRangeException or IOException or OverflowException)
        {
            Problem($"{rid}: the program's single-file bundle cannot be read ({ex.Message})");
            return null;
        }
    }

    private int? ReadEmbedded(string rid, Dictionary<string, PackedFile> at, string folder, PackedFile exe)
    {
        // The marker the .NET host looks for (it is written into every single-file host).
        ReadOnlySpan<byte> marker =
        [
            0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
            0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
        ];
        var b = exe.bytes;
        var i = b.AsSpan().IndexOf(marker);
        if (i < 8)
        {
            return null;
        }
        var header = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i - 8));
        if (header <= 0 || header >= b.Length)
        {
            return null;
        }
        using var reader = new BinaryReader(new MemoryStream(b), Encoding.UTF8);
        reader.BaseStream.Position = header;
        var major = reader.ReadUInt32();
        reader.ReadUInt32();
        var count = reader.ReadInt32();
        reader.ReadString();
        if (major < 6)
        {
            Problem($"{rid}: the program's bundle is format {major}, which the check does not read");
            return null;
        }
        reader.BaseStream.Position += 5 * 8;
        var hostEnd = (long)b.Length;
        for (var k = 0; k < count; k++)
        {
            var offset = reader.ReadInt64();
            hostEnd = Math.Min(hostEnd, offset);
            var size = reader.ReadInt64();
            var compressed = reader.ReadInt64();
            reader.ReadByte();
            var name = reader.ReadString();
            if (compressed != 0)
            {
                // Compressed files are unpacked into memory at every start; the zip compresses the program anyway.
                Problem($"{rid}: {name} is compressed inside the program (publish without EnableCompressionInSingleFile)");
                continue;
            }
            var path = folder + name;
            if (at.TryAdd(path, new PackedFile(path, 0, b[(int)offset..(int)(offset + size)])))
            {
                embedded.Add(path);
            }
        }
        programHost = b[..(int)hostEnd];
        return count;
    }

    /// <summary>The native libraries the managed assembly's P/Invoke methods name.</summary>
    private static HashSet<string> PInvokeModules(byte[] assembly)
    {
        using var pe = new PEReader(new MemoryStream(assembly));
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!pe.HasMetadata)
        {
            return names;
        }
        var md = pe.GetMetadataReader();
        foreach (var h in md.MethodDefinitions)
        {
            var m = md.GetMethodDefinition(h);
            if ((m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) != 0 && m.GetImport() is { Module.IsNil: false } import)
            {
                names.Add(md.GetString(md.GetModuleReference(import.Module).Name));
            }
        }
        return names;
    }

    /// <summary>A thin 64-bit Mach-O file's type (2 executable, 6 dynamic library), or 0 for anything else.</summary>
    private static uint MachOFileType(byte[] b) =>
        b.Length >= 32 && BinaryPrimitives.ReadUInt32BigEndian(b) == 0xCFFAEDFE ? BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12)) : 0;

    /// <summary>A Mach-O file's own install name (LC_ID_DYLIB), the libraries it links (weak ones marked) and its LC_RPATHs, over every slice.</summary>
    private static (string? id, List<(string path, bool weak)> loads, List<string> rpaths) MachOLinks(byte[] b)
    {
        string? id = null;
        var loads = new List<(string, bool)>();
        var rpaths = new List<string>();
        string Text(int command)
        {
            var from = command + (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(command + 8));
            var end = b.AsSpan(from).IndexOf((byte)0);
            return Encoding.UTF8.GetString(b, from, end);
        }
        foreach (var (offset, _) in MachOSlices(b))
        {
            foreach (var (cmd, at) in LoadCommands(b, offset))
            {
                switch (cmd & 0x7FFFFFFF)
                {
                    case 0xD: id = Text(at); break;
                    case 0xC or 0x1F or 0x20 or 0x23: loads.Add((Text(at), false)); break;
                    case 0x18: loads.Add((Text(at), true)); break;
                    case 0x1C: rpaths.Add(Text(at)); break;
                }
            }
        }
        return (id, loads.Distinct().ToList(), rpaths.Distinct().ToList());
    }

    internal enum Signature { None, Valid, Broken }

    /// <summary>
    /// Whether every slice of a Mach-O file carries a code signature (LC_CODE_SIGNATURE) whose code directories hash
    /// every page up to the signature (SHA-256 or SHA-1, as each says) to what the file holds, with the requirements
    /// it names matching, and the Info.plist it binds (when it binds one and one is given) being <paramref name="infoPlist"/>. An ad-hoc
    /// signature is such a signature without a certificate: what macOS on Apple silicon needs to run the code.
    /// </summary>
    internal static Signature MachOSignature(byte[] b, byte[]? infoPlist = null)
    {
        try
        {
            return ReadSignature(b, infoPlist);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            // Offsets or sizes pointing outside the file.
            return Signature.Broken;
        }
    }

    private static Signature ReadSignature(byte[] b, byte[]? infoPlist)
    {
        var any = false;
        foreach (var (slice, length) in MachOSlices(b))
        {
            var command = LoadCommands(b, slice).Where(c => c.cmd == 0x1D).Select(c => (int?)c.at).FirstOrDefault();
            if (command is not int c)
            {
                return Signature.None;
            }
            any = true;
            var dataOff = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(c + 8));
            var dataSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(c + 12));
            var sig = slice + dataOff;
            if (dataOff <= 0 || dataOff + dataSize > length || BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(sig)) != 0xFADE0CC0)
            {
                return Signature.Broken;
            }
            var blobs = new Dictionary<uint, int>();
            var count = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(sig + 8));
            for (var k = 0; k < count; k++)
            {
                blobs[BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(sig + 12 + 8 * k))] = sig + (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(sig + 16 + 8 * k));
            }
            var directories = blobs.Where(kv => kv.Key == 0 || kv.Key is >= 0x1000 and < 0x1005).Select(kv => kv.Value)
                .Where(at => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)) == 0xFADE0C02).ToList();
            if (directories.Count == 0)
            {
                return Signature.Broken;
            }
            foreach (var cd in directories)
            {
                var s = b.AsSpan(cd);
                var hashOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(s[16..]);
                var special = (int)BinaryPrimitives.ReadUInt32BigEndian(s[24..]);
                var codeSlots = (int)BinaryPrimitives.ReadUInt32BigEndian(s[28..]);
                var codeLimit = (long)BinaryPrimitives.ReadUInt32BigEndian(s[32..]);
                int hashSize = s[36], hashType = s[37], pageShift = s[39];
                Func<byte[], byte[]>? hash = hashType switch { 1 => SHA1.HashData, 2 => SHA256.HashData, _ => null };
                if (hash == null || codeLimit != dataOff || pageShift is < 9 or > 16)
                {
                    return Signature.Broken;
                }
                var page = 1 << pageShift;
                if (codeSlots != (codeLimit + page - 1) / page)
                {
                    return Signature.Broken;
                }
                bool Matches(int slot, ReadOnlySpan<byte> data) =>
                    hash(data.ToArray()).AsSpan(0, hashSize).SequenceEqual(b.AsSpan(cd + hashOffset + slot * hashSize, hashSize));
                bool Empty(int slot) => !b.AsSpan(cd + hashOffset + slot * hashSize, hashSize).ContainsAnyExcept((byte)0);
                for (var p = 0; p < codeSlots; p++)
                {
                    var from = p * (long)page;
                    if (!Matches(p, b.AsSpan(slice + (int)from, (int)Math.Min(page, codeLimit - from))))
                    {
                        return Signature.Broken;
                    }
                }
                // Special slots count back from the code hashes: -1 Info.plist, -2 the requirements.
                if (special >= 1 && !Empty(-1) && infoPlist != null && !Matches(-1, infoPlist))
                {
                    return Signature.Broken;
                }
                if (special >= 2 && !Empty(-2) && (!blobs.TryGetValue(2, out var req)
                    || !Matches(-2, b.AsSpan(req, (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(req + 4))))))
                {
                    return Signature.Broken;
                }
            }
        }
        return any ? Signature.Valid : Signature.None;
    }
}

/// <summary>
/// Signs a thin 64-bit Mach-O library ad hoc, as Apple's linker does when it links for Apple silicon (a code
/// directory of SHA-256 page hashes, no certificate, flagged ad hoc and linker-signed): the Intel libraries come
/// unsigned from their packages. A file with a valid signature is left as it is unless forced; forced, its signature
/// is replaced. For a library the linker signed, taking its signature off and signing it again gives the linker's
/// bytes exactly (CI does that and compares).
/// </summary>
internal static class AdHocSigner
{
    private const int pageShift = 12;

    public static int Sign(string[] paths, bool force)
    {
        var failed = 0;
        foreach (var path in paths)
        {
            var b = File.ReadAllBytes(path);
            var state = Checker.MachOSignature(b);
            if (state == Checker.Signature.Valid && !force)
            {
                Console.WriteLine($"{path}: signed already, left as it is");
                continue;
            }
            if (state == Checker.Signature.Broken && !force)
            {
                Console.Error.WriteLine($"{path}: its signature does not match its contents; not signing over it");
                failed++;
                continue;
            }
            var (signed, problem) = SignBytes(b, Path.GetFileName(path));
            if (signed == null || Checker.MachOSignature(signed) != Checker.Signature.Valid)
            {
                Console.Error.WriteLine($"{path}: cannot sign it: {problem ?? "the signature made does not check"}");
                failed++;
                continue;
            }
            File.WriteAllBytes(path, signed);
            Console.WriteLine($"{path}: signed ad hoc");
        }
        return failed == 0 ? 0 : 1;
    }

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));

    internal static (byte[]? signed, string? problem) SignBytes(byte[] input, string fileName)
    {
        if (input.Length < 32 || BinaryPrimitives.ReadUInt32BigEndian(input) != 0xCFFAEDFE)
        {
            return (null, "not a thin 64-bit Mach-O file");
        }
        var b = (byte[])input.Clone();
        var fileType = U32(b, 12);
        // Find __LINKEDIT, __TEXT's first section and file size, the install name, and any signature to take off.
        int linkedit = -1, signature = -1, textSegment = -1;
        long firstSection = long.MaxValue;
        long textCode = 0;
        string? id = null;
        var count = (int)U32(b, 16);
        var at = 32;
        for (var i = 0; i < count; i++)
        {
            var cmd = U32(b, at);
            if (cmd == 0x19)
            {
                var name = Encoding.ASCII.GetString(b, at + 8, 16).TrimEnd('\0');
                var sections = (int)U32(b, at + 64);
                for (var k = 0; k < sections; k++)
                {
                    var s = at + 72 + 80 * k;
                    var offset = U32(b, s + 48);
                    if (offset != 0 && (U32(b, s + 64) & 0xFF) is not (0x1 or 0xC or 0x12))
                    {
                        firstSection = Math.Min(firstSection, offset);
                    }
                    if (name == "__TEXT" && Encoding.ASCII.GetString(b, s, 16).TrimEnd('\0') == "__text")
                    {
                        textCode = (long)U64(b, s + 40);
                    }
                }
                if (name == "__LINKEDIT")
                {
                    linkedit = at;
                }
                else if (name == "__TEXT")
                {
                    textSegment = at;
                }
            }
            else if (cmd == 0x1D)
            {
                signature = at;
            }
            else if (cmd == 0xD)
            {
                var from = at + (int)U32(b, at + 8);
                id = Encoding.UTF8.GetString(b, from, b.AsSpan(from).IndexOf((byte)0));
            }
            at += (int)U32(b, at + 4);
        }
        var commandsEnd = at;
        if (linkedit < 0 || textSegment < 0)
        {
            return (null, "no __LINKEDIT or __TEXT segment");
        }
        var linkeditOffset = (long)U64(b, linkedit + 40);
        var segmentPage = U32(b, 4) == 0x0100000C ? 0x4000L : 0x1000L;
        var length = (long)b.Length;
        if (signature >= 0)
        {
            // Take the old signature off: its load command out (the ones after it move up), the file cut where it began.
            var dataOff = U32(b, signature + 8);
            var size = (int)U32(b, signature + 4);
            Array.Copy(b, signature + size, b, signature, commandsEnd - signature - size);
            Array.Clear(b, commandsEnd - size, size);
            commandsEnd -= size;
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), U32(b, 16) - 1);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), U32(b, 20) - (uint)size);
            if (linkedit > signature)
            {
                linkedit -= size;
            }
            length = dataOff;
        }
        if (signature < 0 && linkeditOffset + (long)U64(b, linkedit + 48) != length)
        {
            return (null, "__LINKEDIT does not end the file");
        }
        if (commandsEnd + 16 > firstSection || b.AsSpan(commandsEnd, 16).ContainsAnyExcept((byte)0))
        {
            return (null, "no room for one more load command before the first section");
        }
        var identifier = Encoding.UTF8.GetBytes((id == null ? fileName : id[(id.LastIndexOf('/') + 1)..]) + "\0");
        var codeLimit = (length + 15) & ~15L;
        var pages = (int)((codeLimit + (1 << pageShift) - 1) >> pageShift);
        const int directoryHeader = 88;
        var directoryLength = directoryHeader + identifier.Length + pages * 32;
        var blobLength = 12 + 8 + directoryLength;
        var dataSize = (blobLength + 15) & ~15;
        // The new load command, the segment's new sizes, then the pages are hashed with the header as it will be.
        var signed = new byte[codeLimit + dataSize];
        Array.Copy(b, signed, length);
        var c = signed.AsSpan(commandsEnd);
        BinaryPrimitives.WriteUInt32LittleEndian(c, 0x1D);
        BinaryPrimitives.WriteUInt32LittleEndian(c[4..], 16);
        BinaryPrimitives.WriteUInt32LittleEndian(c[8..], (uint)codeLimit);
        BinaryPrimitives.WriteUInt32LittleEndian(c[12..], (uint)dataSize);
        BinaryPrimitives.WriteUInt32LittleEndian(signed.AsSpan(16), U32(signed, 16) + 1);
        BinaryPrimitives.WriteUInt32LittleEndian(signed.AsSpan(20), U32(signed, 20) + 16);
        var linkeditSize = codeLimit + dataSize - linkeditOffset;
        BinaryPrimitives.WriteUInt64LittleEndian(signed.AsSpan(linkedit + 48), (ulong)linkeditSize);
        BinaryPrimitives.WriteUInt64LittleEndian(signed.AsSpan(linkedit + 32), (ulong)((linkeditSize + segmentPage - 1) & ~(segmentPage - 1)));
        var s2 = signed.AsSpan((int)codeLimit);
        BinaryPrimitives.WriteUInt32BigEndian(s2, 0xFADE0CC0);
        BinaryPrimitives.WriteUInt32BigEndian(s2[4..], (uint)blobLength);
        BinaryPrimitives.WriteUInt32BigEndian(s2[8..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(s2[12..], 0);
        BinaryPrimitives.WriteUInt32BigEndian(s2[16..], 20);
        var d = s2[20..];
        BinaryPrimitives.WriteUInt32BigEndian(d, 0xFADE0C02);
        BinaryPrimitives.WriteUInt32BigEndian(d[4..], (uint)directoryLength);
        BinaryPrimitives.WriteUInt32BigEndian(d[8..], 0x20400);
        BinaryPrimitives.WriteUInt32BigEndian(d[12..], 0x20002); // ad hoc, linker-signed
        BinaryPrimitives.WriteUInt32BigEndian(d[16..], (uint)(directoryHeader + identifier.Length));
        BinaryPrimitives.WriteUInt32BigEndian(d[20..], directoryHeader);
        BinaryPrimitives.WriteUInt32BigEndian(d[24..], 0);
        BinaryPrimitives.WriteUInt32BigEndian(d[28..], (uint)pages);
        BinaryPrimitives.WriteUInt32BigEndian(d[32..], (uint)codeLimit);
        d[36] = 32;
        d[37] = 2;
        d[38] = 0;
        d[39] = pageShift;
        // spare2, scatter, team, spare3 and the 64-bit code limit stay 0; the executable segment is __TEXT from 0, as
        // long as its __text section (the linker's reckoning), the main-binary flag on a program.
        BinaryPrimitives.WriteUInt64BigEndian(d[64..], U64(signed, textSegment + 40));
        BinaryPrimitives.WriteUInt64BigEndian(d[72..], (ulong)textCode);
        BinaryPrimitives.WriteUInt64BigEndian(d[80..], fileType == 2 ? 1UL : 0UL);
        identifier.CopyTo(d[directoryHeader..]);
        for (var p = 0; p < pages; p++)
        {
            var from = (long)p << pageShift;
            var page = signed.AsSpan((int)from, (int)Math.Min(1 << pageShift, codeLimit - from));
            SHA256.HashData(page, d.Slice(directoryHeader + identifier.Length + p * 32, 32));
        }
        return (signed, null);
    }
}
