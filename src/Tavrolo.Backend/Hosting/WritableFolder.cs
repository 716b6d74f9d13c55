namespace Tavrolo.Backend.Hosting;

/// <summary>
/// Whether a folder the program keeps its data in can be written: made when missing, and a file written into it and
/// taken away again. A start that cannot keep its data says so in one line and stops before anything else runs.
/// </summary>
public static class WritableFolder
{
    /// <summary>The exit code of a start whose data folder cannot be written.</summary>
    public const int ExitCode = 4;

    /// <summary>Null when <paramref name="folder"/> can be written; otherwise the sentence that says why not.</summary>
    public static string? Problem(string folder, string what)
    {
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"The {what} {full} cannot be written ({e.Message}). Make it writable, or choose another folder.";
        }
    }
}
