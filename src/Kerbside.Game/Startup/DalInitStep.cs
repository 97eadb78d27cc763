using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Server;
using Kerbside.Game.Settings;
using ClientSettings = Kerbside.Game.Server.Settings;
using ServerLanguage = Kerbside.Game.Server.Language;

namespace Kerbside.Game.Startup;

/// <summary>Step 60: points the backend client at the game server, with this build's store, game and language.</summary>
public sealed class DalInitStep(int number) : StepsLoader.Step(number)
{
    public const GameType Game = GameType.Zarvex2;

    public override IEnumerator Act()
    {
        try
        {
            Configure();
        }
        catch (Exception e)
        {
            // A root the client refuses (not https) leaves it unconfigured: calls then fail and are absorbed.
            Log.Error("[DalInitStep::Act] " + e.Message);
        }
        EndStep();
        yield break;
    }

    private static void Configure()
    {
        var properties = GameProperties.Instance;
        ClientSettings.UseCustomTransport = true;
        WebController.ExternalRequestToServer = TransferController.RequestToServer;
        ClientSettings.DeviceId = properties.ConfigurationProperties.GetDeviceId();
        ClientSettings.Version = properties.StoreProperties.GameVersion;
        ClientSettings.MyStore = properties.Store;
        ClientSettings.MyGameType = Game;
        var language = OptionsController.Instance.Language.Value ?? "";
        // A name only, exactly as the enumeration spells it: no numbers, no other letter case.
        if (language.Length > 0 && char.IsAsciiLetterUpper(language[0]) && Enum.TryParse<ServerLanguage>(language, false, out var parsed)
            && Enum.IsDefined(parsed))
            ClientSettings.MyLanguage = parsed;
        else
            Log.Error("[DalInitStep::Act] Can't parse '" + language + "' language to Language enum");
        ClientSettings.WebHost = ConfigWeb.Data.WebHost;
    }
}
