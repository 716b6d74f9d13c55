using System.Security.Cryptography;
using Tavrolo.Platform;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// The secret the game server and the backend share when both run on this machine for its user. Without a
/// "Service:Key" setting, a plain start keeps one random key beside the shared backend database, readable by this
/// user only, so that whichever copy hosts the backend and whichever hosts the game server agree on it and a player
/// who leaves a begun match is still recorded as its loser. It is never built in and never logged.
/// </summary>
public static class LocalServiceKey
{
    public const string FileName = "service.key";
    private const int KeyBytes = 32;

    /// <summary>The key of <see cref="Resolve"/>, looked up the first time it is asked for and then kept: the embedded
    /// backend and game server of one copy share it, and the file is read once.</summary>
    public static Lazy<string> Once(AppSettings settings, Log log) => new(() => Resolve(settings, log));

    /// <summary>The configured key; else, for the embedded services, this machine's key; else none.</summary>
    public static string Resolve(AppSettings settings, Log log)
    {
        if (settings.ServiceKey.Length > 0) return settings.ServiceKey;
        if (!settings.EmbeddedServices || settings.BackendUrl is not null) return "";
        var folder = Path.GetFullPath(settings.BackendDataDir ?? EmbeddedBackend.DefaultFolder());
        try
        {
            return ReadOrCreate(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"No service key for the embedded services ({e.Message}); departures from begun matches are not recorded.");
            return "";
        }
    }

    /// <summary>Reads the folder's key, making one first when there is none. Two copies starting together end up
    /// with the same key: only one of them can create the file.</summary>
    public static string ReadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        for (var attempt = 0; attempt < 5; attempt++)
        {
            if (TryRead(path) is { } existing) return existing;
            // The file only ever appears whole (written aside, then moved in), so one that reads badly is damaged:
            // a fresh key replaces it.
            if (File.Exists(path)) File.Delete(path);
            var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            var temp = path + "." + Environment.ProcessId + ".new";
            WritePrivate(temp, key);
            try
            {
                // Fails when another copy was first; its key is then the one, read on the next round.
                File.Move(temp, path, overwrite: false);
                return key;
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temp);
            }
        }
        throw new IOException($"the key file {path} could not be made");
    }

    private static string? TryRead(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length >= 40 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? text : null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    private static void WritePrivate(string path, string key)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var file = new FileStream(path, options);
        using var writer = new StreamWriter(file);
        writer.Write(key);
    }
}
