/*
 * Builds user-interface objects in code: cached row templates for lists, and panels placed
 * straight under a given parent. A template method passes a name and a build delegate to Cached;
 * the delegate sizes the root, adds the row component and assigns the child controls to its
 * fields. Root, Pic, Text, Btn and Gauge do the shared creation, with child positions counted from
 * the parent's top left. QuickEat, EquipSlots, HandCard and Picker keep the object inactive while
 * they add components and assign fields, then activate it, so that Awake and OnEnable find
 * everything in place.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.UI;
using StaticData;
using Vardon;
using Vardon.HUD;
using BuildType = Pb.BuildData.Types.BuildType;

namespace Mirvel.ListView;

/// <summary>The row templates of the bag, guide, trader, build-list and recipe lists, and the hand and eat panels, built in code.</summary>
public static class HomeRowTemplates
{
    /// <summary>
    /// Each size is the frame for the fixed child coordinates in its builder, so changing one means
    /// checking those. In ItemData, for example, Name runs from x 94 to 244, and Weight from 244 to
    /// 316 inside the 320 width.
    /// </summary>
    public static readonly Vector2 BagSize = new(100, 120), ItemDataSize = new(320, 100), BuildSize = new(320, 84),
        GuideSize = new(84, 84), MonsterSize = new(460, 100), TraderSize = new(600, 150), GoodSize = new(64, 62),
        RecipeSize = new(760, 130);

    static readonly Color Panel = Color.FromBytes(0x30, 0x36, 0x42, 0xF0);
    static readonly Color Dim = Color.FromBytes(0xB4, 0xB8, 0xC0);
    static readonly Color Accent = Color.FromBytes(0xE1, 0x6B, 0x2B);

    static readonly Dictionary<string, Template> s_Templates = new(StringComparer.Ordinal);

    /// <summary>
    /// On a hit the build delegate is ignored and the template of that name is returned. Anything
    /// that alters the result must therefore be part of the name, as BuildList and Recipe do with
    /// their parameter. A destroyed template is replaced under the same key.
    /// </summary>
    static Template Cached(string name, Action<SceneObject> build)
    {
        if (!s_Templates.TryGetValue(name, out var t) || t.IsDestroyed) s_Templates[name] = t = new Template(name, build);
        return t;
    }

    static Image Root(SceneObject root, Vector2 size, Sprite? sprite = null)
    {
        root.AddComponent<RectTransform>().SizeDelta = size;
        var img = root.AddComponent<Image>();
        // Without a sprite the plain rectangle takes the panel colour; with one it stays white, so
        // the sprite's own colours are not tinted.
        img.Color = sprite == null ? Panel : Color.White;
        img.Sprite = sprite;
        return img;
    }

    static Image Pic(Transform parent, string name, float x, float y, float w, float h, Color? color = null, Sprite? sprite = null)
    {
        var i = UIFactory.Image(parent, sprite, color ?? Color.White, w, h, name);
        // Pictures take no pointer hits, so a click on an icon goes to the row or button beneath
        // it.
        i.RaycastTarget = false;
        i.RectTransform.PlaceTopLeft(x, y, w, h);
        return i;
    }

    /// <summary>
    /// Starts empty, since the text is left to the row or panel component; fixed captions assign
    /// Text on the returned label.
    /// </summary>
    static Label Text(Transform parent, string name, float x, float y, float w, float h, float size = 20, TextAnchor anchor = TextAnchor.MiddleLeft, Color? color = null)
    {
        var l = UIFactory.Label(parent, "", size, color ?? Color.White, anchor, w, h, name);
        l.RichText = true;
        l.RectTransform.PlaceTopLeft(x, y, w, h);
        return l;
    }

    static Button Btn(Transform parent, string name, string caption, float x, float y, float w, float h)
    {
        var b = UIFactory.Button(parent, caption, null, w, h, name);
        b.RectTransform.PlaceTopLeft(x, y, w, h);
        return b;
    }

    /// <summary>A progress bar: a slider without a handle that takes no input.</summary>
    static Slider Gauge(Transform parent, string name, float x, float y, float w, float h)
    {
        // The range 0 to 1 means that callers write a fraction, as UIEquipInfo does with HP
        // divided by the maximum.
        var s = UIFactory.Slider(parent, 0, 1, 0, false, w, h, name);
        s.RectTransform.PlaceTopLeft(x, y, w, h);
        s.Interactable = false;
        s.HandleRect?.SceneObject.SetActive(false);
        if (s.Transform.Find("Background")?.GetComponent<Image>() is { } back) back.Color = Color.FromBytes(0x10, 0x12, 0x16);
        return s;
    }

    static Sprite Normal => RowSprites.Get(RowSprites.Normal);
    static Sprite Select => RowSprites.Get(RowSprites.Select);

    // Bag and item data ---------------------------------------------------------------------------------

    public static Template Bag() => Cached("Bag", root =>
    {
        Root(root, BagSize, Normal);
        var row = root.AddComponent<BagListViewComponent>();
        // Icon, count and name share one parent, so the row can hide its contents as a whole and
        // leave the background showing.
        var have = UIFactory.Create("HaveProp", root.Transform, BagSize.X, BagSize.Y);
        have.PlaceTopLeft(0, 0, BagSize.X, BagSize.Y);
        row.HaveProp = have.SceneObject;
        row.Icon = Pic(have.Transform, "Icon", 18, 8, 64, 64);
        row.Num = Text(have.Transform, "Num", 4, 52, BagSize.X - 10, 22, 16, TextAnchor.MiddleRight);
        row.Name = Text(have.Transform, "Name", 2, 80, BagSize.X - 4, 34, 14, TextAnchor.MiddleCenter, Dim);
        row.SelectIcon = Select;
        row.NormalIcon = Normal;
    });

    public static Template ItemData() => Cached("ItemData", root =>
    {
        Root(root, ItemDataSize);
        var row = root.AddComponent<ItemDataListViewComponent>();
        var t = root.Transform;
        row.IconBg = Pic(t, "IconBg", 6, 10, 80, 80, sprite: Normal);
        // Child of IconBg, so x and y count from its corner: 8 + 64 + 8 fills the 80 box, and the
        // icon moves with its frame.
        row.Icon = Pic(row.IconBg.Transform, "Icon", 8, 8, 64, 64);
        row.Num = Text(row.IconBg.Transform, "Num", 0, 58, 76, 20, 14, TextAnchor.MiddleRight);
        row.Name = Text(t, "Name", 94, 4, 150, 26, 18);
        row.Weight = Text(t, "Weight", 244, 4, 72, 26, 14, TextAnchor.MiddleRight, Dim);
        row.Attribute = Text(t, "Attribute", 94, 32, 222, 64, 13, TextAnchor.UpperLeft);
        row.SelectIcon = Select;
        row.NormalIcon = Normal;
    });

    /// <summary>
    /// One row type with two layouts, each cached under its own name. With putDown the cost icon,
    /// count and two buttons are built; otherwise the property text and the lock cover. Fields of
    /// the other layout are not assigned here, so row code has to go by IsPutDownUI or check for
    /// null.
    /// </summary>
    public static Template BuildList(bool putDown = true) => Cached(putDown ? "BuildPutDown" : "BuildLab", root =>
    {
        Root(root, BuildSize);
        var row = root.AddComponent<BuildListViewComponent>();
        var t = root.Transform;
        row.IsPutDownUI = putDown;
        row.Icon = Pic(t, "Icon", 6, 6, 72, 72);
        row.Name = Text(t, "Name", 86, 4, 150, 28, 18);
        if (putDown)
        {
            row.NeedPropIcon = Pic(t, "NeedPropIcon", 86, 38, 40, 40);
            row.Num = Text(t, "Num", 130, 38, 60, 40, 18);
            row.ItemTipsBtn = Btn(t, "ItemTipsBtn", "?", 196, 44, 28, 28);
            row.PutDownBtn = Btn(t, "PutDownBtn", LngTranslate.Replace("放置"), 232, 40, 82, 36);
        }
        else
        {
            row.Property = Text(t, "Property", 86, 30, 228, 52, 13, TextAnchor.UpperLeft);
            // Covers the whole row, created last so that it lies over the rest, and starts hidden.
            // The caption is its child, so both appear together.
            var lockPanel = Pic(t, "Lock", 0, 0, BuildSize.X, BuildSize.Y, Color.FromBytes(0, 0, 0, 0xA0));
            Text(lockPanel.Transform, "Text", 0, 0, BuildSize.X - 8, 30, 16, TextAnchor.MiddleRight, Accent).Text = LngTranslate.Replace("未解锁");
            lockPanel.SceneObject.SetActive(false);
            row.Lock = lockPanel.SceneObject;
        }
    });

    // Guide and monsters ---------------------------------------------------------------------------------

    public static Template GuideMaterial() => Cached("GuideMaterial", root =>
    {
        Root(root, GuideSize, Normal);
        var row = root.AddComponent<GuideMaterialListViewComponent>();
        row.Icon = Pic(root.Transform, "Icon", 10, 10, 64, 64);
        row.SelectIcon = Select;
        row.NormalIcon = Normal;
    });

    public static Template GuideWeapon() => Cached("GuideWeapon", root =>
    {
        Root(root, GuideSize, Normal);
        var row = root.AddComponent<GuideWeaponListViewComponent>();
        row.Icon = Pic(root.Transform, "Icon", 10, 10, 64, 64);
        row.SelectIcon = Select;
        row.NormalIcon = Normal;
    });

    public static Template Monster() => Cached("Monster", root =>
    {
        Root(root, MonsterSize);
        var row = root.AddComponent<MonsterListViewComponent>();
        row.Icon = Pic(root.Transform, "Icon", 10, 10, 80, 80);
        row.Name = Text(root.Transform, "Name", 100, 6, 350, 30, 22);
        row.Describe = Text(root.Transform, "Describe", 100, 38, 350, 56, 15, TextAnchor.UpperLeft, Dim);
    });

    // Trader -------------------------------------------------------------------------------------------

    public static Template Good() => Cached("FightShopItem", root =>
    {
        Root(root, GoodSize, Normal);
        var row = root.AddComponent<FightShopItemListViewComponent>();
        row.Icon = Pic(root.Transform, "Icon", 12, 2, 40, 40);
        row.Num = Text(root.Transform, "Num", 0, 26, GoodSize.X - 3, 18, 14, TextAnchor.MiddleRight);
        row.Name = Text(root.Transform, "Name", 0, 44, GoodSize.X, 18, 12, TextAnchor.MiddleCenter, Dim);
    });

    public static Template Trader() => Cached("FightShop", root =>
    {
        Root(root, TraderSize);
        var row = root.AddComponent<FightShopListViewComponent>();
        var t = root.Transform;
        row.m_GiftName = Text(t, "GiftName", 12, 6, 360, 30, 22);
        // The goods run in one line. Five tiles with their gaps take 5 * 64 + 4 * 6 = 344 of the
        // 380 width; a sixth would need 414 and run past the list's edge.
        var goods = UIFactory.ListView<FightShopItemListView>(t, Good(), 380, GoodSize.Y, vertical: false, name: "Goods");
        goods.RectTransform.PlaceTopLeft(12, 44, 380, GoodSize.Y);
        goods.Tiles = false;
        goods.Spacing = new Vector2(6, 6);
        goods.ItemSize = GoodSize;
        goods.IsNeedSrollRect = false;
        row.m_FightShopItemListView = goods;
        row.m_TicketIcon = Pic(t, "TicketIcon", 410, 8, 36, 36);
        row.m_TicketName = Text(t, "TicketName", 450, 8, 90, 36, 16);
        row.m_TicketNum = Text(t, "TicketNum", 540, 8, 50, 36, 18, TextAnchor.MiddleRight);
        row.m_TicketBuyBtn = Btn(t, "TicketBuyBtn", LngTranslate.Replace("兑换"), 410, 52, 180, 40);
        var ad = Btn(t, "WatchMovieBuyBtn", "", 410, 100, 180, 40);
        row.m_AdReward = ad.SceneObject.AddComponent<FightShopAD>();
        row.m_AdReward.m_Time = Text(ad.Transform, "Time", 4, 0, 172, 40, 14, TextAnchor.MiddleCenter);
        // Hidden until something activates it through m_WatchMovieBuyBtn. FightShopAD sits on the
        // same object and its Time label inside the button, so they go with it.
        ad.SceneObject.SetActive(false);
        row.m_WatchMovieBuyBtn = ad.SceneObject;
        row.m_WatchMovieResidueNum = Text(t, "ResidueNum", 12, 112, 380, 30, 16, color: Dim);
    });

    // Recipes -------------------------------------------------------------------------------------------

    public static Template Recipe(BuildType building) => Cached("Composite" + building, root => BuildRecipe<CompositeListComponent>(root, building));

    /// <summary>
    /// Cached apart from the Recipe templates, whose names carry the building because BuildNetId is
    /// stored in the template; one shared name would return the first building's rows for all.
    /// </summary>
    public static Template LabRecipe() => Cached("BuildComposite", root => BuildRecipe<BuildCompositeListComponent>(root, BuildType.Laboratory));

    /// <summary>
    /// Both recipe rows share this layout, from left to right: icon, texts, cost list, then an
    /// operation column 136 wide. Controls that only one row type has are built behind the type
    /// tests on row.
    /// </summary>
    static void BuildRecipe<T>(SceneObject root, BuildType building) where T : RecipeRowBase, new()
    {
        Root(root, RecipeSize);
        var row = root.AddComponent<T>();
        var t = root.Transform;
        row.BuildNetId = building;
        row.Icon = Pic(t, "Icon", 10, 20, 90, 90);
        row.Num = Text(row.Icon.Transform, "Num", 0, 66, 86, 22, 16, TextAnchor.MiddleRight);
        row.Name = Text(t, "Name", 110, 6, 250, 30, 22);
        if (row is CompositeListComponent c)
        {
            c.Attribute = Text(t, "Attribute", 110, 38, 250, 50, 13, TextAnchor.UpperLeft);
            c.NeedEnergy = Text(t, "NeedEnergy", 110, 94, 250, 28, 16);
        }
        // Runs from x 364 to 620, between the texts, which end at 360, and the operation column at
        // 624. The list's size appears in this call and the next and has to stay the same in both.
        var costs = RowTemplates.List<ItemInfoListView>(t, RowTemplates.Cost(), new Vector2(256, 118), RowTemplates.CostSize, false, "NeedPropList");
        costs.RectTransform.PlaceTopLeft(364, 6, 256, 118);
        costs.Spacing = new Vector2(4, 4);
        costs.Padding = new Padding(2, 2, 2, 2);
        row.NeedPropList = costs;
        row.NotOperateText = Text(t, "NotOperateText", 626, 20, 126, 90, 16, TextAnchor.MiddleCenter, Accent);
        // Shares the right-hand column with NotOperateText and, having a background of its own and
        // being created later, covers that text while active.
        var operate = UIFactory.Create("CanOperateUI", t, 136, RecipeSize.Y);
        operate.PlaceTopLeft(624, 0, 136, RecipeSize.Y);
        var panel = operate.SceneObject.AddComponent<Image>();
        panel.Color = Panel;
        row.CanOperateUI = operate.SceneObject;
        var o = operate.Transform;
        row.NeedTime = Text(o, "NeedTime", 4, 12, 128, 30, 18, TextAnchor.MiddleCenter);
        row.NeedTimeSlider = Gauge(o, "NeedTimeSlider", 4, 50, 128, 18);
        row.NeedTimeSlider.SceneObject.SetActive(false);
        // Child of the slider, so it is hidden with it. The -22 lifts it above the bar, to y 28 in
        // the column, over the place of NeedTime.
        row.ResidueTime = Text(row.NeedTimeSlider.Transform, "ResidueTime", 0, -22, 128, 20, 14, TextAnchor.MiddleCenter);
        row.MakeBtn = Btn(o, "MakeBtn", LngTranslate.Replace("制作"), 4, 80, 128, 42);
        // Takes the same rectangle as MakeBtn and starts hidden; whoever shows one has to hide the
        // other.
        var get = Btn(o, "GetBtn", LngTranslate.Replace("领取"), 4, 80, 128, 42);
        get.SceneObject.SetActive(false);
        row.GetBtn = get.SceneObject;
        if (row is BuildCompositeListComponent lab)
        {
            // A third button on that rectangle, only in laboratory rows. It starts both hidden and
            // not interactable, so making it clickable takes two changes.
            lab.AddSpeedBtn = Btn(o, "AddSpeedBtn", LngTranslate.Replace("加速"), 4, 80, 128, 42);
            lab.AddSpeedBtn.Interactable = false;
            lab.AddSpeedBtn.SceneObject.SetActive(false);
        }
    }

    // Hand, equipment and eat panels -----------------------------------------------------------------

    /// <summary>The battle HUD's weapon box.</summary>
    public static HUDWeaponInfo WeaponBox(Transform parent)
    {
        var box = UIFactory.Panel(parent, Color.FromBytes(0x26, 0x2B, 0x35, 0xD0), "HUDWeaponInfo");
        box.RectTransform.PlaceTopLeft(1000, 160, 260, 96);
        var info = box.SceneObject.AddComponent<HUDWeaponInfo>();
        var t = box.Transform;
        info.m_EventName = EventName.WeaponInfo;
        info.m_WeaponIcon = Pic(t, "WeaponIcon", 8, 8, 64, 64);
        info.m_NO = Text(t, "NO", 8, 72, 64, 20, 14, TextAnchor.MiddleCenter, Dim);
        info.m_ActualBulletsAndClips = Text(t, "ActualBulletsAndClips", 80, 6, 70, 34, 28, TextAnchor.MiddleRight);
        info.m_ActualClips = Text(t, "ActualClips", 152, 10, 100, 30, 20, color: Dim);
        var gaugeBack = Pic(t, "BulletsBack", 80, 44, 172, 10, Color.FromBytes(0x10, 0x12, 0x16, 0xC0));
        info.m_ActualBulletsRate = Pic(gaugeBack.Transform, "ActualBulletsRate", 0, 0, 172, 10, Accent);
        // Filled horizontally, the image shows a part of its width according to its fill amount,
        // so the bar shrinks over BulletsBack without being resized.
        info.m_ActualBulletsRate.Type = ImageType.Filled;
        info.m_ActualBulletsRate.FillMethod = FillMethod.Horizontal;
        info.m_DurableSlider = Gauge(t, "DurableSlider", 80, 62, 110, 14);
        info.m_DurableNum = Text(t, "DurableNum", 192, 58, 60, 22, 14, TextAnchor.MiddleRight);
        info.m_WeaponLevel = Text(t, "WeaponLevel", 192, 76, 60, 18, 14, TextAnchor.MiddleRight, Accent);
        return info;
    }

    /// <summary>The quick-eat panel: six slots in the first section of an accordion that the eat-list key folds.</summary>
    public static UIEatListManager QuickEat(Transform parent)
    {
        var rt = UIFactory.Create("UIEatListManager", parent, 420, 84);
        rt.PlaceTopLeft(530, 530, 420, 84);
        // Kept inactive so that the manager and slots wake only after their fields are set; the
        // SetActive(true) at the end starts them.
        rt.SceneObject.SetActive(false);
        var manager = rt.SceneObject.AddComponent<UIEatListManager>();
        var accordion = rt.SceneObject.AddComponent<Accordion>();
        var content = UIFactory.Panel(rt.Transform, Color.FromBytes(0x26, 0x2B, 0x35, 0xD0), "QuickEat");
        content.RectTransform.Stretch();
        for (int i = 1; i <= 6; i++)
        {
            var slotRt = UIFactory.Create("Eat" + RowUI.Int(i), content.Transform, 64, 76);
            // Slots are 64 wide with a step of 69, a gap of 5: the first starts at 6, the sixth at
            // 351 and ends at 415 of 420.
            slotRt.PlaceTopLeft(6 + (i - 1) * 69, 4, 64, 76);
            slotRt.SceneObject.SetActive(false);
            var back = slotRt.SceneObject.AddComponent<Image>();
            back.Sprite = Normal;
            var button = slotRt.SceneObject.AddComponent<Button>();
            button.TargetGraphic = back;
            // The tutorial has the player bandage up here after the first heavy hit.
            if (i == 3) GuideSteps.Step(button, GuideSteps.QuickEat, endsInvincibility: true);
            var slot = slotRt.SceneObject.AddComponent<UIEatShortcuts>();
            // From 1 to 6, the value UIEatShortcuts looks for in the food configuration; the Key
            // label shows the same number.
            slot.useIndex = i;
            slot.m_Icon = Pic(slotRt.Transform, "Icon", 12, 4, 40, 40);
            slot.m_Num = Text(slotRt.Transform, "Num", 0, 30, 60, 16, 14, TextAnchor.MiddleRight);
            slot.m_NameText = Text(slotRt.Transform, "Name", 0, 50, 64, 22, 12, TextAnchor.MiddleCenter, Dim);
            Text(slotRt.Transform, "Key", 2, 2, 16, 16, 12, color: Accent).Text = RowUI.Int(i);
            // Only marks the slot active. Its OnEnable waits for the panel root, which is still
            // inactive.
            slotRt.SceneObject.SetActive(true);
        }
        // The only section added here, and so Items[0], the one that UIEatListManager.Change
        // folds.
        accordion.AddItem(null, content.SceneObject, false);
        manager.m_Operation = accordion;
        rt.SceneObject.SetActive(true);
        return manager;
    }

    /// <summary>The three worn-equipment slots (hat, cloth, shoe) in a column.</summary>
    public static UIEquipInfo[] EquipSlots(Transform parent, float x, float y)
    {
        var slots = new UIEquipInfo[3];
        var types = new[] { VdItemBase.ItemType.Hat, VdItemBase.ItemType.Cloth, VdItemBase.ItemType.Shoe };
        for (int i = 0; i < 3; i++)
        {
            var rt = UIFactory.Create("Equip" + types[i], parent, 90, 100);
            // A height of 100 and a gap of 8, giving tops at y, y + 108 and y + 216.
            rt.PlaceTopLeft(x, y + i * 108, 90, 100);
            // UIEquipInfo looks up its piece by m_ItemType when enabled. Activated before the
            // assignment, every slot would look up the default type, Hat.
            rt.SceneObject.SetActive(false);
            rt.SceneObject.AddComponent<Image>().Sprite = Normal;
            var slot = rt.SceneObject.AddComponent<UIEquipInfo>();
            slot.m_ItemType = types[i];
            slot.m_EquipIcon = Pic(rt.Transform, "EquipIcon", 13, 6, 64, 64);
            slot.m_DurabilitySlider = Gauge(rt.Transform, "DurabilitySlider", 6, 74, 78, 10);
            slot.m_DurableNum = Text(rt.Transform, "DurableNum", 0, 82, 90, 18, 13, TextAnchor.MiddleCenter);
            rt.SceneObject.SetActive(true);
            slots[i] = slot;
        }
        return slots;
    }

    /// <summary>One hand-slot card; <paramref name="slotNumber"/> 1-3 is what its add button hands the picker.</summary>
    public static UIWeaponInfo HandCard(Transform parent, WeaponLocation type, float x, float y, UIEquipListCtrl? picker = null, int slotNumber = 0)
    {
        var rt = UIFactory.Create("Weapon" + type, parent, 300, 120);
        rt.PlaceTopLeft(x, y, 300, 120);
        rt.SceneObject.SetActive(false);
        rt.SceneObject.AddComponent<Image>().Color = Panel;
        var card = rt.SceneObject.AddComponent<UIWeaponInfo>();
        var t = rt.Transform;
        card.m_Type = type;
        // A picker is what lets the card offer a weapon for its slot; without one the flag is
        // false and no add button is built.
        card.m_IsNeedPickUpEquip = picker != null;
        var typeText = Text(t, "WeaponTypeText", 8, 4, 200, 24, 16, color: Dim);
        typeText.Text = LngTranslate.Replace(type switch
        {
            WeaponLocation.NO1 => "近战武器",
            WeaponLocation.NO2 => "主武器",
            WeaponLocation.NO3 => "副武器",
            _ => "武器",
        });
        card.m_WeaponTypeText = typeText.SceneObject;
        var infoUi = UIFactory.Create("WeaponInfoUI", t, 300, 92);
        infoUi.PlaceTopLeft(0, 28, 300, 92);
        card.m_WeaponInfoUI = infoUi.SceneObject;
        var content = UIFactory.Create("InfoContent", infoUi.Transform, 300, 92);
        content.PlaceTopLeft(0, 0, 300, 92);
        card.m_InfoContent = content.SceneObject;
        card.m_EquipIcon = Pic(content.Transform, "EquipIcon", 8, 4, 80, 80);
        card.m_EquipName = Text(content.Transform, "EquipName", 96, 4, 196, 28, 20);
        card.m_DurableSlider = Gauge(content.Transform, "DurableSlider", 96, 44, 140, 14);
        card.m_DurableNum = Text(content.Transform, "DurableNum", 240, 40, 54, 22, 14, TextAnchor.MiddleRight);
        // Parented to WeaponInfoUI and not to InfoContent, so that the text can show while the
        // content is hidden. Its y of -24 is relative to a parent at 28, which puts it 4 below the
        // card's top, and its height of 112 ends at 116 of 120.
        card.m_Attribute = Text(infoUi.Transform, "Attribute", 8, -24, 220, 112, 14, TextAnchor.UpperLeft);
        card.m_Attribute.SceneObject.SetActive(false);
        card.m_AttributeTog = UIFactory.Toggle(t, LngTranslate.Replace("属性"), false, null, 80, 28, "AttributeTog");
        card.m_AttributeTog.RectTransform.PlaceTopLeft(214, 2, 80, 28);
        if (picker != null)
        {
            var add = Btn(t, "AddBtn", "+", 110, 40, 80, 60);
            int n = slotNumber;
            // slotNumber must fit type, since the picker derives its location from the number
            // alone: 1 for NO2, 2 for NO3, 3 for NO1. The default 0 leads to None.
            add.OnClick.AddListener(() => picker.OnAddEquip(n));
            add.SceneObject.SetActive(false);
            card.m_AddBtn = add.SceneObject;
        }
        rt.SceneObject.SetActive(true);
        return card;
    }

    /// <summary>The hand-slot picker: a list of the bag's weapons for the chosen slot, hidden until a slot asks for it.</summary>
    public static UIEquipListCtrl Picker(Transform parent, float x, float y)
    {
        var rt = UIFactory.Create("UIEquipListCtrl", parent, 340, 430);
        rt.PlaceTopLeft(x, y, 340, 430);
        // Inactive while being built: UIEquipListCtrl gives the list its DataSource in Awake and
        // subscribes to its clicks in OnEnable, so m_EquipListView must be assigned before
        // activation.
        rt.SceneObject.SetActive(false);
        rt.SceneObject.AddComponent<Image>().Color = Color.FromBytes(0x1A, 0x1E, 0x26, 0xF4);
        var ctrl = rt.SceneObject.AddComponent<UIEquipListCtrl>();
        Text(rt.Transform, "Title", 10, 4, 320, 30, 20).Text = LngTranslate.Replace("选择武器");
        var list = RowTemplates.List<ItemDataListView>(rt.Transform, ItemData(), new Vector2(336, 392), ItemDataSize, false, "EquipList");
        list.RectTransform.PlaceTopLeft(2, 36, 336, 392);
        ctrl.m_EquipListView = list;
        // Built shown so the picker wakes with its list, then hidden until a slot asks.
        rt.SceneObject.SetActive(true);
        // Runs OnDisable, which drops the click subscription until OnAddEquip activates the panel
        // again.
        rt.SceneObject.SetActive(false);
        return ctrl;
    }
}
