namespace Kerbside.Engine;

/// <summary>A bus in an <see cref="AudioMixer"/>: its gain multiplies every source routed to it and to its children.</summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent == null ? name : parent.Path + "/" + name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>Names from the root down, joined by '/': "Master/Sounds".</summary>
    public string Path { get; }

    /// <summary>Gain in decibels; −80 and below is silence.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            if (float.IsNaN(value)) return;
            _volumeDb = Math.Min(value, 20f);
            Volume = AudioMixer.DecibelToLinear(_volumeDb);
        }
    }

    /// <summary>Linear gain derived from <see cref="VolumeDb"/>.</summary>
    public float Volume { get; private set; } = 1f;

    public bool Mute { get; set; }

    /// <summary>Product of the gains from this group up to the root; 0 when any of them is muted.</summary>
    public float EffectiveVolume
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                if (g.Mute) return 0f;
                gain *= g.Volume;
            }
            return gain;
        }
    }

    public override string ToString() => Path;
}

/// <summary>
/// A tree of groups with named volume parameters in decibels, the way the options screen talks to it.
/// </summary>
public sealed class AudioMixer
{
    public const float SilenceDb = -80f;
    public const string MasterGroupName = "Master";
    public const string MusicGroupName = "Music";
    public const string SoundsGroupName = "Sounds";

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, (AudioMixerGroup group, float defaultDb)> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, MasterGroupName, null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The game's mixer: Master with Music and Sounds under it, and "MasterVolume", "MusicVolume", "SoundsVolume" exposed.</summary>
    public static AudioMixer CreateDefault(string name = "MainMixer")
    {
        var mixer = new AudioMixer(name);
        var music = mixer.AddGroup(MusicGroupName);
        var sounds = mixer.AddGroup(SoundsGroupName);
        mixer.ExposeVolume("MasterVolume", mixer.Master);
        mixer.ExposeVolume("MusicVolume", music);
        mixer.ExposeVolume("SoundsVolume", sounds);
        return mixer;
    }

    public AudioMixerGroup Music => FindGroup(MusicGroupName) ?? throw new InvalidOperationException($"mixer {Name} has no {MusicGroupName} group");
    public AudioMixerGroup Sounds => FindGroup(SoundsGroupName) ?? throw new InvalidOperationException($"mixer {Name} has no {SoundsGroupName} group");

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        _groups.Add(group);
        return group;
    }

    /// <summary>The first group with exactly this name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>Groups whose path contains <paramref name="subPath"/> (case-insensitive), in creation order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
            if (g.Path.Contains(subPath, StringComparison.OrdinalIgnoreCase)) found.Add(g);
        return found.ToArray();
    }

    /// <summary>Makes the group's volume settable by name; the current value becomes the default.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        _exposed[parameter] = (group, group.VolumeDb);
    }

    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>Sets an exposed parameter in decibels; false (and a warning) when no such parameter exists.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (!_exposed.TryGetValue(parameter, out var entry))
        {
            Log.Warning($"[AudioMixer::SetFloat] {Name} has no exposed parameter \"{parameter}\"");
            return false;
        }
        entry.group.VolumeDb = valueDb;
        return true;
    }

    public bool GetFloat(string parameter, out float valueDb)
    {
        if (_exposed.TryGetValue(parameter, out var entry))
        {
            valueDb = entry.group.VolumeDb;
            return true;
        }
        valueDb = 0f;
        return false;
    }

    /// <summary>Puts an exposed parameter back to the value it had when it was exposed.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!_exposed.TryGetValue(parameter, out var entry)) return false;
        entry.group.VolumeDb = entry.defaultDb;
        return true;
    }

    /// <summary>10^(dB/20); −80 dB and below is exactly 0.</summary>
    public static float DecibelToLinear(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>20·log10(linear); 0 (or less) gives −80.</summary>
    public static float LinearToDecibel(float linear) => linear <= 0f ? SilenceDb : Math.Max(SilenceDb, 20f * MathF.Log10(linear));
}
