using System.Text;

namespace Kerbside.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings; missing keys read 0, 0.0 and "" (or the default given).
/// The store is typed: a key holds one kind, and reading it as another kind (an int key read with GetFloat,
/// say) gives that call's default, as if the key were missing. HasKey is true whatever the kind.
/// Backed by one file, "prefs.json" in <see cref="Application.PersistentDataPath"/>, opened on first use.
/// A change marks the store dirty; it is written atomically at the end of that frame, on pause and on quit.
/// </summary>
public static partial class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _loaded;
    private static bool _dirty;
    private static int _hookedFrame = -1;
    private static bool _failureLogged;
    private static bool _exitHooked;

    /// <summary>Test hook: the next saves stop after the temporary file is written, as if the process died there.</summary>
    internal static bool FailBeforeRename;

    /// <summary>How many times the file has been written since the store was opened (tests).</summary>
    internal static int WriteCount { get; private set; }

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath
    {
        get
        {
            EnsureLoaded();
            return _path!;
        }
    }

    /// <summary>True while a change has not reached the file yet.</summary>
    public static bool IsDirty => _dirty;

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? "" : defaultValue;

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return key != null && Values.ContainsKey(key);
    }

    public static void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public static void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (key != null && Values.Remove(key)) MarkDirty();
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        if (Values.Count == 0) return;
        Values.Clear();
        MarkDirty();
    }

    /// <summary>Stored as the int 1 or 0; reads true only for exactly 1 (2 reads false).</summary>
    public static bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, out var v) && v.Kind == PrefKind.Int ? v.Int == 1 : defaultValue;

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    /// <summary>
    /// Stored as the decimal text of the underlying number. Reads accept that text, a member name or an
    /// int entry; anything else gives the default.
    /// </summary>
    public static TEnum GetEnum<TEnum>(string key, TEnum defaultValue = default) where TEnum : struct, Enum
    {
        if (!TryGet(key, out var v)) return defaultValue;
        if (v.Kind == PrefKind.Int) return (TEnum)Enum.ToObject(typeof(TEnum), v.Int);
        if (v.Kind == PrefKind.String && !string.IsNullOrWhiteSpace(v.Text) && Enum.TryParse<TEnum>(v.Text.Trim(), true, out var parsed)) return parsed;
        return defaultValue;
    }

    public static void SetEnum<TEnum>(string key, TEnum value) where TEnum : struct, Enum =>
        SetString(key, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Switches the store to <paramref name="path"/> (tests, tools): pending changes of the current file are
    /// saved first, then the new file is read.
    /// </summary>
    public static void Open(string path)
    {
        if (_loaded) Save();
        _path = Path.GetFullPath(path);
        Load();
    }

    /// <summary>Saves pending changes and forgets the file; the next use opens the default file again.</summary>
    public static void Close()
    {
        if (_loaded) Save();
        Values.Clear();
        _loaded = false;
        _dirty = false;
        _path = null;
        _hookedFrame = -1;
        _failureLogged = false;
        FailBeforeRename = false;
        WriteCount = 0;
        EngineLoop.FrameEnded -= OnFrameEnded;
        EngineLoop.Paused -= OnPaused;
        EngineLoop.Quitting -= OnQuitting;
    }

    /// <summary>Writes the file now if anything changed. Returns false when the write failed (the changes stay pending).</summary>
    public static bool Save()
    {
        if (!_loaded || !_dirty) return true;
        var path = _path!;
        // Per process, so two processes sharing a data folder (parallel test runs) never write one temporary file.
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new UTF8Encoding(false).GetBytes(PrefsFile.Write(Values));
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (FailBeforeRename) throw new IOException("simulated failure before the rename");
            // Rename over the old file: readers see either the old or the new content, never a torn one.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failureLogged) Log.Error($"[Prefs::Save] cannot write {path}: {e.Message}");
            _failureLogged = true;
            return false;
        }
        _dirty = false;
        _failureLogged = false;
        WriteCount++;
        return true;
    }

    private static bool TryGet(string key, out PrefValue value)
    {
        EnsureLoaded();
        if (key == null)
        {
            value = default;
            return false;
        }
        return Values.TryGetValue(key, out value);
    }

    private static void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (Values.TryGetValue(key, out var old) && old.SameAs(value)) return;
        Values[key] = value;
        MarkDirty();
    }

    private static void MarkDirty()
    {
        // Engine shutdown drops event handlers, so hook again whenever a change comes in a frame we have not hooked.
        if (!_dirty || _hookedFrame != Time.FrameCount)
        {
            EngineLoop.FrameEnded -= OnFrameEnded;
            EngineLoop.FrameEnded += OnFrameEnded;
            EngineLoop.Paused -= OnPaused;
            EngineLoop.Paused += OnPaused;
            EngineLoop.Quitting -= OnQuitting;
            EngineLoop.Quitting += OnQuitting;
            _hookedFrame = Time.FrameCount;
        }
        _dirty = true;
    }

    private static void OnFrameEnded()
    {
        if (_dirty) Save();
    }

    private static void OnPaused(bool paused)
    {
        if (paused && _dirty) Save();
    }

    private static void OnQuitting()
    {
        if (_dirty) Save();
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _path ??= Path.Combine(Application.PersistentDataPath, FileName);
        Load();
    }

    private static void Load()
    {
        Values.Clear();
        _loaded = true;
        _dirty = false;
        _failureLogged = false;
        WriteCount = 0;
        if (!_exitHooked)
        {
            // Last resort for a process that ends without the engine's quit notice.
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => { if (_dirty) Save(); };
            _exitHooked = true;
        }
        var path = _path!;
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Prefs::Load] cannot read {path}: {e.Message}; starting with defaults");
            return;
        }
        if (PrefsFile.TryRead(text, Values, out var fault)) return;
        Values.Clear();
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Error($"[Prefs::Load] {path} does not parse ({fault}); moved it to {aside} and starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Prefs::Load] {path} does not parse ({fault}) and cannot be moved aside ({e.Message}); starting with defaults");
        }
    }
}
