// Operations as the server names them, spellings included.
namespace Kerbside.Game.Server;

/// <summary>The server's blocks operations.</summary>
public abstract class BlocksApi : BaseServerApi
{
    /// <summary>
    /// Reads block state without buying or changing a block, so each call passes true as the last
    /// fixed argument, where the purchases in Buy pass false. The whole-inventory reads take no
    /// argument and pass Param.UserId; the reads for one item pass Param.Token and send the id
    /// under the key "itemId", turned into text by ApiCall.Text. BlockUniqueListAlone still returns
    /// a list although it takes a single id, whereas BlockAlone and BlockNextLevel return one
    /// UserBlock in an AloneValueResponse, so a caller can't treat the three results alike.
    /// </summary>
    public static class Get
    {
        /// <summary>"api/Inventory/QMX/Block/State".</summary>
        public static IResponseHandler<UserBlockStatsResponse> BlockSpecInfo() => ApiCall.Post<UserBlockStatsResponse>("api/Inventory/QMX/Block/State", Param.UserId, true);
        /// <summary>"api/Inventory/QMX/Get/Block/List".</summary>
        public static IResponseHandler<ListItemResponse<UserBlock>> BlockList() => ApiCall.Post<ListItemResponse<UserBlock>>("api/Inventory/QMX/Get/Block/List", Param.UserId, true);
        /// <summary>"api/Inventory/QMX/Get/Block/Unique/List".</summary>
        public static IResponseHandler<ListItemResponse<UserBlockUnique>> BlockUniqueList() => ApiCall.Post<ListItemResponse<UserBlockUnique>>("api/Inventory/QMX/Get/Block/Unique/List", Param.UserId, true);
        /// <summary>"api/Inventory/QMX/Get/Block/Unique/List/Alone".</summary>
        public static IResponseHandler<ListItemResponse<UserBlockUnique>> BlockUniqueListAlone(int itemId) => ApiCall.Post<ListItemResponse<UserBlockUnique>>("api/Inventory/QMX/Get/Block/Unique/List/Alone", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/QMX/Get/Block/Alone".</summary>
        public static IResponseHandler<AloneValueResponse<UserBlock>> BlockAlone(int itemId) => ApiCall.Post<AloneValueResponse<UserBlock>>("api/Inventory/QMX/Get/Block/Alone", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/QMX/Get/Block/NextLevel".</summary>
        public static IResponseHandler<AloneValueResponse<UserBlock>> BlockNextLevel(int itemId) => ApiCall.Post<AloneValueResponse<UserBlock>>("api/Inventory/QMX/Get/Block/NextLevel", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    }

    /// <summary>
    /// Each call here passes false, which is what keeps a purchase or sale from being repeated;
    /// switching one to true would let a single request by the player be sent more than once.
    /// Blocks is the only one with a body: it goes through PostBody and adds Param.Data to
    /// Param.Token, as the other PostBody calls do with their own flags. Its map uses short for
    /// keys and values, so both must fit -32768 to 32767, while the single-item calls take an int.
    /// CarBlockSlot needs no item id and returns the same stats type as Get.BlockSpecInfo, wrapped
    /// in a BuyItemResponse.
    /// </summary>
    public static class Buy
    {
        /// <summary>"api/Inventory/QMX/Buy/CarBlockSlot"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserBlockStatsResponse>> CarBlockSlot() => ApiCall.Post<BuyItemResponse<UserBlockStatsResponse>>("api/Inventory/QMX/Buy/CarBlockSlot", Param.Token, false);
        /// <summary>"api/Inventory/QMX/Buy/Block"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserBlock>> Block(int itemId) => ApiCall.Post<BuyItemResponse<UserBlock>>("api/Inventory/QMX/Buy/Block", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/QMX/Buy/Blocks"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<List<UserBlock>>> Blocks(AloneValueRequest<Dictionary<short, short>> body) => ApiCall.PostBody<AloneValueRequest<Dictionary<short, short>>, BuyItemResponse<List<UserBlock>>>(body, "api/Inventory/QMX/Buy/Blocks", Param.Token | Param.Data, false);
        /// <summary>"api/Inventory/QMX/Sale/Block"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserBlock>> SaleBlock(int itemId) => ApiCall.Post<BuyItemResponse<UserBlock>>("api/Inventory/QMX/Sale/Block", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
    }

    /// <summary>
    /// All three calls take the same int and return the same BuyItemResponse of UserBlock, so
    /// swapping one for another compiles and only the path and the repeat argument tell them apart.
    /// The return type doesn't show whether a call may be repeated: BuyUpgradeBlock passes false,
    /// while BlockStart and AdvUpgradeBlock pass true. Check that argument, not the response type,
    /// when adding an operation. Blocks can also be upgraded through
    /// InventoryApi.Upgrade.BuyInstantUpgrade with UserBlock as its type argument, which posts to a
    /// separate path and passes false.
    /// </summary>
    public static class Upgrade
    {
        /// <summary>"api/Inventory/QMX/Buy/Upgrade/Block"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserBlock>> BuyUpgradeBlock(int itemId) => ApiCall.Post<BuyItemResponse<UserBlock>>("api/Inventory/QMX/Buy/Upgrade/Block", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/QMX/Upgrade/Block/Start".</summary>
        public static IResponseHandler<BuyItemResponse<UserBlock>> BlockStart(int itemId) => ApiCall.Post<BuyItemResponse<UserBlock>>("api/Inventory/QMX/Upgrade/Block/Start", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/QMX/Adv/Upgrade/Block".</summary>
        public static IResponseHandler<BuyItemResponse<UserBlock>> AdvUpgradeBlock(int itemId) => ApiCall.Post<BuyItemResponse<UserBlock>>("api/Inventory/QMX/Adv/Upgrade/Block", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    }
}

/// <summary>The server's car operations.</summary>
public abstract class CarApi : BaseServerApi
{
    /// <summary>"api/Car/Save".</summary>
    public static IResponseHandler<BaseOutcomeResponse> Save(UserCarSaveRequest body) => ApiCall.PostBody<UserCarSaveRequest, BaseOutcomeResponse>(body, "api/Car/Save", Param.Token | Param.Data, true);
    /// <summary>"api/Car/List".</summary>
    public static IResponseHandler<MapResponse<long, UserCar>> GetCarList() => ApiCall.Post<MapResponse<long, UserCar>>("api/Car/List", Param.UserId, true);
    /// <summary>"api/Car/Alone".</summary>
    public static IResponseHandler<AloneValueResponse<UserCar>> GetCarAlone(int itemId) => ApiCall.Post<AloneValueResponse<UserCar>>("api/Car/Alone", Param.UserId, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Car/Buy/Slot"; a purchase or sale, never repeated.</summary>
    public static IResponseHandler<BuyItemResponse<UserCar>> BuySlot() => ApiCall.Post<BuyItemResponse<UserCar>>("api/Car/Buy/Slot", Param.Token, false);
    /// <summary>"api/Car/Buy/Slot/Unlock"; a purchase or sale, never repeated.</summary>
    public static IResponseHandler<BuyItemResponse<UserCar>> BuySlotFromGem() => ApiCall.Post<BuyItemResponse<UserCar>>("api/Car/Buy/Slot/Unlock", Param.Token, false);
    /// <summary>"api/Car/Adv/Slot".</summary>
    public static IResponseHandler<BaseOutcomeResponse> AdvSlot(int itemId) => ApiCall.Post<BaseOutcomeResponse>("api/Car/Adv/Slot", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Car/Buy/Car"; a purchase or sale, never repeated.</summary>
    public static IResponseHandler<BuyItemResponse<UserCar>> BuyCar(int itemId) => ApiCall.Post<BuyItemResponse<UserCar>>("api/Car/Buy/Car", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Car/Sale/Slot"; a purchase or sale, never repeated.</summary>
    public static IResponseHandler<BuyItemResponse<Dictionary<long, UserCar>>> SaleSlot(int itemId) => ApiCall.Post<BuyItemResponse<Dictionary<long, UserCar>>>("api/Car/Sale/Slot", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
}

/// <summary>The server's catalog operations.</summary>
public abstract class CatalogApi : BaseServerApi
{
    /// <summary>"api/manage/catalog/alone".</summary>
    public static IResponseHandler<ListItemResponse<T>> GetAloneCatalog<T>(string nameCatalog) where T : new() => ApiCall.Post<ListItemResponse<T>>("api/manage/catalog/alone", Param.None, true, ("nameCatalog", ApiCall.Text(nameCatalog)));
    /// <summary>"api/Catalogs/Dictonary".</summary>
    public static IResponseHandler<CatalogResponse> GetDictonaryCatalogs() => ApiCall.Post<CatalogResponse>("api/Catalogs/Dictonary", Param.None, true);
    /// <summary>"api/Catalogs/Dictonary".</summary>
    public static IResponseHandler<CatalogJsonResponse> GetJsonCatalogs() => ApiCall.Post<CatalogJsonResponse>("api/Catalogs/Dictonary", Param.None, true);
    /// <summary>"api/Catalogs/Dictonary/Zip".</summary>
    public static IResponseHandler<CatalogJsonResponseZIP> GetJsonCatalogsZip() => ApiCall.Post<CatalogJsonResponseZIP>("api/Catalogs/Dictonary/Zip", Param.None, true);
    /// <summary>"api/Catalogs/Dictonary/Zip/Hash".</summary>
    public static IResponseHandler<AloneValueResponse<string>> GetJsonCatalogsHash() => ApiCall.Post<AloneValueResponse<string>>("api/Catalogs/Dictonary/Zip/Hash", Param.None, true);
}

/// <summary>The server's companion operations.</summary>
public abstract class CompanionApi : BaseServerApi
{
    /// <summary>"api/Companions/Alone".</summary>
    public static IResponseHandler<AloneValueResponse<UserCompanion>> GetСompanion(int itemId) => ApiCall.Post<AloneValueResponse<UserCompanion>>("api/Companions/Alone", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>Latin spelling of <see cref="GetСompanion"/>, whose name keeps the server's Cyrillic letter.</summary>
    public static IResponseHandler<AloneValueResponse<UserCompanion>> GetCompanion(int itemId) => GetСompanion(itemId);
    /// <summary>"api/Companions/List".</summary>
    public static IResponseHandler<ListItemResponse<UserCompanion>> GetСompanions() => ApiCall.Post<ListItemResponse<UserCompanion>>("api/Companions/List", Param.UserId, true);
    /// <summary>Latin spelling of <see cref="GetСompanions"/>, whose name keeps the server's Cyrillic letter.</summary>
    public static IResponseHandler<ListItemResponse<UserCompanion>> GetCompanions() => GetСompanions();
    /// <summary>"api/Companions/Buy"; a purchase or sale, never repeated.</summary>
    public static IResponseHandler<BuyItemResponse<UserCompanion>> Buy(int itemId) => ApiCall.Post<BuyItemResponse<UserCompanion>>("api/Companions/Buy", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Companions/Current".</summary>
    public static IResponseHandler<Response> SetCurrent(int itemId) => ApiCall.Post<Response>("api/Companions/Current", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Companions/Upgrade/Start".</summary>
    public static IResponseHandler<BuyItemResponse<UserCompanion>> UpgradeStart(int itemId) => ApiCall.Post<BuyItemResponse<UserCompanion>>("api/Companions/Upgrade/Start", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Companions/Upgrade/buy"; a purchase or sale, never repeated.</summary>
    public static IResponseHandler<BuyItemResponse<UserCompanion>> BuyUpgrade(int itemId) => ApiCall.Post<BuyItemResponse<UserCompanion>>("api/Companions/Upgrade/buy", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
    /// <summary>"api/Companions/Upgrade/buy/Adv"; a purchase or sale, never repeated.</summary>
    public static IResponseHandler<BuyItemResponse<UserCompanion>> AdvUpgrade(int itemId) => ApiCall.Post<BuyItemResponse<UserCompanion>>("api/Companions/Upgrade/buy/Adv", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
}
