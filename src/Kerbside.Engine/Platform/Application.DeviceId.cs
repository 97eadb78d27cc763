using System.Text;

namespace Kerbside.Engine;

public static partial class Application
{
    public const string DeviceIdFileName = "device-id";
    private static string? _deviceId;

    /// <summary>
    /// A GUID (32 lower-case hex digits) made on the first run and kept in its own file in the data folder,
    /// so deleting the preferences does not change it. When the folder cannot be written the id lasts for
    /// this run only, with a warning.
    /// </summary>
    public static string DeviceUniqueIdentifier => _deviceId ??= LoadOrCreateDeviceId();

    /// <summary>Drops the id held in memory so the next read goes to the file again (tests).</summary>
    internal static void ForgetDeviceId() => _deviceId = null;

    private static string SafeRead(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless.
        }
    }

    private static string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(PersistentDataPath, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (Guid.TryParse(text, out var kept)) return kept.ToString("N");
                Log.Error($"[Application::DeviceUniqueIdentifier] {path} does not hold a GUID; making a new id");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Application::DeviceUniqueIdentifier] cannot read {path}: {e.Message}; making a new id");
        }
        var id = Guid.NewGuid().ToString("N");
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.ASCII.GetBytes(id + "\n"));
                fs.Flush(flushToDisk: true);
            }
            // A broken file is replaced; a good one that another process made meanwhile wins over ours.
            if (File.Exists(path) && !Guid.TryParse(SafeRead(path), out _)) File.Delete(path);
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path) && Guid.TryParse(SafeRead(path), out var theirs))
        {
            TryDelete(temp);
            return theirs.ToString("N");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Warning($"[Application::DeviceUniqueIdentifier] cannot keep the id in {path}: {e.Message}; it lasts for this run only");
        }
        return id;
    }
}
