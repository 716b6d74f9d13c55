namespace Tavrolo.Platform;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    bool IsNetworkReachable { get; }
    bool KeepScreenAwake { get; set; }
    void OpenUrl(string url);
    void Vibrate();
    void Quit();
}

/// <summary>The device's local date and time (daily rules); tests fix it.</summary>
public interface IDeviceClock
{
    DateTime Now { get; }
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class FixedDeviceClock(DateTime now) : IDeviceClock
{
    public DateTime Now { get; set; } = now;
}

/// <summary>A device that only records what was asked of it: headless runs and tests.</summary>
public sealed class RecordingDevice : IDevice
{
    public bool IsNetworkReachable { get; set; } = true;
    public bool KeepScreenAwake { get; set; }
    public List<string> OpenedUrls { get; } = new();
    public int Vibrations { get; private set; }
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Vibrate() => Vibrations++;
    public void Quit() => QuitRequested = true;
}
