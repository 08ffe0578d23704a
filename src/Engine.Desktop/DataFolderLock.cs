namespace Engine.Desktop;

/// <summary>
/// An operating-system lock on a file of the data folder, held for the whole run, so that a second
/// copy of the game does not write the same preferences and log. The lock dies with the process:
/// a game that was killed never blocks the next start.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "klondike.lock";

    private readonly FileStream m_Stream;

    private DataFolderLock(FileStream stream) => m_Stream = stream;

    /// <summary>
    /// The lock, or null with <paramref name="heldElsewhere"/> true when another process holds it.
    /// A lock that cannot be taken for another reason (a read-only folder) gives null and false:
    /// such a folder cannot be written by a second copy either.
    /// </summary>
    public static DataFolderLock Take(string dataFolder, out bool heldElsewhere, out string problem)
    {
        heldElsewhere = false;
        var path = Path.Combine(dataFolder, FileName);
        if (RegularFile.InspectDataFile(path, out problem) == FileState.Unusable) return null;
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            heldElsewhere = true;
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    // FileShare.None is a non-blocking flock on Unix: a conflict reports EWOULDBLOCK as the HResult.
    private static bool IsLockConflict(IOException e)
    {
        if (OperatingSystem.IsWindows()) return e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021);
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose() => m_Stream.Dispose();
}
