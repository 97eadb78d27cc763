using System.Text.Json.Serialization;

namespace Kerbside.Game.Economy;

/// <summary>What a reward grants; values other than these grant nothing.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ItemType>))]
public enum ItemType
{
    Soft = 0,
    Hard = 1,
}

/// <summary>A reward of the daily calendar or of a daily task: what, how much and its picture.</summary>
public readonly struct RewardItem
{
    [JsonPropertyName("Type")] public ItemType type { get; init; }
    [JsonPropertyName("Id")] public int id { get; init; }
    [JsonPropertyName("Count")] public int count { get; init; }

    /// <summary>Name of the item's sprite.</summary>
    [JsonPropertyName("Icon")] public string? icon { get; init; }

    public void AddToUser()
    {
        switch (type)
        {
            case ItemType.Soft: BankAccount.AddValue(CurrencyType.Soft, count); break;
            case ItemType.Hard: BankAccount.AddValue(CurrencyType.Hard, count); break;
        }
    }
}
