/*
 * Pins which strings DesktopDevice.WebAddress accepts: http and https addresses give a result,
 * while other schemes, text shaped like a command-line option, a bare host name followed by shell
 * text and the empty string give null.
 */
using Tavrolo.Desktop.Hosting;

namespace Tavrolo.Desktop.Tests;

public class DesktopDeviceTests
{
    [Theory]
    [InlineData("https://tavrolo.example.org/privacy", true)]
    [InlineData("http://127.0.0.1:5080/ludo", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_system_browser(string url, bool opened) =>
        Assert.Equal(opened, DesktopDevice.WebAddress(url) is not null);
}
