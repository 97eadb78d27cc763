using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Server;
using Kerbside.Game.Common;

namespace Kerbside.Game.Settings;

/// <summary>
/// A typed handle on one preference entry, keyed "{key}_{uid}_{version}". A new version starts a fresh entry
/// and leaves the old one where it was.
/// </summary>
public abstract class CachedType<T>
{
    public const string KeyFormat = "{0}_{1}_{2}";

    protected CachedType(string key, string uid, int version)
    {
        Key = string.Format(CultureInfo.InvariantCulture, KeyFormat, key, uid, version);
    }

    public string Key { get; }

    /// <summary>Reads or writes the entry.</summary>
    public abstract T Value { get; set; }

    public bool HasKey() => Prefs.HasKey(Key);

    public void DeleteKey() => Prefs.DeleteKey(Key);
}

public sealed class CachedInt : CachedType<int>
{
    public CachedInt(string key, string uid, int version) : base(key, uid, version) { }

    public override int Value
    {
        get => Prefs.GetInt(Key);
        set => Prefs.SetInt(Key, value);
    }
}

public sealed class CachedFloat : CachedType<float>
{
    public CachedFloat(string key, string uid, int version) : base(key, uid, version) { }

    public override float Value
    {
        get => Prefs.GetFloat(Key);
        set => Prefs.SetFloat(Key, value);
    }
}

/// <summary>Stored as the integer 1 or 0; any other integer reads false.</summary>
public sealed class CachedBool : CachedType<bool>
{
    public CachedBool(string key, string uid, int version) : base(key, uid, version) { }

    public override bool Value
    {
        get => ExpandedPrefs.GetBool(Key);
        set => ExpandedPrefs.SetBool(Key, value);
    }
}

public sealed class CachedString : CachedType<string>
{
    public CachedString(string key, string uid, int version) : base(key, uid, version) { }

    public override string Value
    {
        get => Prefs.GetString(Key);
        set => Prefs.SetString(Key, value);
    }
}

/// <summary>Stored as the member's number in decimal text; reading an absent or unknown entry throws.</summary>
public sealed class CachedEnum<T> : CachedType<T> where T : struct, Enum
{
    public CachedEnum(string key, string uid, int version) : base(key, uid, version) { }

    public override T Value
    {
        get => ExpandedPrefs.GetEnum<T>(Key);
        set => ExpandedPrefs.SetEnum(Key, value);
    }
}

/// <summary>
/// An object stored as JSON. The object read or written last is kept and handed out as is (not copied): change
/// it and assign it back to persist the change.
/// </summary>
public sealed class CachedJson<T> : CachedType<T> where T : class, new()
{
    private T? _item;

    public CachedJson(string key, string uid, int version) : base(key, uid, version) { }

    public override T Value
    {
        get
        {
            if (_item != null) return _item;
            _item = ExpandedJsonConvert.DeserializeObject<T>(Prefs.GetString(Key)) ?? new T();
            return _item;
        }
        set
        {
            _item = value;
            Prefs.SetString(Key, ExpandedJsonConvert.SerializeObject(value));
        }
    }
}
