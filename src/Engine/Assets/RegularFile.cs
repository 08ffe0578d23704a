using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What stands at a path the game reads or writes.</summary>
public enum FileState
{
    /// <summary>Nothing, not even a link: the game may create the file.</summary>
    Missing,
    /// <summary>A regular file, directly or through links.</summary>
    Regular,
    /// <summary>Something else (a folder, a pipe, a device, a dangling link or one that loops, a
    /// link out of a data folder) or a file that cannot be opened: neither read nor written over.</summary>
    Unusable,
}

/// <summary>
/// Files of folders the player can change: only regular files are opened, so that a pipe, a
/// device, a folder or a link that leads nowhere in a file's place is reported instead of hanging
/// or destroying anything. Replacements are written to a temporary file beside the target and
/// renamed over it, so a failed write leaves the old file whole.
/// </summary>
public static class RegularFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>What is at the path, links followed wherever they lead; <paramref name="problem"/>
    /// says why an unusable one is.</summary>
    public static FileState Inspect(string path, out string problem) => Inspect(path, false, out problem, out _);

    /// <summary>
    /// What is at a path of the data folder, which the game writes: a link counts only when it
    /// leads to a regular file inside the folder that holds the path (<paramref name="file"/> is
    /// then that file); a link out of it is unusable, so nothing outside is ever read as ours or
    /// written through.
    /// </summary>
    public static FileState InspectDataFile(string path, out string problem, out string file) => Inspect(path, true, out problem, out file);

    public static FileState InspectDataFile(string path, out string problem) => Inspect(path, true, out problem, out _);

    private static FileState Inspect(string path, bool withinFolder, out string problem, out string file)
    {
        problem = null;
        file = path;
        if (IsLink(path))
        {
            string target;
            try
            {
                target = FinalTarget(path);
            }
            catch (IOException e)
            {
                problem = $"it is a link that cannot be followed ({e.Message})";
                return FileState.Unusable;
            }
            if (target == null)
            {
                problem = $"it is a link to {new FileInfo(path).LinkTarget}, which does not exist";
                return FileState.Unusable;
            }
            if (withinFolder && !IsInside(target, Path.GetDirectoryName(Path.GetFullPath(path))))
            {
                problem = $"it is a link to {target}, outside the folder it is in; the game does not follow it";
                return FileState.Unusable;
            }
            file = target;
        }
        if (Directory.Exists(file))
        {
            problem = "it is a folder, not a file";
            return FileState.Unusable;
        }
        if (!File.Exists(file)) return FileState.Missing;
        if (OperatingSystem.IsWindows()) return FileState.Regular;
        return ProbeUnix(file, out problem) ? FileState.Regular : FileState.Unusable;
    }

    /// <summary>True when a regular file is at the path.</summary>
    public static bool Exists(string path) => Inspect(path, out _) == FileState.Regular;

    /// <summary>
    /// The whole file; throws <see cref="IOException"/> when it is not a regular file or holds more
    /// than <paramref name="maxBytes"/>, without reading past that bound.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = long.MaxValue)
    {
        switch (Inspect(path, out var problem))
        {
            case FileState.Missing: throw new FileNotFoundException($"There is no file {path}.", path);
            case FileState.Unusable: throw new IOException($"{path} cannot be read: {problem}.");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes) throw new FileTooLargeException(path, stream.Length, maxBytes);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Writes the bytes to a temporary file, flushes it to the disk and renames it over the
    /// target; when anything fails the temporary file is removed and the target is untouched. A link
    /// at the target is replaced, never written through.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + TempSuffix;
        try
        {
            // Created anew, never opened through a link someone left at the temporary name.
            RemoveLeftOver(path);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Renames a damaged file's name in its folder (a link, not its target) to
    /// "name.corrupt-YYYYMMDD-HHMMSS", with "-2", "-3" … when that is taken, so no copy kept aside
    /// earlier is lost; returns the new name. A new file can then be written under the old one.
    /// </summary>
    public static string MoveAside(string path)
    {
        var stem = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var aside = n == 1 ? stem : stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (IsLink(aside) || Inspect(aside, out _) != FileState.Missing) continue;
            File.Move(path, aside, false);
            return aside;
        }
    }

    /// <summary>Removes the temporary file an interrupted <see cref="WriteAtomically"/> left beside
    /// the path, or a link in its place (the link alone, not what it leads to); true when there was one.</summary>
    public static bool RemoveLeftOver(string path)
    {
        var temp = path + TempSuffix;
        if (!IsLink(temp) && Inspect(temp, out _) != FileState.Regular) return false;
        return TryDelete(temp);
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The file at the end of a chain of links, every link in its folders resolved too;
    /// null when the chain ends nowhere. A chain that loops throws.</summary>
    private static string FinalTarget(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var target = new FileInfo(path).ResolveLinkTarget(true);
            return target is { Exists: true } ? target.FullName : null;
        }
        return RealPath(path);
    }

    private static bool IsInside(string file, string folder)
    {
        var root = OperatingSystem.IsWindows() ? folder : RealPath(folder) ?? folder;
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return file.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    private const int NoSuchFile = 2, NotAFolder = 20;

    private static string RealPath(string path)
    {
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is NoSuchFile or NotAFolder) return null;
            throw new IOException(Marshal.GetPInvokeErrorMessage(error));
        }
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    // What kind of file is there is asked without opening it: opening a pipe for reading blocks
    // until a writer comes, and opening a device can act on it. A regular file is then opened
    // without blocking, to learn whether this user may.
    private static bool ProbeUnix(string path, out string problem)
    {
        problem = null;
        if (FileType(path) is { } type && type != RegularType)
        {
            problem = type switch
            {
                PipeType or SocketType => "it is a pipe or socket, not a regular file",
                CharDeviceType or BlockDeviceType => "it is a device, not a regular file",
                _ => "it is not a regular file",
            };
            return false;
        }
        int flags = OperatingSystem.IsMacOS() ? 0x0004 | 0x1000000 : 0x0800 | 0x80000;   // O_NONBLOCK | O_CLOEXEC
        int fd = open(path, flags);
        if (fd < 0)
        {
            problem = $"it cannot be opened ({Marshal.GetLastPInvokeErrorMessage()})";
            return false;
        }
        // Where the type could not be asked, a file that cannot seek is surely no regular file.
        bool seekable = lseek(fd, 0, 1) >= 0;
        close(fd);
        if (!seekable) problem = "it is a pipe or socket, not a regular file";
        return seekable;
    }

    private const int TypeMask = 0xF000, RegularType = 0x8000, PipeType = 0x1000, SocketType = 0xC000, CharDeviceType = 0x2000, BlockDeviceType = 0x6000;
    private const int CurrentFolder = -100;
    private const uint StatxType = 0x1;

    /// <summary>The file-type bits of the mode, links followed, through Linux's statx, whose record
    /// is laid out alike on every processor; null elsewhere or when it cannot be asked.</summary>
    private static int? FileType(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (statx(CurrentFolder, path, 0, StatxType, out var record) != 0) return null;
            return record.Mode & TypeMask;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxRecord
    {
        [FieldOffset(28)] public ushort Mode;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern long lseek(int fd, long offset, int whence);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatxRecord record);

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr pointer);
}

/// <summary>A file above the size the game is willing to read.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, long maxBytes)
        : base($"{path} holds {length} bytes, more than the {maxBytes} allowed") => Length = length;

    public long Length { get; }
}
