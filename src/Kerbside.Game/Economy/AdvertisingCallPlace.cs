using System.Text.Json.Serialization;

namespace Kerbside.Game.Economy;

/// <summary>Places that offer a rewarded video for currency; each has a soft and a hard amount.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AdvertisingCallPlace>))]
public enum AdvertisingCallPlace
{
    MenuMain = 0,
    Bank = 1,
    InGame = 2,
    PauseMenu = 3,
    ForRateUs = 4,
    Mission = 5,
    MultiplayerWin = 6,
    MultiplayerLose = 7,
}
