using System.Text.Json.Serialization;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Localization;

/// <summary>Where the translation table is and which language stands in when one is missing.</summary>
[Asset("Localization", ResourceName)]
public sealed class LocalizationSettings : SingletonAsset<LocalizationSettings>
{
    public const string ResourceName = "Localization/LocalizationSettings";

    /// <summary>Used when the system language is not in the table, and for missing translations.</summary>
    public string DefaultLanguage { get; set; } = "English";

    /// <summary>Resource path of the translation table.</summary>
    public string AssetPath { get; set; } = "Localization/Localization";

    /// <summary>The translation table's text asset; null when the file is missing.</summary>
    [JsonIgnore]
    public TextAsset? Asset => string.IsNullOrEmpty(AssetPath) ? null : Resources.Load<TextAsset>(AssetPath);
}
