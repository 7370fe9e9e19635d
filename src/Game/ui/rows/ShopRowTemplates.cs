/*
 * Builds the row templates for the shop's four lists: recharges, gifts, props and blueprints. Each
 * public method asks Cached for a template by name and passes the code that makes it: Root sets
 * the size and background, the row component is added, and the small helpers create children that
 * are stored in the component's fields. Most labels are left empty here, because the component's
 * SetData writes them for each offer. The positions are fixed numbers measured from the top left
 * corner.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using StaticData;

namespace Mirvel.ListView;

/// <summary>The row templates of the shop's lists, built in code at fixed sizes.</summary>
public static class ShopRowTemplates
{
    /// <summary>
    /// The coordinates below assume this size: the buy button spans 30 to 230 across and 246 to 290
    /// down, leaving 10 at the bottom. Changing it means moving the children too.
    /// </summary>
    public static readonly Vector2 OfferSize = new(260, 300);

    static readonly Color Panel = Color.FromBytes(0x30, 0x36, 0x42, 0xF0);
    static readonly Color Dim = Color.FromBytes(0xB4, 0xB8, 0xC0);
    static readonly Color Gold = Color.FromBytes(0xE0, 0xB4, 0x1E);
    static readonly Color Badge = Color.FromBytes(0xE0, 0x25, 0x1C);

    static readonly Dictionary<string, Template> s_Templates = new(StringComparer.Ordinal);

    /// <summary>
    /// The name alone is the key, so two templates must not share one: the second would get the
    /// first one's rows. A template that has been destroyed is built again and replaces the old
    /// entry.
    /// </summary>
    static Template Cached(string name, Action<SceneObject> build)
    {
        if (!s_Templates.TryGetValue(name, out var t) || t.IsDestroyed) s_Templates[name] = t = new Template(name, build);
        return t;
    }

    static void Root(SceneObject root)
    {
        root.AddComponent<RectTransform>().SizeDelta = OfferSize;
        root.AddComponent<Image>().Color = Panel;
    }

    static Image Pic(Transform parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var i = UIFactory.Image(parent, null, color ?? Color.White, w, h, name);
        // Pictures do not catch the pointer, so a press on one goes to the row, which listens for
        // clicks itself.
        i.RaycastTarget = false;
        i.RectTransform.PlaceTopLeft(x, y, w, h);
        return i;
    }

    static Label Text(Transform parent, string name, float x, float y, float w, float h, float size, TextAnchor anchor = TextAnchor.MiddleCenter, Color? color = null)
    {
        var l = UIFactory.Label(parent, "", size, color ?? Color.White, anchor, w, h, name);
        l.RichText = true;
        l.RectTransform.PlaceTopLeft(x, y, w, h);
        return l;
    }

    static Button Buy(Transform parent, string caption)
    {
        var b = UIFactory.Button(parent, "", null, 200, 44, "BuyBtn");
        b.RectTransform.PlaceTopLeft(30, 246, 200, 44);
        b.TargetGraphic!.Color = Color.FromBytes(0xE0, 0x6A, 0x2A);
        // Relies on UIFactory.Button naming its label child "Text"; Price finds the price label by
        // the same name.
        var label = b.SceneObject.Transform.Find("Text")!.GetComponent<Label>()!;
        label.RichText = true;
        label.Text = caption;
        return b;
    }

    /// <summary>The price label inside a buy button.</summary>
    static Label Price(Button b) => b.SceneObject.Transform.Find("Text")!.GetComponent<Label>()!;

    public static Template Recharge() => Cached("ShopRecharge", root =>
    {
        Root(root);
        var row = root.AddComponent<RechargeListViewComponent>();
        var t = root.Transform;
        row.m_NameText = Text(t, "Name", 10, 8, 240, 32, 24);
        row.m_Icon = Pic(t, "Icon", 80, 48, 100, 100);
        row.m_Num = Text(t, "Num", 10, 150, 240, 30, 22, color: Gold);
        row.m_Describe = Text(t, "Describe", 10, 184, 240, 56, 16, color: Dim);
        var badge = Pic(t, "Double", 190, 44, 64, 30, Badge);
        Text(badge.Transform, "Text", 0, 0, 64, 30, 18).Text = "×2";
        row.m_DoubleIcon = badge.SceneObject;
        // Hidden until SetData finds a first purchase.
        row.m_DoubleIcon.SetActive(false);
        row.BuyBtn = Buy(t, "");
        row.m_NeedMonenyNum = Price(row.BuyBtn);
    });

    public static Template Gift() => Cached("ShopGift", root =>
    {
        Root(root);
        var row = root.AddComponent<ShopGiftListViewComponent>();
        var t = root.Transform;
        row.Name = Text(t, "Name", 10, 8, 240, 32, 24);
        row.Icon = Pic(t, "Icon", 80, 48, 100, 100);
        row.Describe = Text(t, "Describe", 10, 154, 240, 86, 16, color: Dim);
        row.BuyBtn = Buy(t, "");
        row.MoneyNum = Price(row.BuyBtn);
    });

    public static Template Prop() => Cached("ShopProp", root =>
    {
        Root(root);
        var row = root.AddComponent<ShopListViewComponent>();
        var t = root.Transform;
        row.Name = Text(t, "Name", 10, 8, 240, 32, 24);
        row.Icon = Pic(t, "Icon", 80, 48, 100, 100);
        // Lies over the lower right corner of the icon, which ends at 180 across and 148 down.
        row.Num = Text(t, "Num", 150, 124, 100, 26, 20, TextAnchor.MiddleRight, Gold);
        row.Describe = Text(t, "Describe", 10, 154, 240, 86, 16, color: Dim);
        row.BuyBtn = Buy(t, "");
        row.NeedDiamondNum = Price(row.BuyBtn);
        // SetData uses the position of the price in sciencePriceArr as the index here, so
        // TechPacks has to keep the same order: a price of 50 is index 1 and takes the second
        // sprite.
        row.scienceSprites = RowSprites.TechPacks.Select(n => (Sprite?)RowSprites.Get(n)).ToArray();
    });

    public static Template Blueprint() => Cached("ShopBlueprint", root =>
    {
        Root(root);
        var row = root.AddComponent<ShopWeaponListViewComponent>();
        var t = root.Transform;
        row.Name = Text(t, "Name", 10, 8, 240, 32, 24);
        row.Icon = Pic(t, "Icon", 90, 44, 80, 80);
        row.Property = Text(t, "Property", 10, 126, 240, 70, 14, TextAnchor.UpperLeft);
        row.Describe = Text(t, "Describe", 10, 196, 240, 46, 14, TextAnchor.UpperLeft, Dim);
        var buy = Buy(t, "");
        // Kept as an object and not as a Button, because the row shows and hides it as a whole.
        row.BuyBtn = buy.SceneObject;
        row.NeedDiamondNum = Price(buy);
        // Covers the same rectangle as the buy button. SetData shows one of the two, and the
        // template starts with this one hidden.
        var owned = Text(t, "IsBuy", 30, 246, 200, 44, 22, color: Dim);
        owned.Text = LngTranslate.Replace("已拥有");
        row.IsBuyUI = owned.SceneObject;
        row.IsBuyUI.SetActive(false);
    });
}
