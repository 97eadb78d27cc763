// Operations as the server names them, spellings included.
namespace Kerbside.Game.Server;

/// <summary>The server's inventory operations.</summary>
public abstract class InventoryApi : BaseServerApi
{
    /// <summary>
    /// TakeOffSlot and TakeOff have the same signature and both send their number under "itemId";
    /// only the path says whether the server is addressed by slot or by item, so the compiler won't
    /// catch a mix-up. Used returns plain Item entries rather than the UserArmor that GetAll and
    /// GetAlone give, so its result can't be passed where owned armour is expected. Buy and
    /// BuyUpgrade pass false so that they aren't repeated, while AdvUpgrade and StartUpgrade pass
    /// true despite sharing their response type.
    /// </summary>
    public static class Armor
    {
        /// <summary>"api/Inventory/Adv/Upgrade/Armor".</summary>
        public static IResponseHandler<BuyItemResponse<UserArmor>> AdvUpgrade(int itemId) => ApiCall.Post<BuyItemResponse<UserArmor>>("api/Inventory/Adv/Upgrade/Armor", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Upgrade/Armor/Start".</summary>
        public static IResponseHandler<BuyItemResponse<UserArmor>> StartUpgrade(int itemId) => ApiCall.Post<BuyItemResponse<UserArmor>>("api/Inventory/Upgrade/Armor/Start", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Buy/Upgrade/Armor"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserArmor>> BuyUpgrade(int itemId) => ApiCall.Post<BuyItemResponse<UserArmor>>("api/Inventory/Buy/Upgrade/Armor", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Buy/Armor"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserArmor>> Buy(int itemId) => ApiCall.Post<BuyItemResponse<UserArmor>>("api/Inventory/Buy/Armor", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/QMX/Get/Armor/Alone".</summary>
        public static IResponseHandler<AloneValueResponse<UserArmor>> GetAlone(int itemId) => ApiCall.Post<AloneValueResponse<UserArmor>>("api/Inventory/QMX/Get/Armor/Alone", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/QMX/Get/Armor/List".</summary>
        public static IResponseHandler<ListItemResponse<UserArmor>> GetAll() => ApiCall.Post<ListItemResponse<UserArmor>>("api/Inventory/QMX/Get/Armor/List", Param.UserId, true);
        /// <summary>"api/Inventory/Get/Armor/Slot".</summary>
        public static IResponseHandler<ListItemResponse<Item>> Used() => ApiCall.Post<ListItemResponse<Item>>("api/Inventory/Get/Armor/Slot", Param.UserId, true);
        /// <summary>"api/Inventory/Set/Armor/Slot".</summary>
        public static IResponseHandler<Response> Apply(int itemId) => ApiCall.Post<Response>("api/Inventory/Set/Armor/Slot", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Armor/Slot/TakeOff".</summary>
        public static IResponseHandler<Response> TakeOffSlot(int itemId) => ApiCall.Post<Response>("api/Inventory/Armor/Slot/TakeOff", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Armor/Item/TakeOff".</summary>
        public static IResponseHandler<Response> TakeOff(int itemId) => ApiCall.Post<Response>("api/Inventory/Armor/Item/TakeOff", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    }

    /// <summary>
    /// Close to Armor in shape, but not interchangeable with it. Used returns a dedicated
    /// UserWeaponLastResponse instead of a list, and there is no call for taking a weapon off.
    /// ApplySlot and Apply differ only in the "/Choose" ending of the path and accept the same int,
    /// so a swapped call compiles and reaches the wrong operation. GetAll and Used pass
    /// Param.UserId; the calls that take an id pass Param.Token.
    /// </summary>
    public static class Weapon
    {
        /// <summary>"api/Inventory/Adv/Upgrade/Weapon".</summary>
        public static IResponseHandler<BuyItemResponse<UserWeapon>> AdvUpgrade(int itemId) => ApiCall.Post<BuyItemResponse<UserWeapon>>("api/Inventory/Adv/Upgrade/Weapon", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Upgrade/Weapon/Start".</summary>
        public static IResponseHandler<BuyItemResponse<UserWeapon>> StartUpgrade(int itemId) => ApiCall.Post<BuyItemResponse<UserWeapon>>("api/Inventory/Upgrade/Weapon/Start", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Buy/Upgrade/Weapon"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserWeapon>> BuyUpgrade(int itemId) => ApiCall.Post<BuyItemResponse<UserWeapon>>("api/Inventory/Buy/Upgrade/Weapon", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/QMX/Get/Weapon/Alone".</summary>
        public static IResponseHandler<AloneValueResponse<UserWeapon>> GetAlone(int itemId) => ApiCall.Post<AloneValueResponse<UserWeapon>>("api/Inventory/QMX/Get/Weapon/Alone", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/QMX/Get/Weapon/List".</summary>
        public static IResponseHandler<ListItemResponse<UserWeapon>> GetAll() => ApiCall.Post<ListItemResponse<UserWeapon>>("api/Inventory/QMX/Get/Weapon/List", Param.UserId, true);
        /// <summary>"api/Inventory/Get/Weapon/Slot".</summary>
        public static IResponseHandler<UserWeaponLastResponse> Used() => ApiCall.Post<UserWeaponLastResponse>("api/Inventory/Get/Weapon/Slot", Param.UserId, true);
        /// <summary>"api/Inventory/Set/Weapon/Slot/Choose".</summary>
        public static IResponseHandler<Response> ApplySlot(int itemId) => ApiCall.Post<Response>("api/Inventory/Set/Weapon/Slot/Choose", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Set/Weapon/Slot".</summary>
        public static IResponseHandler<Response> Apply(int itemId) => ApiCall.Post<Response>("api/Inventory/Set/Weapon/Slot", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Buy/Weapon"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserWeapon>> Buy(int itemId) => ApiCall.Post<BuyItemResponse<UserWeapon>>("api/Inventory/Buy/Weapon", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
    }

    /// <summary>
    /// Emotions can only be bought and read through this class; it has no calls for equipping or
    /// upgrading them. GetAll needs no id and passes Param.UserId, while GetAlone sends "itemId"
    /// with Param.Token. Buy passes false, the two reads true.
    /// </summary>
    public static class Emotion
    {
        /// <summary>"api/Inventory/Buy/Emotion"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserEmotion>> Buy(int itemId) => ApiCall.Post<BuyItemResponse<UserEmotion>>("api/Inventory/Buy/Emotion", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Get/Emotion/List".</summary>
        public static IResponseHandler<ListItemResponse<UserEmotion>> GetAll() => ApiCall.Post<ListItemResponse<UserEmotion>>("api/Inventory/Get/Emotion/List", Param.UserId, true);
        /// <summary>"api/Inventory/Get/Emotion/Alone".</summary>
        public static IResponseHandler<AloneValueResponse<UserEmotion>> GetAlone(int itemId) => ApiCall.Post<AloneValueResponse<UserEmotion>>("api/Inventory/Get/Emotion/Alone", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    }

    /// <summary>
    /// Apply differs from its neighbours: it sends two named values, "skinId" and "skinType", in
    /// place of "itemId", and its id is a long while Buy and GetAlone take an int. An id above
    /// 2147483647 can therefore be applied but not passed to those two without a narrowing cast.
    /// The type travels as free text, so the compiler doesn't check its value. Used and Apply also
    /// have separate response types, one for reading the active skin and one for setting it.
    /// </summary>
    public static class Skin
    {
        /// <summary>"api/Inventory/Buy/Skin"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserSkin>> Buy(int itemId) => ApiCall.Post<BuyItemResponse<UserSkin>>("api/Inventory/Buy/Skin", Param.Token, false, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Get/Skin/Active".</summary>
        public static IResponseHandler<SkinActiveGetResponse> Used() => ApiCall.Post<SkinActiveGetResponse>("api/Inventory/Get/Skin/Active", Param.UserId, true);
        /// <summary>"api/Inventory/Get/Skin/List".</summary>
        public static IResponseHandler<ListItemResponse<UserSkin>> GetAll() => ApiCall.Post<ListItemResponse<UserSkin>>("api/Inventory/Get/Skin/List", Param.UserId, true);
        /// <summary>"api/Inventory/Get/Skin/Alone".</summary>
        public static IResponseHandler<AloneValueResponse<UserSkin>> GetAlone(int itemId) => ApiCall.Post<AloneValueResponse<UserSkin>>("api/Inventory/Get/Skin/Alone", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
        /// <summary>"api/Inventory/Set/Skin".</summary>
        public static IResponseHandler<SkinActiveSetResponse> Apply(long skinId, string skinType) => ApiCall.Post<SkinActiveSetResponse>("api/Inventory/Set/Skin", Param.Token, true, ("skinId", ApiCall.Text(skinId)), ("skinType", ApiCall.Text(skinType)));
    }

    /// <summary>
    /// Buy takes no item id, unlike Skin.Buy, so the caller can't choose what is bought through an
    /// argument. Save is the one call here with a body, which is why it uses PostBody and joins
    /// Param.Data to Param.Token. It passes true and may be repeated, while Buy passes false.
    /// </summary>
    public static class SkinCustom
    {
        /// <summary>"api/Inventory/Buy/SkinCustom"; a purchase or sale, never repeated.</summary>
        public static IResponseHandler<BuyItemResponse<UserSkinCustom>> Buy() => ApiCall.Post<BuyItemResponse<UserSkinCustom>>("api/Inventory/Buy/SkinCustom", Param.Token, false);
        /// <summary>"api/Inventory/Set/Skin/Custom".</summary>
        public static IResponseHandler<BaseOutcomeResponse> Save(SetSkinCustomRequest body) => ApiCall.PostBody<SetSkinCustomRequest, BaseOutcomeResponse>(body, "api/Inventory/Set/Skin/Custom", Param.Token | Param.Data, true);
        /// <summary>"api/Inventory/Get/Skin/Custom/List".</summary>
        public static IResponseHandler<ListItemResponse<UserSkinCustom>> GetAll() => ApiCall.Post<ListItemResponse<UserSkinCustom>>("api/Inventory/Get/Skin/Custom/List", Param.UserId, true);
        /// <summary>"api/Inventory/Get/Skin/Custom/Alone".</summary>
        public static IResponseHandler<AloneValueResponse<UserSkinCustom>> GetAlone(int itemId) => ApiCall.Post<AloneValueResponse<UserSkinCustom>>("api/Inventory/Get/Skin/Custom/Alone", Param.Token, true, ("itemId", ApiCall.Text(itemId)));
    }

    /// <summary>
    /// Holds the upgrade calls that aren't tied to one item class; the start, buy and Adv upgrades
    /// sit in Armor, Weapon and BlocksApi.Upgrade. CurrentAmount yields a byte, so the amount can
    /// only be 0 to 255. BuyInstantUpgrade serves three item types with one method and uses its
    /// type argument both to pick the path and to type the returned item.
    /// </summary>
    public static class Upgrade
    {
        /// <summary>"api/Inventory/Upgrade/Current/Amount".</summary>
        public static IResponseHandler<AloneValueResponse<byte>> CurrentAmount() => ApiCall.Post<AloneValueResponse<byte>>("api/Inventory/Upgrade/Current/Amount", Param.UserId, true);
        /// <summary>Instant upgrade of a weapon, armour or block; any other item type fails with <see cref="ErrorCode.NOT_CORRECT_PARAMS"/>.</summary>
        public static IResponseHandler<BuyItemResponse<T>> BuyInstantUpgrade<T>(int itemId) where T : new()
        {
            // The new() constraint admits many types the server has no path for, so the choice is
            // made at run time. The comparisons match the exact type: a class derived from
            // UserWeapon would fall through to null. With UserArmor, for example, the first test
            // fails, the second succeeds and the path ends in "Instant/Armor/Buy". Supporting
            // another type means adding an arm before the null.
            var path = typeof(T) == typeof(UserWeapon) ? "api/Inventory/Upgrade/Instant/Weapon/Buy"
                : typeof(T) == typeof(UserArmor) ? "api/Inventory/Upgrade/Instant/Armor/Buy"
                : typeof(T) == typeof(UserBlock) ? "api/Inventory/Upgrade/Instant/Block/Buy"
                : null;
            // Null comes only from the last arm, so it means that T is none of the three supported
            // types, as with UserSkin. Stopping here keeps a null path from reaching ApiCall.Post.
            if (path == null)
            {
                // NotCorrectParams takes no argument, so this log entry is where the rejected type
                // gets named. Name gives the short type name without its namespace.
                Settings.Logger.Error("BuyInstantUpgrade not supported type" + typeof(T).Name);
                // Hands back a failed handler instead of throwing or returning null, so the caller
                // deals with this case through the same IResponseHandler as a server reply. No
                // request is posted and itemId is never used.
                return ResponseHandler<BuyItemResponse<T>>.NotCorrectParams();
            }
            // Passes false because this is a purchase, like the other Buy calls, and a repeated
            // request could charge for the upgrade again. The three supported types share this one
            // line, so a change to its flags or repeat argument affects weapons, armour and blocks
            // together. With UserBlock and 42, it posts to the block path with "itemId" set to the
            // text of 42 and types the reply as BuyItemResponse of UserBlock.
            return ApiCall.Post<BuyItemResponse<T>>(path, Param.Token, false, ("itemId", ApiCall.Text(itemId)));
        }
    }
}
