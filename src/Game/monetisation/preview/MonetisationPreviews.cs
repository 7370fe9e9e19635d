using System.Numerics;
using Engine;
using Engine.Purchasing;
using Engine.UI;
using Game.DataBase;
using Mirvel.Net;
using Mirvel.Pay;
using Pb;
using StaticData;
using Vardon.Local;

namespace Mirvel.UI;

/// <summary>
/// Looks at the advertisement popup and the purchase dialog. Each runs its own local server on a player database
/// in a temporary folder (removed at exit) with a fixture role, so nothing of the player's own data is touched.
/// </summary>
public static class MonetisationPreviews
{
    public const string AdRewardTipsScene = "Preview.AdRewardTips";
    public const string PurchasePromptScene = "Preview.PurchasePrompt";

    /// <summary>The slot and the product shown.</summary>
    public const int PreviewSlot = 1;
    public const int PreviewProduct = 11;

    public static void BuildAdRewardTips(Scene scene)
    {
        var canvas = Backdrop("商店");
        var popup = UIAdRewardTips.Create(canvas.Transform);
        PreviewStage.OwnServer("ad-preview");
        new SceneObject("Preview").AddComponent<Driver>().OnStart = () =>
        {
            var gad = NetPlayer.GetInstance().GetAD(PreviewSlot);
            if (gad == null)
            {
                Debug.LogError("preview: the fixture role has no allowance for slot " + PreviewSlot.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            popup.SetAdInfo(gad);
            UIPopupManager.GetInstance().Push(popup);
        };
    }

    public static void BuildPurchasePrompt(Scene scene)
    {
        Backdrop("商店");
        PreviewStage.OwnServer("pay-preview");
        PayManager.Store = new OfflinePurchaseService(OfflineStoreMode.Prompt) { Prompt = new UIPurchasePrompt.Asker() };
        var driver = new SceneObject("Preview").AddComponent<Driver>();
        driver.OnStart = () => PayManager.GetInstance().InitPurchase();
        driver.OnUpdate = () =>
        {
            if (!PayManager.GetInstance().IsReady || UIPurchasePrompt.Current != null) return false;
            PayManager.GetInstance().Buy(PreviewProduct);
            return true;
        };
    }

    static Canvas Backdrop(string title)
    {
        var canvas = PreviewStage.Backdrop();
        var heading = UIFactory.Label(canvas.Transform, LngTranslate.Replace(title), 40, PopupLayout.Title, TextAnchor.MiddleLeft, name: "Heading");
        heading.RectTransform.PlaceTopLeft(60, 20, 600, 60);
        return canvas;
    }

    /// <summary>Runs the preview's steps once the scene runs; <see cref="OnUpdate"/> until it answers true.</summary>
    sealed class Driver : Behaviour
    {
        public Action? OnStart;
        public Func<bool>? OnUpdate;

        protected override void Start() => OnStart?.Invoke();

        protected override void Update()
        {
            if (OnUpdate != null && OnUpdate()) OnUpdate = null;
        }
    }
}
