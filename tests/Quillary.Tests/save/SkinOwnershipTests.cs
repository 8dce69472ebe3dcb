/*
 * Checks how SaveManager keeps the skins a player buys, wins and applies, and how the star balance
 * follows. Each test opens its own ProgressScope, acts through scope.Manager, then reads back the
 * manager's answers or the raw lists in ProgressScope.Record. Where notifications matter, a
 * recorder is put into SaveLinks before the call under test. SaveLinks, UIManager and the record
 * are reached through statics, so the class joins the GameStatics collection, whose tests xUnit
 * runs one after another.
 */
using Quillary.Save;
using Quillary.Tables;
using Quillary.Tests.Tables;
using Quillary.UI;

namespace Quillary.Tests.Save;

[Collection(GameStatics.Name)]
public sealed class SkinOwnershipTests
{
    // Skins of the fixture: 1 sky for 30 stars, 2 sky for 10, 11 house for 30.

    [Fact]
    public void A_new_save_has_no_skin_applied_and_no_new_skin()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;

        // Walks the whole enum, so a kind added to UI_Skin is covered without editing this test; 0
        // is what an empty slot reads as.
        Assert.All(Enum.GetValues<UI_Skin>(), kind => Assert.Equal(0, save.Get_Apply_Skin(kind)));
        Assert.False(save.isNew_Skin());
        Assert.False(save.isBuy_Skin(1));
    }

    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    [InlineData(31, true)]
    public void Buying_needs_as_many_spendable_stars_as_the_price(int stars, bool bought)
    {
        using var scope = new ProgressScope(windows: true);
        SaveManager save = scope.Manager;
        save.bonus_star = stars;

        Assert.Equal(bought, save.Buy_Skin(1));
        scope.Host.Step();

        Assert.Equal(bought, save.isBuy_Skin(1));
        // Spending lowers only the spendable count: with 31 stars the purchase leaves 1 here while
        // Get_Star_Count still says 31, and with 29 the refusal leaves all 29.
        Assert.Equal(bought ? stars - 30 : stars, save.Get_Star_Use_Count());
        Assert.Equal(stars, save.Get_Star_Count());
        UIPopupMsg? box = UIManager.Instance.Find<UIPopupMsg>();
        if (bought)
        {
            Assert.Null(box);
        }
        else
        {
            Assert.NotNull(box);
            Assert.Equal(UIPopupMsg.MsgBoxType.Confirm, box.Current!.MsgBoxType);
            Assert.Equal(Tm.Text("T_SKIN_LACK_STAR"), box.Current.Msg);
        }
        // A bought skin is neither applied nor marked new.
        Assert.Equal(0, save.Get_Apply_Skin(UI_Skin.sky));
        Assert.False(save.isNew_Skin());
    }

    [Fact]
    public void A_skin_owned_already_is_not_bought_twice()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        // 60 stars would pay the price of 30 twice, so the second refusal can only come from the
        // skin being owned.
        save.bonus_star = 60;
        Assert.True(save.Buy_Skin(1));

        Assert.False(save.Buy_Skin(1));

        Assert.Equal(30, save.used_star);
        Assert.Equal([1], ProgressScope.Record.buy_skin![UI_Skin.sky]);
    }

    [Fact]
    public void A_reward_skin_bought_before_gives_its_price_back_and_no_new_marker()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        var ownedWhenShown = new List<bool>();
        // Asks for ownership while the popup callback is running, so the list also shows whether
        // the popup came before or after the skin was recorded.
        SaveLinks.ShowSkinPopup = index => ownedWhenShown.Add(save.isBuy_Skin(index));
        save.bonus_star = 30;
        Assert.True(save.Buy_Skin(1));
        // The purchase used up all 30 stars, so the 30 found after the reward can only be the
        // refund.
        Assert.Equal(0, save.Get_Star_Use_Count());

        save.Reward_Skin(1);

        Assert.Equal([true], ownedWhenShown);
        Assert.Equal(30, save.Get_Star_Use_Count());
        Assert.Equal(0, save.used_star);
        Assert.False(save.isNew_Skin_index(1));
        Assert.False(save.isNew_Skin());
    }

    [Fact]
    public void A_reward_skin_not_owned_becomes_owned_and_new_and_a_second_grant_refunds_it()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        var ownedWhenShown = new List<bool>();
        int lobbyMarks = 0;
        SaveLinks.ShowSkinPopup = index => ownedWhenShown.Add(save.isBuy_Skin(index));
        SaveLinks.Update_new_skin = () => lobbyMarks++;

        save.Reward_Skin(11);

        // False pins the order: the popup is raised before the skin is entered as owned. Entering
        // it first would make a first win look like a duplicate.
        Assert.Equal([false], ownedWhenShown);
        Assert.True(save.isBuy_Skin(11));
        Assert.True(save.isNew_Skin_index(11));
        Assert.True(save.isNew_Skin_Type(UI_Skin.house));
        Assert.False(save.isNew_Skin_Type(UI_Skin.sky));
        Assert.True(save.isNew_Skin());
        Assert.Equal(1, lobbyMarks);
        Assert.Equal(0, save.used_star);

        // This time the skin is owned, so the popup sees true and the new list still holds 11 only
        // once.
        save.Reward_Skin(11);

        Assert.Equal([false, true], ownedWhenShown);
        Assert.Equal([11], ProgressScope.Record.new_skin![UI_Skin.house]);
        // Nothing was paid for the won skin, so nothing is given back below zero.
        Assert.Equal(0, save.used_star);
    }

    [Fact]
    public void Tapping_an_owned_skin_applies_it_and_tapping_it_again_takes_it_off()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        var dressed = new List<(int, UI_Skin)>();
        SaveLinks.Skin_Change = (index, kind) => dressed.Add((index, kind));
        // Two new skins of the same kind, so applying one has to clear its own marker and leave
        // the kind marked by the other.
        save.Reward_Skin(1);
        save.Reward_Skin(2);

        save.Toggle_Apply_Skin(1);
        Assert.Equal(1, save.Get_Apply_Skin(UI_Skin.sky));
        Assert.False(save.isNew_Skin_index(1));
        Assert.True(save.isNew_Skin_Type(UI_Skin.sky));

        // Skin 2 replaces skin 1 directly in the sky slot, with no (0, sky) call to Skin_Change in
        // between.
        save.Toggle_Apply_Skin(2);
        Assert.Equal(2, save.Get_Apply_Skin(UI_Skin.sky));
        Assert.False(save.isNew_Skin_Type(UI_Skin.sky));

        save.Toggle_Apply_Skin(2);
        Assert.Equal(0, save.Get_Apply_Skin(UI_Skin.sky));
        // Taking a skin off is reported as index 0 together with the kind, which tells the
        // listener which slot to empty.
        Assert.Equal([(1, UI_Skin.sky), (2, UI_Skin.sky), (0, UI_Skin.sky)], dressed);
    }

    [Fact]
    public void A_skin_applies_to_its_own_slot()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;

        // The kind passed in disagrees with the row of skin 11, which is a house; the row decides
        // the slot and tree stays empty.
        save.Set_Apply_Skin(UI_Skin.tree, 11);

        Assert.Equal(11, save.Get_Apply_Skin(UI_Skin.house));
        Assert.Equal(0, save.Get_Apply_Skin(UI_Skin.tree));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_skin_index_without_a_row_changes_nothing(int index)
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        // More than the price of any skin listed above, so Buy_Skin has to refuse for the missing
        // row and not for lack of stars.
        save.bonus_star = 100;

        Assert.False(save.Set_buy_Skin(index));
        Assert.False(save.Buy_Skin(index));
        save.Reward_Skin(index);
        save.Set_New_Skin(index);
        save.Delete_New_Skin(index);
        save.Toggle_Apply_Skin(index);
        // 0 is the value of an empty slot and so no bad index for this call, which is why it is
        // left out.
        if (index != 0) save.Set_Apply_Skin(UI_Skin.sky, index);

        Assert.False(save.isBuy_Skin(index));
        Assert.False(save.isNew_Skin_index(index));
        // Not even an empty list per kind may be left behind, hence the check on the dictionaries
        // themselves.
        Assert.Empty(ProgressScope.Record.buy_skin!);
        Assert.Empty(ProgressScope.Record.new_skin!);
        Assert.Empty(ProgressScope.Record.apply_skin!);
        Assert.Equal(0, save.used_star);
    }
}
