using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.UI;
using Pb;
using StaticData;
using Vardon;
using Vardon.Building;
using BuildType = Pb.BuildData.Types.BuildType;

namespace Mirvel.ListView;

/// <summary>
/// The load the rows are measured under, headless at 1280×720: a bag list of 1,000 stacks beside a list of 1,000
/// kitchen recipe rows with their cost lists, a third of them with a running order. The lists scroll on demand;
/// a frame is one step of the fixed 1/60 s clock.
/// </summary>
public sealed class RowsLoad : IDisposable
{
    public const float Frame = 1f / 60f, ScrollSpeed = 900f;
    public const int Entries = 1000;

    public readonly Runtime Runtime = new();
    public readonly BagListView Bag;
    public readonly CompositeListView Recipes;
    public readonly VdComposite Kitchen;
    readonly float[] m_Direction = { 1f, 1f };
    int m_Frame;

    public RowsLoad()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var calendar = new SceneObject("Calendar").AddComponent<VdCalendar>();
        // The player carries some of the materials; it stands still.
        var player = new SceneObject("Player").AddComponent<VdCharacterInventory>();
        Runtime.Step(Frame);
        player.Inventory.AddItem(2016, 3, false, true);
        player.Inventory.AddItem(2019, 1, false, true);
        player.Enabled = false;

        var kitchenTemplate = Array.Find(BuildingTemplates.All(), t => t.Name == "Build_Kitchen")!;
        Kitchen = SceneObject.Instantiate(kitchenTemplate, new Vector3(0, 0, -200), Quaternion.Identity).GetComponent<VdComposite>()!;
        Kitchen.Set(new BuildData { Cid = 50143, Health = 100, BuildStatus = (int)BuildStatus.Idle });
        new SceneObject("UIKitchenMgr").AddComponent<UIKitchenMgr>().m_Build = Kitchen;

        var recipes = RowUI.Configs<cfg_composite>().FindAll(c => c.bid == BuildingTemplates.Kitchen || c.bid == BuildingTemplates.MedicineChest);
        // A third of the recipe kinds have an order running for longer than any run.
        int now = calendar.GetTime();
        for (int i = 0; i < recipes.Count; i += 3) Kitchen.GetComposites().Add(new Vardon.Building.CompositeItem(recipes[i].id, now + 100_000_000));

        var items = RowUI.Configs<cfg_Item_original>();
        var equips = RowUI.Configs<cfg_equip>().FindAll(e => e.level == 1);
        var stacks = new List<VdItemBase>(Entries);
        for (int i = 0; stacks.Count < Entries; i++)
        {
            if (i % 5 == 4 && equips.Count > 0) stacks.Add(new VdWeapon(equips[i / 5 % equips.Count].id, 1 + i % 3));
            else stacks.Add(new VdItem(items[i % items.Count].id, 1 + i * 7 % 60));
        }
        var rows = new List<cfg_composite>(Entries);
        for (int i = 0; i < Entries; i++) rows.Add(recipes[i % recipes.Count]);

        var canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        Bag = RowTemplates.List<BagListView>(canvas.Transform, HomeRowTemplates.Bag(), new Vector2(460, 700), HomeRowTemplates.BagSize, true, "Bag");
        Bag.RectTransform.PlaceTopLeft(10, 10, 460, 700);
        Bag.DataSource = new ObservableList<VdItemBase>(stacks);
        Recipes = RowTemplates.List<CompositeListView>(canvas.Transform, HomeRowTemplates.Recipe(BuildType.Kitchen), new Vector2(780, 700),
            HomeRowTemplates.RecipeSize, false, "Recipes");
        Recipes.RectTransform.PlaceTopLeft(490, 10, 780, 700);
        Recipes.DataSource = new ObservableList<cfg_composite>(rows);
        Runtime.Step(Frame);
        Runtime.Step(Frame);
    }

    /// <summary>Moves a list by one frame's scroll, turning at either end.</summary>
    void Scroll(ListViewBase list, int which)
    {
        var content = list.Content;
        var view = list.ScrollRect?.Viewport ?? list.RectTransform;
        if (content == null) return;
        float max = MathF.Max(0, content.SizeDelta.Y - view.Rect.Height);
        var p = content.AnchoredPosition;
        p.Y += m_Direction[which] * ScrollSpeed * Frame;
        if (p.Y >= max) { p.Y = max; m_Direction[which] = -1f; }
        else if (p.Y <= 0) { p.Y = 0; m_Direction[which] = 1f; }
        content.AnchoredPosition = p;
    }

    /// <summary>One frame of the bag scrolling, a shown stack reported changed every 0.1 s.</summary>
    public void BagFrame()
    {
        Scroll(Bag, 0);
        if (++m_Frame % 6 == 0 && Bag.GetRow(Bag.VisibleRange.First + 1) is { Item: { } item }) EventHandler.ExecuteEvent(EventName.OnUpdateItem, item.ID);
        Runtime.Step(Frame);
    }

    /// <summary>One frame of the recipe list scrolling.</summary>
    public void RecipeFrame()
    {
        Scroll(Recipes, 1);
        Runtime.Step(Frame);
    }

    /// <summary>One frame with both lists still (the running orders move on).</summary>
    public void StillFrame() => Runtime.Step(Frame);

    public void Dispose() => Runtime.Dispose();
}
