using System.Globalization;
using Engine;
using Engine.UI;
using Vardon;

/// <summary>
/// The HUD's load bar: the carried weight as a fill of the capacity, coloured light below 30 %, half from 30 % and
/// heavy from 70 %, with "carried/capacity" beside it. It refreshes when it starts and on every change of the bag.
/// </summary>
public class BagWeightSlider : Behaviour
{
    public Image? m_WeightImg;
    public Label? m_WeightNum;
    public Color adequateCor = Color.FromBytes(0x3C, 0xB0, 0x4C);
    public Color halfCor = Color.FromBytes(0xE7, 0xB2, 0x2D);
    public Color fullCor = Color.FromBytes(0xD8, 0x3A, 0x32);

    [NonSerialized] public float ratio;
    [NonSerialized] readonly Action m_OnInitBag;
    // The text shown last, by value: an unchanged load writes nothing.
    [NonSerialized] float m_ShownWeight = float.NaN;
    [NonSerialized] int m_ShownMax = int.MinValue;

    public BagWeightSlider() => m_OnInitBag = OnInitBag;

    protected override void Start() => OnInitBag();

    protected override void OnEnable() => EventHandler.RegisterEvent(EventName.UpdateInventoryCapacity, m_OnInitBag);

    protected override void OnDisable() => EventHandler.UnregisterEvent(EventName.UpdateInventoryCapacity, m_OnInitBag);

    /// <summary>A load bar at a place of the HUD: a dark back, the filled load and the weight text.</summary>
    public static BagWeightSlider Create(Transform parent, float x, float y, float width = 280, float height = 26)
    {
        var back = UIFactory.Panel(parent, Color.FromBytes(0x10, 0x12, 0x16, 0xC0), "BagWeight");
        back.RectTransform.PlaceTopLeft(x, y, width, height);
        back.SceneObject.SetActive(false);
        var fill = UIFactory.Image(back.Transform, null, Color.White, width, height, "Fill");
        fill.RectTransform.Stretch(2, 2, 2, 2);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var text = UIFactory.Label(back.Transform, "", 16, Color.White, TextAnchor.MiddleRight, name: "Num");
        text.RectTransform.Stretch(8, 0, 8, 0);
        var caption = UIFactory.Label(back.Transform, StaticData.LngTranslate.Replace("重量"), 16, Color.White, TextAnchor.MiddleLeft, name: "Caption");
        caption.RectTransform.Stretch(8, 0, 8, 0);
        var bar = back.SceneObject.AddComponent<BagWeightSlider>();
        bar.m_WeightImg = fill;
        bar.m_WeightNum = text;
        back.SceneObject.SetActive(true);
        return bar;
    }

    public void OnInitBag()
    {
        var player = VdCharacterInventory.Instance;
        if (m_WeightImg == null || m_WeightNum == null || player == null || player.IsDestroyed) return;
        var bag = player.Inventory;
        float carried = bag.ActualCapacity;
        int max = bag.MaxCapacity;
        // No capacity at all counts as full.
        ratio = max > 0 ? carried / max : 1f;
        m_WeightImg.Color = ratio < 0.3f ? adequateCor : ratio < 0.7f ? halfCor : fullCor;
        m_WeightImg.FillAmount = ratio;
        float shown = (float)Math.Round(carried, 3, MidpointRounding.ToEven);
        if (shown == m_ShownWeight && max == m_ShownMax) return;
        (m_ShownWeight, m_ShownMax) = (shown, max);
        WriteWeight(shown, max);
    }

    // "carried/max" written into the label's own characters: the load changes with every pick-up.
    void WriteWeight(float shown, int max)
    {
        Span<char> text = stackalloc char[64];
        if (!shown.TryFormat(text, out int n, default, CultureInfo.InvariantCulture)) return;
        text[n++] = '/';
        if (!max.TryFormat(text[n..], out int m, default, CultureInfo.InvariantCulture)) return;
        m_WeightNum!.SetText(text[..(n + m)]);
    }
}
