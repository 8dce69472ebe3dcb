using Quillary.Tables;
using Quillary.UI;

namespace Quillary.Save;

// Skin ownership: the skins owned per slot, the one applied per slot, and the markers of reward
// skins not looked at yet. Every operation that names a skin finds its row first; the slot is
// always the row's own, and an index without a row changes nothing.
public sealed partial class SaveManager
{
    /// <summary>The message shown when a skin costs more stars than can be spent.</summary>
    public const string LackStarKey = "T_SKIN_LACK_STAR";

    /// <summary>The skin applied to the slot, or 0.</summary>
    public int Get_Apply_Skin(UI_Skin skin) => saveInfo?.apply_skin?.GetValueOrDefault(skin) ?? 0;

    /// <summary>Applies a skin to a slot (0 takes the slot's skin off) and re-dresses the lobby when it is open.</summary>
    public void Set_Apply_Skin(UI_Skin skin, int index)
    {
        if (saveInfo is null) return;
        if (index != 0)
        {
            if (TblSkin.Instance.GetTable(index) is not { } row) return;
            skin = row.skin_type;
        }
        Dictionary<UI_Skin, int> applied = saveInfo.apply_skin ??= [];
        if (index == 0) applied.Remove(skin);
        else applied[skin] = index;
        SaveLinks.Skin_Change(index, skin);
    }

    /// <summary>Records the skin as owned; true when it was owned already (then nothing changes).</summary>
    public bool Set_buy_Skin(int index)
    {
        if (saveInfo is null || TblSkin.Instance.GetTable(index) is not { } row) return false;
        Dictionary<UI_Skin, List<int>> owned = saveInfo.buy_skin ??= [];
        if (owned.TryGetValue(row.skin_type, out List<int>? list))
        {
            if (list.Contains(index)) return true;
        }
        else
        {
            list = [];
            owned[row.skin_type] = list;
        }
        list.Add(index);
        return false;
    }

    public bool isBuy_Skin(int index) => OwnedList(saveInfo?.buy_skin, index)?.Contains(index) ?? false;

    /// <summary>Marks an owned skin as not looked at yet.</summary>
    public void Set_New_Skin(int index)
    {
        if (saveInfo is null || TblSkin.Instance.GetTable(index) is not { } row) return;
        Dictionary<UI_Skin, List<int>> fresh = saveInfo.new_skin ??= [];
        if (!fresh.TryGetValue(row.skin_type, out List<int>? list))
        {
            list = [];
            fresh[row.skin_type] = list;
        }
        list.Add(index);
        SaveLinks.Update_new_skin();
    }

    /// <summary>The skin has been looked at: its first new marker goes.</summary>
    public void Delete_New_Skin(int index)
    {
        if (OwnedList(saveInfo?.new_skin, index) is not { } list) return;
        list.Remove(index);
        SaveLinks.Update_new_skin();
    }

    public bool isNew_Skin_index(int index) => OwnedList(saveInfo?.new_skin, index)?.Contains(index) ?? false;

    public bool isNew_Skin_Type(UI_Skin type) => saveInfo?.new_skin?.GetValueOrDefault(type) is { Count: > 0 };

    public bool isNew_Skin()
    {
        if (saveInfo?.new_skin is not { } fresh) return false;
        foreach (List<int> list in fresh.Values)
        {
            if (list.Count > 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Buys a skin with spendable stars: when they are fewer than its price the message
    /// "T_SKIN_LACK_STAR" is shown and nothing changes; otherwise the price is spent and the skin
    /// owned. A skin owned already is not bought again. True when the skin was bought.
    /// </summary>
    public bool Buy_Skin(int index)
    {
        if (saveInfo is null || TblSkin.Instance.GetTable(index) is not { } row) return false;
        if (isBuy_Skin(index)) return false;
        if (Get_Star_Use_Count() < row.req_star)
        {
            UIPopupMsg.ShowConfirm(Tm.Text(LackStarKey), null);
            return false;
        }
        used_star += row.req_star;
        Set_buy_Skin(index);
        return true;
    }

    /// <summary>
    /// Grants a reward skin: the won popup shows first (so it still tells whether the skin was
    /// owned), then the skin is owned. A skin the player had already gives its price back;
    /// a new one is marked new.
    /// </summary>
    public void Reward_Skin(int index)
    {
        if (saveInfo is null || TblSkin.Instance.GetTable(index) is not { } row) return;
        SaveLinks.ShowSkinPopup(index);
        if (Set_buy_Skin(index)) Refund_Star(row.req_star);
        else Set_New_Skin(index);
    }

    /// <summary>
    /// Gives spent stars back. Spent stars never go below zero: a skin first won as a reward and
    /// granted again was never paid for, and its refund must not mint stars.
    /// </summary>
    public void Refund_Star(int stars) => used_star = Math.Max(0, used_star - Math.Max(0, stars));

    /// <summary>
    /// A tap on an owned skin in the shop: takes it off when it is the slot's applied skin,
    /// applies it otherwise, and clears its new marker.
    /// </summary>
    public void Toggle_Apply_Skin(int index)
    {
        if (saveInfo is null || TblSkin.Instance.GetTable(index) is not { } row) return;
        Set_Apply_Skin(row.skin_type, Get_Apply_Skin(row.skin_type) == index ? 0 : index);
        Delete_New_Skin(index);
    }

    /// <summary>The skin's slot list in <paramref name="lists"/>, or none (no row, no list).</summary>
    private static List<int>? OwnedList(Dictionary<UI_Skin, List<int>>? lists, int index) =>
        lists is not null && TblSkin.Instance.GetTable(index) is { } row ? lists.GetValueOrDefault(row.skin_type) : null;
}
