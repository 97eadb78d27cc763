/*
 * Declares the shapes that BaseServerApi writes to and reads from JSON. A request type can be
 * handed to CallServerAsync, a response type tells its Complete step what to parse into, and the
 * small records can fill the item slot of a generic response such as BuyItemResponse. Property
 * names are the JSON keys and match by exact case, so renaming a property changes what is
 * exchanged with the server. A key missing from an answer leaves its property at the default.
 */
namespace Kerbside.Game.Server;

// The contract's records; members beyond these are read past, so newer servers still parse.

/// <summary>The player's currencies after an operation.</summary>
public class RichesInfo
{
    public long Soft { get; set; }
    public long Hard { get; set; }
}

/// <summary>A purchase's answer: the currencies after it and the bought or changed item.</summary>
public class BuyItemResponse<T> : BaseOutcomeResponse
{
    /// <summary>
    /// Null when the answer has no "Riches" key, which is not the same as zero currency, so check
    /// it before copying the balances.
    /// </summary>
    public RichesInfo? Riches { get; set; }
    /// <summary>
    /// For a value type T an absent item reads as the default, such as 0 for long, and not as null.
    /// </summary>
    public T? Item { get; set; }
}

/// <summary>
/// Adds no members, and those of MyRequest are kept out of JSON, so with Param.Data this posts
/// "{}". The path constructor of SimpleRequest is not inherited, so ActionPath has to be assigned,
/// as ApiCall.PostBody does.
/// </summary>
public class AccountInfoRequest : SimpleRequest { }

public class AccountInfoRequestAnon : SimpleRequest { }

public class AccountLinkRequest : SimpleRequest { }

public class AccountRelinkRequest : SimpleRequest { }

public class AuthorizationRequest : SimpleRequest { }

public class BattleActionRequest : SimpleRequest { }

public class BattleMasterActionRequest : SimpleRequest { }

public class ChatComplainRequest : SimpleRequest { }

public class FLoginRequest : SimpleRequest { }

public class PromoRequest : SimpleRequest { }

public class SessionReportRequest : SimpleRequest { }

public class SetSkinCustomRequest : SimpleRequest { }

public class UserCarSaveRequest : SimpleRequest { }

public class UserDataSetNameRequest : SimpleRequest { }

public class VorqAccountRequest : SimpleRequest { }

/// <summary>
/// Keeps just the inherited code: {"error":0,"Level":7} parses without complaint, and Level is
/// dropped.
/// </summary>
public class AccountInfoResponse : Response { }

public class AccountInfoResponseAnon : Response { }

public class AdsResponse : Response { }

public class AdsViewStateResponse : Response { }

public class AuthorizationResponse : Response { }

public class BattleBonusResponse : Response { }

public class BattleChestAmountResponse : Response { }

public class BattleChestInfoResponse : Response { }

public class BattleChestOpenResponse : Response { }

public class BattleStatisticResponse : Response { }

public class CatalogJsonResponse : Response { }

public class CatalogJsonResponseZIP : Response { }

public class CatalogResponse : Response { }

public class DailyReplaceResponse : Response { }

public class FLoginResponse : Response { }

public class MarathonGiftResponse : Response { }

public class MarathonStateResponse : Response { }

public class OfferAdsWatchedResponse : Response { }

public class OfferListResponse : Response { }

public class PrizeResponse : Response { }

public class PromoResponse : Response { }

public class RowResponse : Response { }

public class SkinActiveGetResponse : Response { }

public class SkinActiveSetResponse : Response { }

public class TrainingStateResponse : Response { }

public class UltimateResponse : Response { }

public class UserBlockStatsResponse : Response { }

public class UserDataLevelResponse : Response { }

public class UserDataMainResponse : Response { }

public class UserFriendStatResponse : Response { }

public class UserWeaponLastResponse : Response { }

/// <summary>
/// Does not derive from SomeItem, so ClientTypeBinder does not know it and it is read and written
/// without "$type" handling.
/// </summary>
public class Achive
{
    public long Id { get; set; }
}

public class ChatBan
{
    public long Id { get; set; }
}

public class DailyItem
{
    public long Id { get; set; }
}

public class Friend
{
    public long Id { get; set; }
}

public class FriendExpandedCars
{
    public long Id { get; set; }
}

public class NewsPrizeInfo
{
    public long Id { get; set; }
}

public class PickedEasterEgg
{
    public long Id { get; set; }
}

public class UserArmor
{
    public long Id { get; set; }
}

public class UserBlock
{
    public long Id { get; set; }
}

public class UserBlockUnique
{
    public long Id { get; set; }
}

public class UserCar
{
    public long Id { get; set; }
}

public class UserCompanion
{
    public long Id { get; set; }
}

public class UserEmotion
{
    public long Id { get; set; }
}

public class UserOffer
{
    public long Id { get; set; }
}

public class UserSkin
{
    public long Id { get; set; }
}

public class UserSkinCustom
{
    public long Id { get; set; }
}

/// <summary>
/// As a type argument it also leaves the outer type unnamed: ClientTypeBinder.NameOf returns null
/// for BuyItemResponse&lt;UserWeapon&gt;, although BuyItemResponse itself is known.
/// </summary>
public class UserWeapon
{
    public long Id { get; set; }
}
