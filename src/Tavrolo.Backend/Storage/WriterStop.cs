namespace Tavrolo.Backend.Storage;

/// <summary>
/// Stopping a store's writer thread on close. A writer caught in a call to a database that never answers must not
/// hold the backend's shutdown: the wait is bounded, and a writer still busy then is reported with what it was
/// doing and left behind (it is a background thread, and ends with the process).
/// </summary>
internal static class WriterStop
{
    /// <summary>How long a close waits for a writer to finish what is queued.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    /// <summary>True when the thread ended within <paramref name="wait"/>; otherwise says so on the error output.</summary>
    public static bool Join(Thread thread, TimeSpan wait, Func<string> doing)
    {
        if (thread.Join(wait)) return true;
        Console.Error.WriteLine(
            $"{thread.Name} did not stop within {wait.TotalSeconds:0.#} s of closing the store ({doing()}); closing without it.");
        return false;
    }
}
