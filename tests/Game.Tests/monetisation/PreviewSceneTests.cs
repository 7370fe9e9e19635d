/*
 * Boots each preview scene by name and plays it with the keyboard: Enter collects the
 * advertisement reward and Escape turns the purchase down. The constructor registers both scene
 * builders before a test boots one. After the boot several frames are stepped before the popup and
 * its focus are read, and each test ends by checking that no errors were collected.
 */
using ADSDK;
using Engine;
using Engine.UI;
using Game.DataBase;
using Game.Tests.Core;
using Game.Tests.LocalServerTests;
using Mirvel;
using Mirvel.Net;
using Mirvel.Pay;
using Mirvel.UI;
using StaticData;
using Vardon.Local;

using Game.Tests.Screens;

namespace Game.Tests.Monetisation;

/// <summary>The two preview scenes on the shipped configuration, each with its own local server and fixture role.</summary>
[Collection(ServerCollection.Name)]
public sealed class PreviewSceneTests : IDisposable
{
    readonly PreviewWorld m_World = new();
    CoreWorld m_Core => m_World.Core;

    public PreviewSceneTests()
    {
        SceneManager.Register(MonetisationPreviews.AdRewardTipsScene, MonetisationPreviews.BuildAdRewardTips);
        SceneManager.Register(MonetisationPreviews.PurchasePromptScene, MonetisationPreviews.BuildPurchasePrompt);
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The key is held for one step and released for another, so the press and the release each get
    /// a frame of their own and a later tap counts as a new press.
    /// </summary>
    void Tap(Key key)
    {
        var input = m_Core.Runtime.GetOrAddSystem<InputSystem>();
        input.Keyboard.SetKey(key, true);
        m_Core.Step();
        input.Keyboard.SetKey(key, false);
        m_Core.Step();
    }

    /// <summary>
    /// Gives null when nothing has the focus, so a comparison with a name fails cleanly instead of
    /// throwing.
    /// </summary>
    string? Focused => FocusNavigator.Of(m_Core.Runtime).Focused?.Name;

    [Fact]
    public void The_advertisement_preview_opens_the_popup_for_its_fixture_role_and_pays_on_enter()
    {
        m_Core.Runtime.Boot(MonetisationPreviews.AdRewardTipsScene);
        m_Core.Step(3);
        var popup = UIAdRewardTips.Instance!;
        Assert.Same(popup, UIPopupManager.GetInstance().Top);
        // Enter acts on the focused control, so the payment below depends on Confirm having the
        // focus without any navigation.
        Assert.Equal("Confirm", Focused);
        Assert.Equal(new[] { "钻石" }, popup.m_RewardInfoListView!.Items.Select(RewardRows.NameOf));
        int diamonds = NetPlayer.GetInstance().GetRole().Diamond;
        Tap(Key.Enter);
        Assert.Equal(diamonds + 20, NetPlayer.GetInstance().GetRole().Diamond);
        Assert.Equal(0, UIPopupManager.GetInstance().UICount());
        Assert.Empty(m_Core.Errors);
    }

    [Fact]
    public void The_purchase_preview_asks_for_its_product_and_escape_cancels()
    {
        m_Core.Runtime.Boot(MonetisationPreviews.PurchasePromptScene);
        m_Core.Step(4);
        var dialog = UIPurchasePrompt.Current!;
        Assert.Equal(("新手礼包", "$1.99", "Confirm"), (dialog.m_Name!.Text, dialog.m_Price!.Text, Focused));
        Tap(Key.Escape);
        m_Core.Step(3);
        Assert.Null(UIPurchasePrompt.Current);
        // The dialog closes on cancel as well as on purchase, so the purchase count of 0 is what
        // shows that nothing was bought.
        Assert.Equal(0, NetPlayer.GetInstance().GetBuy(MonetisationPreviews.PreviewProduct)!.Times);
        Assert.Empty(m_Core.Errors);
    }
}
