using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What stands at a path the game reads or writes.</summary>
public enum FileState
{
    /// <summary>Nothing, not even a link: the game may create the file.</summary>
    Missing,
    /// <summary>A regular file, directly or through links.</summary>
    Regular,
    /// <summary>Something else (a folder, a pipe, a dangling link) or a file that cannot be opened:
    /// neither read nor written over.</summary>
    Unusable,
}

/// <summary>
/// Files of folders the player can change: only regular files are opened, so that a pipe, a folder
/// or a dangling link in a file's place is reported instead of hanging or destroying anything.
/// Replacements are written to a temporary file beside the target and renamed over it, so a failed
/// write leaves the old file whole.
/// </summary>
public static class RegularFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>What is at the path; <paramref name="problem"/> says why an unusable one is.</summary>
    public static FileState Inspect(string path, out string problem)
    {
        problem = null;
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a file";
            return FileState.Unusable;
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(true) is not { Exists: true })
        {
            problem = $"it is a link to {info.LinkTarget}, which does not exist";
            return FileState.Unusable;
        }
        if (!File.Exists(path)) return FileState.Missing;
        if (OperatingSystem.IsWindows()) return FileState.Regular;
        return ProbeUnix(path, out problem) ? FileState.Regular : FileState.Unusable;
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
    /// target; when anything fails the temporary file is removed and the target is untouched.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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

    /// <summary>Removes the temporary file an interrupted <see cref="WriteAtomically"/> left beside
    /// the path; true when there was one.</summary>
    public static bool RemoveLeftOver(string path)
    {
        var temp = path + TempSuffix;
        if (Inspect(temp, out _) != FileState.Regular) return false;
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

    // Opening a pipe for reading blocks until a writer comes, so the probe opens without blocking
    // and asks whether the file can seek: pipes and sockets cannot, regular files can.
    private static bool ProbeUnix(string path, out string problem)
    {
        problem = null;
        int flags = OperatingSystem.IsMacOS() ? 0x0004 | 0x1000000 : 0x0800 | 0x80000;   // O_NONBLOCK | O_CLOEXEC
        int fd = open(path, flags);
        if (fd < 0)
        {
            problem = $"it cannot be opened ({Marshal.GetLastPInvokeErrorMessage()})";
            return false;
        }
        bool seekable = lseek(fd, 0, 1) >= 0;
        close(fd);
        if (!seekable) problem = "it is a pipe or socket, not a regular file";
        return seekable;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern long lseek(int fd, long offset, int whence);

    [DllImport("libc")]
    private static extern int close(int fd);
}

/// <summary>A file above the size the game is willing to read.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, long maxBytes)
        : base($"{path} holds {length} bytes, more than the {maxBytes} allowed") => Length = length;

    public long Length { get; }
}
