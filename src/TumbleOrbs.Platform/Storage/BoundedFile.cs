using System.Globalization;
using System.Runtime.InteropServices;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Platform.Storage;

/// <summary>
/// Reads the game's own files safely: only a regular file is opened (a pipe in its place would hang the start-up
/// until a writer comes, a device such as /dev/zero never ends), and never more than a size that fits the file's
/// purpose. Anything else is one log line and the caller's defaults.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>What a path names.</summary>
    public enum Kind
    {
        Missing = 0,
        Regular = 1,
        Directory = 2,

        /// <summary>A pipe, a socket or a device.</summary>
        Special = 3,
    }

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, at most <paramref name="maxBytes"/> of them; null
    /// when it is missing (nothing logged), or is no regular file, is larger, or cannot be read (one line to
    /// <paramref name="log"/>, starting with <paramref name="what"/>).
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, ILog? log, string what)
    {
        var kind = KindOf(path);
        if (kind == Kind.Missing)
        {
            return null;
        }
        if (kind != Kind.Regular)
        {
            log?.Debug($"{what}: {path} is not a regular file ({Describe(kind)}); using the defaults");
            return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // The size is read as it comes, not trusted from the directory: a file may grow while it is read.
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var n = stream.Read(chunk, 0, chunk.Length);
                if (n == 0)
                {
                    return buffer.ToArray();
                }
                if (buffer.Length + n > maxBytes)
                {
                    log?.Debug($"{what}: {path} is larger than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes; using the defaults");
                    return null;
                }
                buffer.Write(chunk, 0, n);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log?.Debug($"{what}: could not read {path}: {ex.Message}; using the defaults");
            return null;
        }
    }

    /// <summary>The size of the file at <paramref name="path"/> in bytes, 0 when it is missing or unreadable.</summary>
    public static long SizeOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>What <paramref name="path"/> names, following links; a path that cannot be looked at counts as missing.</summary>
    public static Kind KindOf(string path)
    {
        if (Directory.Exists(path))
        {
            return Kind.Directory;
        }
        if (!File.Exists(path))
        {
            return Kind.Missing;
        }
        if (OperatingSystem.IsWindows())
        {
            return Kind.Regular;
        }
        try
        {
            // The runtime's own stat (its layout is the runtime's, the same on every Unix): the mode's type bits.
            var status = new byte[statusBytes];
            if (SystemNativeStat(path, status) != 0)
            {
                return Kind.Missing;
            }
            return (BitConverter.ToInt32(status, 4) & typeMask) switch
            {
                typeRegular => Kind.Regular,
                typeDirectory => Kind.Directory,
                _ => Kind.Special,
            };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the runtime's stat: pipes and devices report no size, and an empty file holds nothing to read.
            return SizeOf(path) > 0 ? Kind.Regular : Kind.Special;
        }
    }

    /// <summary>The kind in words, for log lines.</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Directory => "a folder",
        Kind.Special => "a pipe, a socket or a device",
        Kind.Regular => "a file",
        _ => "missing",
    };

    // The runtime's FileStatus: Flags, Mode, then ids, sizes and times; a generous buffer covers later fields.
    private const int statusBytes = 512;
    private const int typeMask = 0xF000;
    private const int typeRegular = 0x8000;
    private const int typeDirectory = 0x4000;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SystemNativeStat(string path, [Out] byte[] status);
}
