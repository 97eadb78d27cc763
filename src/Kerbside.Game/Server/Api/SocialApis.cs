// Operations as the server names them, spellings included.
namespace Kerbside.Game.Server;

/// <summary>The server's friends operations.</summary>
public abstract class FriendsApi : BaseServerApi
{
    /// <summary>"api/Friend/Share/Confirm".</summary>
    public static IResponseHandler<Response> ShareConfirm() => ApiCall.Post<Response>("api/Friend/Share/Confirm", Param.None, true);
    /// <summary>"api/Friend/List".</summary>
    public static IResponseHandler<ListItemResponse<Friend>> GetFriendList() => ApiCall.Post<ListItemResponse<Friend>>("api/Friend/List", Param.UserId, true);
    /// <summary>"api/Friend/Invite/Count".</summary>
    public static IResponseHandler<AloneValueResponse<int>> GetInviteCount() => ApiCall.Post<AloneValueResponse<int>>("api/Friend/Invite/Count", Param.UserId, true);
    /// <summary>"api/Friend/Clear".</summary>
    public static IResponseHandler<Response> ClearAll() => ApiCall.Post<Response>("api/Friend/Clear", Param.Token, true);
    /// <summary>"api/Friend/Act".</summary>
    public static IResponseHandler<Response> FrendshipAct(string act, long friendId) => ApiCall.Post<Response>("api/Friend/Act", Param.Token, true, ("act", ApiCall.Text(act)), ("friendId", ApiCall.Text(friendId)));
    /// <summary>"api/Friend/Info/Stats".</summary>
    public static IResponseHandler<UserFriendStatResponse> GetFriendSpecInfo() => ApiCall.Post<UserFriendStatResponse>("api/Friend/Info/Stats", Param.UserId, true);
    /// <summary>"api/Inventory/Buy/FriendSlot"; a purchase or sale, never repeated.</summary>
    public static IResponseHandler<BuyItemResponse<UserFriendStatResponse>> FriendSlot() => ApiCall.Post<BuyItemResponse<UserFriendStatResponse>>("api/Inventory/Buy/FriendSlot", Param.Token, false);
    /// <summary>"api/QMX/Friend/List/Ext/Specific".</summary>
    public static IResponseHandler<ListItemResponse<FriendExpandedCars>> GetFriendListExpandedSpec(ListRequest<long> body) => ApiCall.PostBody<ListRequest<long>, ListItemResponse<FriendExpandedCars>>(body, "api/QMX/Friend/List/Ext/Specific", Param.UserId | Param.Data, true);
    /// <summary>"api/QMX/Friend/Info/Expand".</summary>
    public static IResponseHandler<AloneValueResponse<FriendExpandedCars>> GetFriendExpanded(int itemId) => ApiCall.Post<AloneValueResponse<FriendExpandedCars>>("api/QMX/Friend/Info/Expand", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
}

/// <summary>The server's offer operations.</summary>
public abstract class OfferApi : BaseServerApi
{
    /// <summary>"api/Offer/Adv/See/".</summary>
    public static IResponseHandler<OfferAdsWatchedResponse> AdsWatched(int itemId) => ApiCall.Post<OfferAdsWatchedResponse>("api/Offer/Adv/See/", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Offer/Adv/Info/Alone/".</summary>
    public static IResponseHandler<AloneValueResponse<short>> GetAdsInfo(int itemId) => ApiCall.Post<AloneValueResponse<short>>("api/Offer/Adv/Info/Alone/", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Offer/Info".</summary>
    public static IResponseHandler<AloneValueResponse<UserOffer>> GetAlone(int itemId) => ApiCall.Post<AloneValueResponse<UserOffer>>("api/Offer/Info", Param.None, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Offer/View".</summary>
    public static IResponseHandler<Response> View(int itemId) => ApiCall.Post<Response>("api/Offer/View", Param.None, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Offer/View/All".</summary>
    public static IResponseHandler<Response> ViewAll() => ApiCall.Post<Response>("api/Offer/View/All", Param.UserId, true);
    /// <summary>"api/Offer/Info/All".</summary>
    public static IResponseHandler<OfferListResponse> GetAll() => ApiCall.Post<OfferListResponse>("api/Offer/Info/All", Param.UserId, true);
}

/// <summary>The server's userdata operations.</summary>
public abstract class UserDataApi : BaseServerApi
{
    /// <summary>"api/QMX/User/Ultimate".</summary>
    public static IResponseHandler<UltimateResponse> GetUltimateInfo() => ApiCall.Post<UltimateResponse>("api/QMX/User/Ultimate", Param.UserId, true);
    /// <summary>"api/User/Main".</summary>
    public static IResponseHandler<UserDataMainResponse> GetMain() => ApiCall.Post<UserDataMainResponse>("api/User/Main", Param.UserId, true);
    /// <summary>"api/User/Riches".</summary>
    public static IResponseHandler<AloneValueResponse<RichesInfo>> GetRiches() => ApiCall.Post<AloneValueResponse<RichesInfo>>("api/User/Riches", Param.UserId, true);
    /// <summary>"api/User/Set/Name".</summary>
    public static IResponseHandler<Response> SetName(UserDataSetNameRequest body) => ApiCall.PostBody<UserDataSetNameRequest, Response>(body, "api/User/Set/Name", Param.Token | Param.Data, true);
    /// <summary>"api/User/Level".</summary>
    public static IResponseHandler<UserDataLevelResponse> GetLevel() => ApiCall.Post<UserDataLevelResponse>("api/User/Level", Param.UserId, true);
    /// <summary>"api/User/Info".</summary>
    public static IResponseHandler<RowResponse> GetInfo() => ApiCall.Post<RowResponse>("api/User/Info", Param.UserId, true);
    /// <summary>"api/User/Score".</summary>
    public static IResponseHandler<AloneValueResponse<int>> GetScore() => ApiCall.Post<AloneValueResponse<int>>("api/User/Score", Param.UserId, true);
    /// <summary>"api/Time/Alt".</summary>
    public static IResponseHandler<AloneValueResponse<DateTime>> GetTime() => ApiCall.Post<AloneValueResponse<DateTime>>("api/Time/Alt", Param.None, true);
    /// <summary>"api/User/Outcomes".</summary>
    public static IResponseHandler<BaseOutcomeResponse> GetOutcomes() => ApiCall.Post<BaseOutcomeResponse>("api/User/Outcomes", Param.Token, true);
    /// <summary>"api/User/Prizes".</summary>
    public static IResponseHandler<ListItemResponse<NewsPrizeInfo>> GetPrizesInfo() => ApiCall.Post<ListItemResponse<NewsPrizeInfo>>("api/User/Prizes", Param.UserId, true);
    /// <summary>"api/User/Prizes/Alone".</summary>
    public static IResponseHandler<BaseOutcomeResponse> GetPrize(int itemId) => ApiCall.Post<BaseOutcomeResponse>("api/User/Prizes/Alone", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/User/Training/Get".</summary>
    public static IResponseHandler<TrainingStateResponse> GetTrainigState() => ApiCall.Post<TrainingStateResponse>("api/User/Training/Get", Param.UserId, true);
    /// <summary>"api/User/Training/Set".</summary>
    public static IResponseHandler<Response> SetTrainigState(int itemId) => ApiCall.Post<Response>("api/User/Training/Set", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/User/Distrust".</summary>
    public static IResponseHandler<Response> DistrustAction(int itemId) => ApiCall.Post<Response>("api/User/Distrust", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
}
