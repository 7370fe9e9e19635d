using System.Numerics;
using Engine;
using Engine.UI;
using StaticData;

/// <summary>Colours a group of texts by the state of the toggle on its own object (tab buttons).</summary>
public class UITextColor : Behaviour
{
    public Toggle? m_Toggle;
    public List<Label> ChangeColorText = new();
    public Color TrueColor = new(1f, 1f, 1f, 1f);
    public Color FalseColor = new(0.5215687f, 0.5215687f, 0.5215687f, 1f);

    readonly Action<bool> m_OnValue;

    public UITextColor() { m_OnValue = v => OnChangeColor(m_Toggle, v); }

    protected override void Awake()
    {
        m_Toggle = GetComponent<Toggle>();
        if (m_Toggle != null) OnChangeColor(m_Toggle, m_Toggle.IsOn);
    }

    protected override void OnEnable() => m_Toggle?.OnValueChanged.AddListener(m_OnValue);

    protected override void OnDisable() => m_Toggle?.OnValueChanged.RemoveListener(m_OnValue);

    public void OnChangeColor(Toggle? tog, bool value)
    {
        foreach (var t in ChangeColorText)
            if (t != null && !t.IsDestroyed) t.Color = value ? TrueColor : FalseColor;
    }
}

/// <summary>Fits its rectangle into the screen's safe area (the whole screen here) when created.</summary>
public class SafeUI : Behaviour
{
    protected override void Awake()
    {
        var screen = UIScreen.Size;
        if (screen.X <= 0 || screen.Y <= 0) return; // no screen yet
        var safe = GetSafeArea();
        var scaler = Transform.Parent?.SceneObject.GetComponentInParent<CanvasScaler>();
        float reference = scaler?.ReferenceResolution.X ?? screen.X;
        float inset = reference * (screen.X - safe.Width) * 0.5f / screen.X;
        var rt = RectTransform.Of(SceneObject);
        rt.OffsetMax = new Vector2(-inset, 0);
        rt.OffsetMin = new Vector2(inset, 0);
    }

    public Rect GetSafeArea() => new(0, 0, UIScreen.Width, UIScreen.Height);
}

namespace Mirvel.UI
{
    /// <summary>Translates its own text when created; English may use its own font size.</summary>
    public class UITextLanguageMgr : Behaviour
    {
        public Label? m_Language;
        public string m_str = "";
        public bool isNeedChangeSize;
        public int m_Size;

        protected override void Awake()
        {
            m_Language = GetComponent<Label>();
            if (m_Language == null) return;
            m_str = LngTranslate.Replace(m_Language.Text);
            m_Language.Text = m_str;
            if (isNeedChangeSize && ConfigDefine.LNG == ConfigLanguage.EN && m_Size > 0) m_Language.FontSize = m_Size;
        }
    }
}

namespace Game.Utility
{
    /// <summary>Makes the canvas scaler match the side that keeps the whole reference layout on screen.</summary>
    public class CavansController : Behaviour
    {
        public CanvasScaler? m_Scaler;

        protected override void Awake()
        {
            m_Scaler = GetComponent<CanvasScaler>();
            var screen = UIScreen.Size;
            if (m_Scaler == null || screen.X <= 0 || screen.Y <= 0) return; // no screen yet
            var r = m_Scaler.ReferenceResolution;
            if (r.Y <= 0) return;
            m_Scaler.MatchMode = ScreenMatchMode.MatchWidthOrHeight;
            m_Scaler.MatchWidthOrHeight = r.X / r.Y > screen.X / screen.Y ? 0f : 1f;
        }
    }
}
