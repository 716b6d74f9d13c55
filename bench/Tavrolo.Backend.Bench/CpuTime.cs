using System.Globalization;

namespace Tavrolo.Backend.Bench;

/// <summary>
/// Processor time that processes have used, read from /proc (Linux only; elsewhere nothing is measured). Per request it
/// tells how much work a request costs, a figure far steadier than requests per second on a machine shared with other
/// work.
/// </summary>
internal sealed class CpuTime
{
    // The unit of the times in /proc/PID/stat (USER_HZ), 100 on every Linux this runs on.
    private const double TicksPerSecond = 100;

    private readonly Func<IEnumerable<int>> processes;
    private readonly Func<int, (string Name, int Parent, double Seconds)?> stat;
    private double startSeconds;

    private CpuTime(Func<IEnumerable<int>> processes, Func<int, (string Name, int Parent, double Seconds)?>? stat = null)
    {
        this.processes = processes;
        this.stat = stat ?? (pid => Stat(pid));
    }

    /// <summary>The one process; null where /proc is not there.</summary>
    public static CpuTime? Of(int pid) => Stat(pid) is null ? null : new CpuTime(() => [pid]);

    /// <summary>The process and all its children as they are at each reading (a database server and its backends).</summary>
    public static CpuTime? OfTree(int parent) =>
        Stat(parent) is null ? null : new CpuTime(() => Directory.EnumerateDirectories("/proc")
            .Select(d => int.TryParse(Path.GetFileName(d), out var pid) ? pid : 0)
            .Where(pid => pid == parent || (pid > 0 && Stat(pid) is { } s && s.Parent == parent)));

    /// <summary>The threads of the process that go by <paramref name="threadName"/> (as Linux keeps it: 15 characters).</summary>
    public static CpuTime? OfThreads(int pid, string threadName) =>
        Stat(pid) is null ? null : new CpuTime(() => Directory.EnumerateDirectories($"/proc/{pid}/task")
            .Select(d => int.TryParse(Path.GetFileName(d), out var tid) ? tid : 0)
            .Where(tid => tid > 0 && Stat(pid, tid) is { } s && s.Name == threadName[..Math.Min(15, threadName.Length)]), tid => Stat(pid, tid));

    /// <summary>The parent of a process of that name, or null when there is no such process on this machine.</summary>
    public static int? ParentOf(int pid, string name) => Stat(pid) is { } s && s.Name == name ? s.Parent : null;

    public void Start() => startSeconds = Seconds();

    /// <summary>Processor seconds used since <see cref="Start"/>.</summary>
    public double Elapsed() => Seconds() - startSeconds;

    private double Seconds()
    {
        try
        {
            return processes().Sum(id => stat(id)?.Seconds ?? 0);
        }
        catch (DirectoryNotFoundException)
        {
            // The process is gone.
            return 0;
        }
    }

    /// <param name="tid">A thread of the process, or null for the whole process.</param>
    private static (string Name, int Parent, double Seconds)? Stat(int pid, int? tid = null)
    {
        try
        {
            // The name in parentheses may hold spaces; the fields after it are: state, parent, ..., user time (12th), system time (13th).
            var text = File.ReadAllText(tid is { } t ? $"/proc/{pid}/task/{t}/stat" : $"/proc/{pid}/stat");
            var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return (text[(text.IndexOf('(') + 1)..text.LastIndexOf(')')], int.Parse(f[1], CultureInfo.InvariantCulture),
                (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / TicksPerSecond);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
