/*
 * Gives the popups a common frame and turns a reward list into rows on screen. A popup first calls
 * Panel on its root, then hands the returned transform to Text and Button, which place their
 * children by offsets from its top left corner. RewardRows works inside a container the popup has
 * sized: its owner calls Clear, then Add once per reward, and each row's position follows from how
 * many were added since the last Clear.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.DataBase;
using StaticData;

namespace Mirvel.UI;

/// <summary>The look shared by the advertisement and purchase popups: a dimmed backdrop and a centred panel.</summary>
internal static class PopupLayout
{
    /// <summary>
    /// The fourth byte is alpha: 0x99 is 153 of 255, or 60 %, so the scene still shows through.
    /// </summary>
    public static readonly Color Backdrop = Color.FromBytes(0, 0, 0, 0x99);
    public static readonly Color PanelColor = Color.FromBytes(0x26, 0x2B, 0x35, 0xF6);
    public static readonly Color Title = Color.FromBytes(0xE1, 0x6B, 0x2B);
    public static readonly Color Row = Color.FromBytes(0x33, 0x39, 0x45);
    public static readonly Color Note = Color.FromBytes(0xC8, 0xCC, 0xD4);

    /// <summary>Fills the screen's root: backdrop, then the panel of the given size; returns the panel.</summary>
    public static Transform Panel(SceneObject root, float width, float height)
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = Backdrop;
        var panel = UIFactory.Panel(root.Transform, PanelColor, "Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(width, height));
        return panel.Transform;
    }

    public static Label Text(Transform parent, string text, float size, Color color, TextAnchor anchor, float x, float y, float w, float h, string name)
    {
        var l = UIFactory.Label(parent, text, size, color, anchor, name: name);
        l.RectTransform.PlaceTopLeft(x, y, w, h);
        return l;
    }

    /// <summary>
    /// The size is fixed at 200 by 56, so callers only choose the corner and must leave that much
    /// room.
    /// </summary>
    public static Button Button(Transform parent, string text, float x, float y, Action click, string name)
    {
        var b = UIFactory.Button(parent, text, click, 200, 56, name);
        b.RectTransform.PlaceTopLeft(x, y, 200, 56);
        return b;
    }
}

/// <summary>A column of reward rows (name and count), rebuilt from a list of rewards.</summary>
public sealed class RewardRows
{
    /// <summary>
    /// The distance from one row's top to the next; the row itself is 6 shorter, which leaves the
    /// gap.
    /// </summary>
    public const float RowHeight = 46f;
    readonly Transform m_Content;
    readonly float m_Width;
    readonly List<RewardInfo> m_Items = new();
    /// <summary>
    /// Runs parallel to m_Items, one object per reward in the same order.
    /// </summary>
    readonly List<SceneObject> m_Rows = new();

    public RewardRows(Transform content, float width)
    {
        m_Content = content;
        m_Width = width;
    }

    public IReadOnlyList<RewardInfo> Items => m_Items;

    public void Clear()
    {
        m_Items.Clear();
        // A row may already be gone, for instance along with its parent, so only live ones are
        // destroyed.
        foreach (var r in m_Rows) if (!r.IsDestroyed) EngineObject.Destroy(r);
        m_Rows.Clear();
    }

    public void Add(RewardInfo reward)
    {
        // Read before the reward is added, so the first row sits at 0 and the third at 2 × 46 =
        // 92.
        int index = m_Items.Count;
        m_Items.Add(reward);
        var row = UIFactory.Create("Reward" + reward.id.ToString(System.Globalization.CultureInfo.InvariantCulture), m_Content, m_Width, RowHeight - 6);
        row.PlaceTopLeft(0, index * RowHeight, m_Width, RowHeight - 6);
        row.SceneObject.AddComponent<Image>().Color = PopupLayout.Row;
        var name = UIFactory.Label(row.Transform, NameOf(reward), 22, Color.White, TextAnchor.MiddleLeft, name: "Name");
        name.RectTransform.Stretch(16, 0, 120, 0);
        var count = UIFactory.Label(row.Transform, "×" + reward.count.ToString(System.Globalization.CultureInfo.InvariantCulture), 22, PopupLayout.Title, TextAnchor.MiddleRight, name: "Count");
        // With a width of 520 the count runs from 390 to 504, right-aligned.
        count.RectTransform.Stretch(m_Width - 130, 0, 16, 0);
        m_Rows.Add(row.SceneObject);
    }

    /// <summary>The reward's name in the display language.</summary>
    public static string NameOf(RewardInfo reward)
    {
        // A missing row or a ConfigDatabaseException gives an empty name, so the reward still gets
        // its row and count.
        try
        {
            // Diamonds and science points take a fixed text and ignore the id; props look it up in
            // cfg_prop, and every other type in cfg_Item_original.
            return reward.type switch
            {
                RewardType.Diamond => LngTranslate.Replace("钻石"),
                RewardType.Science => LngTranslate.Replace("科技点"),
                RewardType.Prop => ManagerConfig.GetInstance().GetConfig<cfg_prop>(reward.id)?.GetName() ?? "",
                _ => ManagerConfig.GetInstance().GetConfig<cfg_Item_original>(reward.id)?.GetName() ?? "",
            };
        }
        catch (ConfigDatabaseException) { return ""; }
    }
}
