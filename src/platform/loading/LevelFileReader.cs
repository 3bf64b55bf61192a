using System.Runtime.InteropServices;
using System.Text;

namespace Platform;

/// <summary>
/// Reads level files from a folder: only regular files (a FIFO would hang the loader, a device or a
/// link to one would never end), each under <see cref="LevelSceneSource.MaxFileBytes"/>, and only by
/// paths that stay inside the folder. Problems other than a missing file are load errors.
/// </summary>
internal static partial class LevelFileReader
{
    /// <summary>The file's text, or none when no file is there.</summary>
    public static string? Read(string directory, string relative)
    {
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Split('/').Contains("..")) return null;
        var full = Path.Combine(directory, relative);
        var kind = KindOf(full, out long size);
        switch (kind)
        {
            case Kind.Missing: return null;
            case Kind.Directory: throw new LevelLoadException(relative, null, "is a folder, not a level file");
            case Kind.Other: throw new LevelLoadException(relative, null, "is not a regular file (a pipe, a device or a socket cannot be a level file)");
        }
        if (size > LevelSceneSource.MaxFileBytes) throw TooLarge(relative, size);
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // Read at most one byte past the limit, so a file that grew after the check is still refused.
            using var bytes = new MemoryStream((int)size);
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, LevelSceneSource.MaxFileBytes + 1 - bytes.Length))) > 0)
            {
                bytes.Write(chunk, 0, n);
                if (bytes.Length > LevelSceneSource.MaxFileBytes) throw TooLarge(relative, bytes.Length);
            }
            return DecodeUtf8(bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
        }
        catch (IOException ex)
        {
            throw new LevelLoadException(relative, null, $"could not be read: {ex.Message}");
        }
        catch (UnauthorizedAccessException)
        {
            throw new LevelLoadException(relative, null, "could not be read: permission denied");
        }
    }

    private static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    private static LevelLoadException TooLarge(string relative, long size) =>
        new(relative, null, $"the file is too large: {size} bytes (at most {LevelSceneSource.MaxFileBytes})");

    private enum Kind { Missing, Regular, Directory, Other }

    private static Kind KindOf(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) return Kind.Directory;
            if (!info.Exists) return Kind.Missing;
            if ((info.Attributes & FileAttributes.Device) != 0) return Kind.Other;
            size = info.Length;
            return Kind.Regular;
        }
        // The runtime's own stat (it follows links): the file's type without opening it, since opening a
        // FIFO waits for a writer.
        Span<byte> status = stackalloc byte[256];
        if (Stat(path, ref MemoryMarshal.GetReference(status)) != 0) return Directory.Exists(path) ? Kind.Directory : Kind.Missing;
        int mode = BitConverter.ToInt32(status[4..8]);
        size = BitConverter.ToInt64(status[16..24]);
        return (mode & FileTypeMask) switch
        {
            FileTypeRegular => Kind.Regular,
            FileTypeDirectory => Kind.Directory,
            _ => Kind.Other,
        };
    }

    private const int FileTypeMask = 0xF000;
    private const int FileTypeRegular = 0x8000;
    private const int FileTypeDirectory = 0x4000;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, ref byte status);
}
