namespace Tavrolo.Platform;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>The engine's debug log: free text lines, never part of an interface.</summary>
public sealed class Log
{
    public Log(ILogSink sink) => Sink = sink;

    public ILogSink Sink { get; set; }

    public void Info(string line) => Sink.Write(LogLevel.Info, line);
    public void Warn(string line) => Sink.Write(LogLevel.Warning, line);
    public void Error(string line) => Sink.Write(LogLevel.Error, line);
}

public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {Label(level)} {line}");
        }
    }

    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

/// <summary>Appends to a file and forwards to another sink (the console). Once closed it only forwards: a thread
/// still finishing its work while the program closes may log a last line, and that must not end the program.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly ILogSink? next;
    private bool closed;

    public FileLogSink(string path, ILogSink? next = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        this.next = next;
    }

    public void Write(LogLevel level, string line)
    {
        lock (gate)
            if (!closed) writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Label(level)} {line}");
        next?.Write(level, line);
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            writer.Dispose();
        }
    }
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (lines) return lines.Any(l => l.Line.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));
    }

    public void Write(LogLevel level, string line)
    {
        lock (lines) lines.Add((level, line));
    }
}
