// Operations as the server names them, spellings included.
namespace Kerbside.Game.Server;

/// <summary>The server's account operations.</summary>
public abstract class AccountApi : BaseServerApi
{
    /// <summary>"api/SysInfo".</summary>
    public static IResponseHandler<Response> SetSysInfo(string devModel, string sysInfo) => ApiCall.Post<Response>("api/SysInfo", Param.Token, true, ("devModel", ApiCall.Text(devModel)), ("sysInfo", ApiCall.Text(sysInfo)));
    /// <summary>"api/Authorization".</summary>
    public static IResponseHandler<AuthorizationResponse> Authorization(AuthorizationRequest body) => ApiCall.PostBody<AuthorizationRequest, AuthorizationResponse>(body, "api/Authorization", Param.Data, true);
    /// <summary>"api/create/new".</summary>
    public static IResponseHandler<AuthorizationResponse> CreateNewUser() => ApiCall.Post<AuthorizationResponse>("api/create/new", Param.Token, true);
    /// <summary>"api/Account/Info".</summary>
    public static IResponseHandler<AccountInfoResponse> GetAccountInfo(AccountInfoRequest body) => ApiCall.PostBody<AccountInfoRequest, AccountInfoResponse>(body, "api/Account/Info", Param.UserId | Param.Data, true);
    /// <summary>"api/Account/VorqCheck".</summary>
    public static IResponseHandler<Response> VorqAccountCheck(VorqAccountRequest body) => ApiCall.PostBody<VorqAccountRequest, Response>(body, "api/Account/VorqCheck", Param.Data, true);
    /// <summary>"api/Account/Info/Anonim".</summary>
    public static IResponseHandler<AccountInfoResponseAnon> GetAccountInfoAnon(AccountInfoRequestAnon body) => ApiCall.PostBody<AccountInfoRequestAnon, AccountInfoResponseAnon>(body, "api/Account/Info/Anonim", Param.Data, true);
    /// <summary>"api/Account/Link".</summary>
    public static IResponseHandler<Response> Link(AccountLinkRequest body) => ApiCall.PostBody<AccountLinkRequest, Response>(body, "api/Account/Link", Param.Token | Param.Data, true);
    /// <summary>"api/Account/Relink".</summary>
    public static IResponseHandler<Response> Relink(AccountRelinkRequest body) => ApiCall.PostBody<AccountRelinkRequest, Response>(body, "api/Account/Relink", Param.Token | Param.Data, true);
}

/// <summary>The server's achievement operations.</summary>
public abstract class AchievementApi : BaseServerApi
{
    /// <summary>"api/Achievement/Get".</summary>
    public static IResponseHandler<ListItemResponse<Achive>> GetAchievementsList() => ApiCall.Post<ListItemResponse<Achive>>("api/Achievement/Get", Param.UserId, true);
}

/// <summary>The server's ads operations.</summary>
public abstract class AdsApi : BaseServerApi
{
    /// <summary>"api/Adv/Add".</summary>
    public static IResponseHandler<Response> AdsAdd() => ApiCall.Post<Response>("api/Adv/Add", Param.Token, true);
    /// <summary>"api/Adv/State".</summary>
    public static IResponseHandler<AdsViewStateResponse> AdsState() => ApiCall.Post<AdsViewStateResponse>("api/Adv/State", Param.UserId, true);
    /// <summary>"api/Adv/Start".</summary>
    public static IResponseHandler<AdsViewStateResponse> AdsStart() => ApiCall.Post<AdsViewStateResponse>("api/Adv/Start", Param.Token, true);
    /// <summary>"api/Adv/Finish".</summary>
    public static IResponseHandler<AdsViewStateResponse> AdsFinish() => ApiCall.Post<AdsViewStateResponse>("api/Adv/Finish", Param.Token, true);
    /// <summary>"api/Adv/Get".</summary>
    public static IResponseHandler<AdsResponse> AdsGet() => ApiCall.Post<AdsResponse>("api/Adv/Get", Param.UserId, true);
    /// <summary>"api/Adv/View".</summary>
    public static IResponseHandler<AdsResponse> AdsView(long adsId) => ApiCall.Post<AdsResponse>("api/Adv/View", Param.Token, true, ("adsId", ApiCall.Text(adsId)));
}

/// <summary>The server's analytics operations.</summary>
public abstract class AnalyticsApi : BaseServerApi
{
    /// <summary>"api/Migartion/Analytics/Void".</summary>
    public static IResponseHandler<AdsViewStateResponse> SendVoidEvent(long eventId) => ApiCall.Post<AdsViewStateResponse>("api/Migartion/Analytics/Void", Param.UserId | Param.Store, true, ("eventId", ApiCall.Text(eventId)));
}

/// <summary>The server's flogin operations.</summary>
public abstract class FLoginApi : BaseServerApi
{
    /// <summary>"api/FLogin/Registration".</summary>
    public static IResponseHandler<FLoginResponse> Registration(FLoginRequest body) => ApiCall.PostBody<FLoginRequest, FLoginResponse>(body, "api/FLogin/Registration", Param.Data, true);
    /// <summary>"api/FLogin/Enter".</summary>
    public static IResponseHandler<FLoginResponse> Enter(FLoginRequest body) => ApiCall.PostBody<FLoginRequest, FLoginResponse>(body, "api/FLogin/Enter", Param.Data, true);
}

/// <summary>The server's session operations.</summary>
public abstract class SessionApi : BaseServerApi
{
    /// <summary>"api/Session/Report".</summary>
    public static IResponseHandler<Response> Report(SessionReportRequest body) => ApiCall.PostBody<SessionReportRequest, Response>(body, "api/Session/Report", Param.Token | Param.Data, true);
}

/// <summary>The server's promo operations.</summary>
public abstract class PromoApi : BaseServerApi
{
    /// <summary>"api/Promo/Get".</summary>
    public static IResponseHandler<PromoResponse> GetPromo(PromoRequest body) => ApiCall.PostBody<PromoRequest, PromoResponse>(body, "api/Promo/Get", Param.Token | Param.Data, true);
}
