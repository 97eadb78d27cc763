using System.Text;

namespace Kerbside.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings; missing keys read 0, 0.0 and "" (or the default given).
/// The store is typed: a key holds one kind, and reading it as another kind (an int key read with GetFloat,
/// say) gives that call's default, as if the key were missing. HasKey is true whatever the kind.
/// Backed by one file, "prefs.json" in <see cref="Application.PersistentDataPath"/>, opened on first use.
/// A change marks the store dirty; it is written atomically at the end of that frame, on pause and on quit
/// (through a symbolic link to its target). What the file holds that this version does not read is written back
/// unchanged; a file that does not parse or cannot be read is moved aside, and one that cannot be moved (or is not
/// a plain file) is never written over. Each such case is one log line.
/// </summary>
public static partial class Prefs
{
    public const string FileName = "prefs.json";

    /// <summary>Seconds a failed save waits before it is tried again, unless something changes first.</summary>
    public const double RetryAfterFailureSeconds = 5;

    private static readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
    private static readonly PrefsExtras Extras = new();
    private static readonly HashSet<string> MismatchReported = new(StringComparer.Ordinal);
    private static string? _saveRefused;
    private static long _retryAtMs;
    private static bool _changedSinceFailure;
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

    /// <summary>How many writes were tried since the store was opened, failed ones included (tests).</summary>
    internal static int SaveAttempts { get; private set; }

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
        TryGet(key, PrefKind.Int, out var v) ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var v) ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var v) ? v.Text ?? "" : defaultValue;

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
        if (Values.Count == 0 && Extras.Members.Count == 0 && Extras.SectionMembers.Count == 0) return;
        Values.Clear();
        // Everything goes, what this version does not read too; a newer file keeps its version number.
        Extras.Members.Clear();
        Extras.SectionMembers.Clear();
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
        Extras.Clear();
        _saveRefused = null;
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

    /// <summary>
    /// Writes the file now if anything changed. Returns false when the write failed (the changes stay pending).
    /// The end-of-frame save backs off after a failure until another change or <see cref="RetryAfterFailureSeconds"/>;
    /// this call, pause and quit always try.
    /// </summary>
    public static bool Save() => Save(backOff: false);

    private static bool Save(bool backOff)
    {
        if (!_loaded || !_dirty) return true;
        // A file that could not be read is never written over; that was said once at load.
        if (_saveRefused != null) return false;
        if (backOff && !_changedSinceFailure && Environment.TickCount64 < _retryAtMs) return false;
        var path = _path!;
        var target = PrefsStorage.WriteTarget(path);
        // Per process, so two processes sharing a data folder (parallel test runs) never write one temporary file.
        var temp = PrefsStorage.TempName(target);
        SaveAttempts++;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var bytes = new UTF8Encoding(false).GetBytes(PrefsFile.Write(Values, Extras));
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (FailBeforeRename) throw new IOException("simulated failure before the rename");
            // Rename over the old file: readers see either the old or the new content, never a torn one.
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failureLogged) Log.Error($"[Prefs::Save] cannot write {path}: {e.Message}; trying again after the next change");
            _failureLogged = true;
            _changedSinceFailure = false;
            _retryAtMs = Environment.TickCount64 + (long)(RetryAfterFailureSeconds * 1000);
            if (!FailBeforeRename) TryDelete(temp);
            return false;
        }
        _dirty = false;
        _failureLogged = false;
        WriteCount++;
        return true;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Swept at the next start.
        }
    }

    /// <summary>A stored entry of <paramref name="kind"/>; an entry of another kind reads as missing and is said once per key.</summary>
    private static bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        if (!TryGet(key, out value)) return false;
        if (value.Kind == kind) return true;
        if (MismatchReported.Add(key))
            Log.Warning($"[Prefs::Get{kind}] \"{key}\" is stored as {value.Kind.ToString().ToLowerInvariant()}; reading the default and keeping the stored entry");
        return false;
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
        _changedSinceFailure = true;
    }

    private static void OnFrameEnded()
    {
        if (_dirty) Save(backOff: true);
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
        Extras.Clear();
        MismatchReported.Clear();
        _loaded = true;
        _dirty = false;
        _failureLogged = false;
        _saveRefused = null;
        _retryAtMs = 0;
        WriteCount = 0;
        SaveAttempts = 0;
        if (!_exitHooked)
        {
            // Last resort for a process that ends without the engine's quit notice.
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => { if (_dirty) Save(); };
            _exitHooked = true;
        }
        var path = _path!;
        var swept = PrefsStorage.RemoveStaleTemps(PrefsStorage.WriteTarget(path));
        switch (PrefsStorage.Read(path, out var text, out var badByte, out var problem))
        {
            case PrefsStorage.ReadResult.Missing:
                if (swept > 0) Log.Info($"[Prefs::Load] removed {swept} temporary file(s) left by interrupted saves");
                return;
            case PrefsStorage.ReadResult.NotPlainFile:
                RefuseSaves($"[Prefs::Load] cannot read {path}: {problem}; starting with defaults and leaving it alone, so changes are not saved");
                return;
            case PrefsStorage.ReadResult.Unreadable:
                KeepAside(path, "unreadable", $"cannot be read ({problem})");
                return;
        }
        if (!PrefsFile.TryRead(text, Values, Extras, out var fault))
        {
            KeepAside(path, "corrupt", $"does not parse ({fault})");
            return;
        }
        if (badByte >= 0)
        {
            // The original bytes are kept; what decodes is used.
            var copy = PrefsStorage.AsideName(path, "damaged");
            try
            {
                File.Copy(path, copy);
                Log.Error($"[Prefs::Load] {path} has bytes that are not UTF-8 (the first at byte {badByte}); kept a copy at {copy}, and those bytes read as U+FFFD");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RefuseSaves($"[Prefs::Load] {path} has bytes that are not UTF-8 (the first at byte {badByte}) and no copy can be kept ({e.Message}); leaving it alone, so changes are not saved");
            }
        }
        if (Extras.Version > PrefsFile.FormatVersion)
            Log.Warning($"[Prefs::Load] {path} is format version {Extras.Version}, newer than this game's {PrefsFile.FormatVersion}: reading what this version knows and writing the rest back unchanged");
        else if (Extras.HoldsUnread)
            Log.Warning($"[Prefs::Load] {path} holds what this version does not read ({string.Join(", ", Extras.KeptNames)}); writing it back unchanged");
        if (Extras.OutOfRange.Count > 0)
            Log.Warning($"[Prefs::Load] {path}: {string.Join(", ", Extras.OutOfRange)} beyond the float range, read as infinity; the stored text is kept until the game changes the value");
        if (swept > 0) Log.Info($"[Prefs::Load] removed {swept} temporary file(s) left by interrupted saves");
    }

    /// <summary>Moves a file that cannot be used aside and starts with defaults; when it cannot be moved, it is never written over.</summary>
    private static void KeepAside(string path, string kind, string why)
    {
        Values.Clear();
        Extras.Clear();
        var aside = PrefsStorage.AsideName(path, kind);
        try
        {
            File.Move(path, aside);
            Log.Error($"[Prefs::Load] {path} {why}; moved it to {aside} and starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RefuseSaves($"[Prefs::Load] {path} {why} and cannot be moved aside ({e.Message}); starting with defaults and leaving it alone, so changes are not saved");
        }
    }

    private static void RefuseSaves(string line)
    {
        _saveRefused = line;
        Log.Error(line);
    }
}
