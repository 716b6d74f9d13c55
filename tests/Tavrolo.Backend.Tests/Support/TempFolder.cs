/*
 * Creates a uniquely named folder under the system's temporary path for each call; the caller
 * deletes it.
 */
namespace Tavrolo.Backend.Tests.Support;

public static class TempFolder
{
    public static string Create()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrolo-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
