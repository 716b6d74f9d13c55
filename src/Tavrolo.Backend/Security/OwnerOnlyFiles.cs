namespace Tavrolo.Backend.Security;

/// <summary>
/// The data folder and the files in it that hold secrets or every account's data: readable by their owner only
/// (folder 700, files 600). Windows keeps its own rights and is left alone.
/// </summary>
public static class OwnerOnlyFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        Directory.CreateDirectory(folder, FolderMode);
        File.SetUnixFileMode(folder, FolderMode);
    }

    /// <summary>Narrows an existing file (and SQLite's companions beside it) to its owner.</summary>
    public static void Narrow(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var path in new[] { file, file + "-wal", file + "-shm" })
        {
            if (File.Exists(path)) File.SetUnixFileMode(path, FileMode);
        }
    }

    /// <summary>Writes a new file that only its owner can read, created that way (never readable by others for a moment).</summary>
    public static void WriteNew(string file, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        using var stream = new FileStream(file, options);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
