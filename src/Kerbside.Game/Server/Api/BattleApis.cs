// Operations as the server names them, spellings included.
namespace Kerbside.Game.Server;

/// <summary>The server's battle operations.</summary>
public abstract class BattleApi : BaseServerApi
{
    /// <summary>"api/Battle/Action".</summary>
    public static IResponseHandler<Response> DoAction(BattleActionRequest body) => ApiCall.PostBody<BattleActionRequest, Response>(body, "api/Battle/Action", Param.Token | Param.Data, true);
    /// <summary>"api/Battle/Connect".</summary>
    public static IResponseHandler<Response> Connect(long roomId, string team, int itemId) => ApiCall.Post<Response>("api/Battle/Connect", Param.Token, true, ("roomId", ApiCall.Text(roomId)), ("team", ApiCall.Text(team)), ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Battle/Adv/See".</summary>
    public static IResponseHandler<Response> SeeAdv(int itemId) => ApiCall.Post<Response>("api/Battle/Adv/See", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Battle/Master/Action".</summary>
    public static IResponseHandler<Response> DoMasterAction(BattleMasterActionRequest body) => ApiCall.PostBody<BattleMasterActionRequest, Response>(body, "api/Battle/Master/Action", Param.Token | Param.Data, true);
    /// <summary>"api/Battle/Room/Start".</summary>
    public static IResponseHandler<AloneValueResponse<long>> Start(string roomType, long mapId, string isProtected) => ApiCall.Post<AloneValueResponse<long>>("api/Battle/Room/Start", Param.Token, true, ("roomType", ApiCall.Text(roomType)), ("mapId", ApiCall.Text(mapId)), ("isProtected", ApiCall.Text(isProtected)));
    /// <summary>"api/Battle/Room/Finish".</summary>
    public static IResponseHandler<Response> Finish(long roomId) => ApiCall.Post<Response>("api/Battle/Room/Finish", Param.Token, true, ("roomId", ApiCall.Text(roomId)));
    /// <summary>"api/Battle/PickUp/EasterEgg".</summary>
    public static IResponseHandler<BaseOutcomeResponse> PickUpEasterEgg(long mapId, long eggId) => ApiCall.Post<BaseOutcomeResponse>("api/Battle/PickUp/EasterEgg", Param.Token, true, ("mapId", ApiCall.Text(mapId)), ("eggId", ApiCall.Text(eggId)));
    /// <summary>"api/Battle/PickUp/GetEasterEgg".</summary>
    public static IResponseHandler<ListItemResponse<PickedEasterEgg>> GetEasterEggs() => ApiCall.Post<ListItemResponse<PickedEasterEgg>>("api/Battle/PickUp/GetEasterEgg", Param.UserId, true);
    /// <summary>"api/Battle/Statistic".</summary>
    public static IResponseHandler<BattleStatisticResponse> GetStatistic(long roomId) => ApiCall.Post<BattleStatisticResponse>("api/Battle/Statistic", Param.Token, true, ("roomId", ApiCall.Text(roomId)));
    /// <summary>"api/Battle/Finish/Race".</summary>
    public static IResponseHandler<Response> FinishRace(int itemId) => ApiCall.Post<Response>("api/Battle/Finish/Race", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/QMX/Battle/Bonus/Get".</summary>
    public static IResponseHandler<BattleBonusResponse> GetBonus(int itemId) => ApiCall.Post<BattleBonusResponse>("api/QMX/Battle/Bonus/Get", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
}

/// <summary>The server's battlechest operations.</summary>
public abstract class BattleChestApi : BaseServerApi
{
    /// <summary>"api/BattleChest/Open".</summary>
    public static IResponseHandler<BattleChestOpenResponse> Open() => ApiCall.Post<BattleChestOpenResponse>("api/BattleChest/Open", Param.Token, true);
    /// <summary>"api/BattleChest/Amount/Get".</summary>
    public static IResponseHandler<BattleChestAmountResponse> GetAmount() => ApiCall.Post<BattleChestAmountResponse>("api/BattleChest/Amount/Get", Param.UserId, true);
    /// <summary>"api/BattleChest/Info/Get".</summary>
    public static IResponseHandler<BattleChestInfoResponse> GetInfo() => ApiCall.Post<BattleChestInfoResponse>("api/BattleChest/Info/Get", Param.UserId, true);
    /// <summary>"api/BattleChest/Acceleration".</summary>
    public static IResponseHandler<BattleChestInfoResponse> Acceleration() => ApiCall.Post<BattleChestInfoResponse>("api/BattleChest/Acceleration", Param.Token, true);
}

/// <summary>The server's chest operations.</summary>
public abstract class ChestApi : BaseServerApi
{
    /// <summary>"api/Chest/Get".</summary>
    public static IResponseHandler<AloneValueResponse<short>> ShowFuturePrize(long chestId) => ApiCall.Post<AloneValueResponse<short>>("api/Chest/Get", Param.UserId, true, ("chestId", ApiCall.Text(chestId)));
    /// <summary>"api/Chest/Add".</summary>
    public static IResponseHandler<BaseOutcomeResponse> TwistRoulette(long chestId) => ApiCall.Post<BaseOutcomeResponse>("api/Chest/Add", Param.Token, true, ("chestId", ApiCall.Text(chestId)));
    /// <summary>"api/Chest/Pool/Get".</summary>
    public static IResponseHandler<ListItemResponse<short>> GetPool(long chestId) => ApiCall.Post<ListItemResponse<short>>("api/Chest/Pool/Get", Param.UserId, true, ("chestId", ApiCall.Text(chestId)));
}

/// <summary>The server's chat operations.</summary>
public abstract class ChatApi : BaseServerApi
{
    /// <summary>"api/Chat/Complaint".</summary>
    public static IResponseHandler<Response> Complaint(ChatComplainRequest body) => ApiCall.PostBody<ChatComplainRequest, Response>(body, "api/Chat/Complaint", Param.Token | Param.Data, true);
    /// <summary>"api/Chat/Status/Ban".</summary>
    public static IResponseHandler<ListItemResponse<ChatBan>> BanStatus() => ApiCall.Post<ListItemResponse<ChatBan>>("api/Chat/Status/Ban", Param.UserId, true);
}

/// <summary>The server's marathon operations.</summary>
public abstract class MarathonApi : BaseServerApi
{
    /// <summary>"api/SoftTask/Marathon/Gift".</summary>
    public static IResponseHandler<MarathonGiftResponse> GetGift() => ApiCall.Post<MarathonGiftResponse>("api/SoftTask/Marathon/Gift", Param.Token, true);
    /// <summary>"api/SoftTask/Marathon/State".</summary>
    public static IResponseHandler<MarathonStateResponse> GetState() => ApiCall.Post<MarathonStateResponse>("api/SoftTask/Marathon/State", Param.Token, true);
}

/// <summary>The server's softtask operations.</summary>
public abstract class SoftTaskApi : BaseServerApi
{
    /// <summary>"api/SoftTask/Daily".</summary>
    public static IResponseHandler<ListItemResponse<DailyItem>> GetTaskAll() => ApiCall.Post<ListItemResponse<DailyItem>>("api/SoftTask/Daily", Param.UserId, true);
    /// <summary>"api/SoftTask/Daily/Apply".</summary>
    public static IResponseHandler<PrizeResponse> ApplyTaskPrize(int itemId) => ApiCall.Post<PrizeResponse>("api/SoftTask/Daily/Apply", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/SoftTask/Act".</summary>
    public static IResponseHandler<BaseOutcomeResponse> Act(int itemId) => ApiCall.Post<BaseOutcomeResponse>("api/SoftTask/Act", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/SoftTask/Daily/Block/Apply".</summary>
    public static IResponseHandler<PrizeResponse> ApplyBlockPrize() => ApiCall.Post<PrizeResponse>("api/SoftTask/Daily/Block/Apply", Param.Token, true);
    /// <summary>"api/SoftTask/Daily/Bonus/Adv".</summary>
    public static IResponseHandler<BaseOutcomeResponse> GetDailyBonusAdv(long dailyId) => ApiCall.Post<BaseOutcomeResponse>("api/SoftTask/Daily/Bonus/Adv", Param.Token, true, ("dailyId", ApiCall.Text(dailyId)));
    /// <summary>"api/SoftTask/ReplaceDailyForAdv".</summary>
    public static IResponseHandler<DailyReplaceResponse> ReplaceDailyForAdv(long dailyId) => ApiCall.Post<DailyReplaceResponse>("api/SoftTask/ReplaceDailyForAdv", Param.Token, true, ("dailyId", ApiCall.Text(dailyId)));
    /// <summary>"api/SoftTask/DailyBlockInfo".</summary>
    public static IResponseHandler<AloneValueResponse<int>> GetDailyBlockInfo() => ApiCall.Post<AloneValueResponse<int>>("api/SoftTask/DailyBlockInfo", Param.UserId, true);
    /// <summary>"api/SoftTask/CreatedFeedback".</summary>
    public static IResponseHandler<BaseOutcomeResponse> CreatedFeedback() => ApiCall.Post<BaseOutcomeResponse>("api/SoftTask/CreatedFeedback", Param.Token, true);
    /// <summary>"api/SoftTask/JoinToSocialNetwork".</summary>
    public static IResponseHandler<BaseOutcomeResponse> JoinToSocialNetwork() => ApiCall.Post<BaseOutcomeResponse>("api/SoftTask/JoinToSocialNetwork", Param.Token, true);
}
