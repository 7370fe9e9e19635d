using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.UI;
using Vardon.Weapon;

namespace Vardon.HUD
{
    /// <summary>
    /// Subscribes one handler under a name while enabled. A name already bound to another payload is refused with
    /// one error line instead of throwing; the widget then hears nothing.
    /// </summary>
    internal struct HUDBinding
    {
        string? m_Bound;

        public void Bind<TD>(string? name, TD handler, Action<string, TD> register) where TD : Delegate
        {
            m_Bound = null;
            if (name == null) return;
            try
            {
                register(name, handler);
                m_Bound = name;
            }
            catch (EventSignatureException e)
            {
                Debug.LogError("HUD widget not bound:" + e.Message);
            }
        }

        public void Unbind<TD>(TD handler, Action<string, TD> unregister) where TD : Delegate
        {
            if (m_Bound == null) return;
            unregister(m_Bound, handler);
            m_Bound = null;
        }
    }

    /// <summary>Fills its image with now / max and writes "now/max" (whole numbers) into <see cref="NumText"/>.</summary>
    public class HUDImageFill : Behaviour
    {
        public string m_EventName = "";
        public Image? m_Image;
        public Label? NumText;

        readonly Action<float, float> m_Handler;
        HUDBinding m_Binding;
        // The text last written, so that unchanged values cost nothing.
        int m_Now = int.MinValue, m_Max = int.MinValue;

        public HUDImageFill() { m_Handler = OnUpdateFill; }

        protected override void Awake() => m_Image ??= GetComponent<Image>();
        protected override void OnEnable() => m_Binding.Bind(m_EventName, m_Handler, EventHandler.RegisterEvent);
        protected override void OnDisable() => m_Binding.Unbind(m_Handler, EventHandler.UnregisterEvent);

        /// <summary>A maximum at or below zero (or a value that is not a number) gives an empty fill.</summary>
        public void OnUpdateFill(float now, float max)
        {
            if (m_Image != null && !m_Image.IsDestroyed)
            {
                float fill = max > 0f ? now / max : 0f;
                m_Image.FillAmount = float.IsFinite(fill) ? fill : 0f;
            }
            if (NumText == null || NumText.IsDestroyed) return;
            int n = Whole(now), m = Whole(max);
            if (n == m_Now && m == m_Max && NumText.Text.Length > 0) return;
            m_Now = n;
            m_Max = m;
            NumText.Text = UINumber.Format(n) + "/" + UINumber.Format(m);
        }

        // Towards zero; out-of-range and not-a-number values saturate instead of wrapping.
        static int Whole(float v) => float.IsNaN(v) ? 0 : v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
    }

    /// <summary>Tints its image with the colour raised.</summary>
    public class HUDImageColor : Behaviour
    {
        public string m_EventName = "";
        public Image? m_Image;

        readonly Action<Color> m_Handler;
        HUDBinding m_Binding;

        public HUDImageColor() { m_Handler = OnUpdateColor; }

        protected override void Awake() => m_Image ??= GetComponent<Image>();
        protected override void OnEnable() => m_Binding.Bind(m_EventName, m_Handler, EventHandler.RegisterEvent);
        protected override void OnDisable() => m_Binding.Unbind(m_Handler, EventHandler.UnregisterEvent);

        public void OnUpdateColor(Color color)
        {
            if (m_Image != null && !m_Image.IsDestroyed) m_Image.Color = color;
        }
    }

    /// <summary>Slides its image along x: width × value, y and z as stored.</summary>
    public class HUDImagePosition : Behaviour
    {
        public string m_EventName = "";
        public Image? m_Image;
        public float width = 30f;
        public Vector3 m_localPosition = Vector3.Zero;

        readonly Action<float> m_Handler;
        HUDBinding m_Binding;

        public HUDImagePosition() { m_Handler = OnUpdatePosition; }

        protected override void Awake() => m_Image ??= GetComponent<Image>();
        protected override void OnEnable() => m_Binding.Bind(m_EventName, m_Handler, EventHandler.RegisterEvent);
        protected override void OnDisable() => m_Binding.Unbind(m_Handler, EventHandler.UnregisterEvent);

        public void OnUpdatePosition(float value)
        {
            if (m_Image == null || m_Image.IsDestroyed) return;
            m_localPosition.X = width * value;
            m_Image.Transform.LocalPosition = m_localPosition;
        }
    }

    /// <summary>An item slot: count, icon and background, the icon and background only with a sprite.</summary>
    public class HUDItemInfo : Behaviour
    {
        public string m_EventName = "";
        public Image? m_Icon;
        public Label? m_Count;
        public Image? m_Bg;

        readonly Action<int, Sprite?> m_Handler;
        HUDBinding m_Binding;

        public HUDItemInfo() { m_Handler = OnUpdateInfo; }

        protected override void OnEnable() => m_Binding.Bind(m_EventName, m_Handler, EventHandler.RegisterEvent);
        protected override void OnDisable() => m_Binding.Unbind(m_Handler, EventHandler.UnregisterEvent);

        public void OnUpdateInfo(int count, Sprite? sprite)
        {
            if (m_Count != null && !m_Count.IsDestroyed) m_Count.Text = UINumber.Format(count);
            if (m_Icon != null && !m_Icon.IsDestroyed)
            {
                m_Icon.SceneObject.SetActive(sprite != null);
                if (sprite != null) m_Icon.Sprite = sprite;
            }
            if (m_Bg != null && !m_Bg.IsDestroyed) m_Bg.Enabled = sprite != null;
        }
    }

    /// <summary>Shows the text raised.</summary>
    public class HUDText : Behaviour
    {
        public string m_EventName = "";
        public Label? m_Text;

        readonly Action<string> m_Handler;
        HUDBinding m_Binding;

        public HUDText() { m_Handler = OnUpdateText; }

        protected override void Awake() => m_Text ??= GetComponent<Label>();
        protected override void OnEnable() => m_Binding.Bind(m_EventName, m_Handler, EventHandler.RegisterEvent);
        protected override void OnDisable() => m_Binding.Unbind(m_Handler, EventHandler.UnregisterEvent);

        public void OnUpdateText(string text)
        {
            if (m_Text != null && !m_Text.IsDestroyed) m_Text.Text = text ?? "";
        }
    }

    /// <summary>The use progress of a device: hidden outside (0, 1), otherwise filled in the device's colour.</summary>
    public class HUDProgress : Behaviour
    {
        public SceneObject? m_Content;
        public Image? m_Image;

        readonly Action<float, Color> m_Handler;
        HUDBinding m_Binding;

        public HUDProgress() { m_Handler = OnUpdateFill; }

        protected override void Awake() => Show(false);
        protected override void OnEnable() => m_Binding.Bind(EventName.ProgressInfo, m_Handler, EventHandler.RegisterEvent);
        protected override void OnDisable() => m_Binding.Unbind(m_Handler, EventHandler.UnregisterEvent);

        public void OnUpdateFill(float fill, Color color)
        {
            // Not-a-number compares false both ways: it hides too.
            if (!(fill > 0f && fill < 1f)) { Show(false); return; }
            Show(true);
            if (m_Image == null || m_Image.IsDestroyed) return;
            m_Image.FillAmount = fill;
            m_Image.Color = color;
        }

        void Show(bool show)
        {
            if (m_Content != null && !m_Content.IsDestroyed && m_Content.ActiveSelf != show) m_Content.SetActive(show);
        }
    }

    /// <summary>A gun-only or melee-only button: its image is on exactly while the current weapon is of <see cref="m_Type"/>.</summary>
    public class HUDEnableCheck : Behaviour
    {
        public ControlType m_Type;
        public Image? m_Image;

        readonly Action<ControlType> m_Handler;
        HUDBinding m_Binding;

        public HUDEnableCheck() { m_Handler = OnControlType; }

        protected override void Awake() => m_Image ??= GetComponent<Image>();
        protected override void OnEnable() => m_Binding.Bind(EventName.ControlType, m_Handler, EventHandler.RegisterEvent);
        protected override void OnDisable() => m_Binding.Unbind(m_Handler, EventHandler.UnregisterEvent);

        public void OnControlType(ControlType type)
        {
            if (m_Image != null && !m_Image.IsDestroyed) m_Image.Enabled = type == m_Type;
        }
    }

    /// <summary>Keeps the touch controls only where touch input is supported, which is always.</summary>
    public class HUDTouchCheck : Behaviour
    {
        public static bool SupportTouch => true;

        protected override void Awake()
        {
            if (!SupportTouch) SceneObject.SetActive(false);
        }
    }
}

namespace Vardon
{
    /// <summary>The icon of the action the Use button would start; none restores the default (and hides it when <see cref="m_AutoHide"/>).</summary>
    public class HUDChangeSprite : Behaviour
    {
        public string m_EventName = "";
        public Image? m_Image;
        public Sprite? m_Default;
        public bool m_AutoHide = true;

        readonly Action<Sprite?> m_Handler;
        Vardon.HUD.HUDBinding m_Binding;

        public HUDChangeSprite() { m_Handler = OnChangeSprite; }

        protected override void Awake()
        {
            m_Image ??= GetComponent<Image>();
            if (m_Image == null) return;
            m_Default = m_Image.Sprite;
            if (m_AutoHide) m_Image.Enabled = false;
        }

        protected override void OnEnable() => m_Binding.Bind(m_EventName, m_Handler, EventHandler.RegisterEvent);
        protected override void OnDisable() => m_Binding.Unbind(m_Handler, EventHandler.UnregisterEvent);

        public void OnChangeSprite(Sprite? sprite)
        {
            if (m_Image == null || m_Image.IsDestroyed) return;
            if (sprite != null)
            {
                m_Image.Sprite = sprite;
                m_Image.Enabled = true;
                return;
            }
            m_Image.Sprite = m_Default;
            if (m_AutoHide) m_Image.Enabled = false;
        }
    }
}

namespace Mirvel.UI
{
    /// <summary>Swaps the button image between the default and the busy sprite on each raise of its event.</summary>
    public class HUDBtnImgChange : Behaviour
    {
        public string m_EventString = EventName.OnQuickEatSwitch;
        public Image? m_ImgChange;
        public Sprite? m_Default;
        public Sprite? m_Busy;

        readonly Action m_Handler;
        Vardon.HUD.HUDBinding m_Binding;

        public HUDBtnImgChange() { m_Handler = OnImgChange; }

        protected override void OnEnable() => m_Binding.Bind(m_EventString, m_Handler, EventHandler.RegisterEvent);
        protected override void OnDisable() => m_Binding.Unbind(m_Handler, EventHandler.UnregisterEvent);

        public void OnImgChange()
        {
            if (m_ImgChange == null || m_ImgChange.IsDestroyed) return;
            m_ImgChange.Sprite = ReferenceEquals(m_ImgChange.Sprite, m_Default) ? m_Busy : m_Default;
        }
    }

    /// <summary>Hides <see cref="HideUI"/> 1.5 s of game time after each enable, or at once on a click.</summary>
    public class HideUIMgr : Behaviour, IPointerClickHandler
    {
        public const float Delay = 1.5f;

        public SceneObject? HideUI;

        readonly WaitForSeconds m_Wait = new(Delay);
        Routine? m_Routine;

        // A wait still running from an earlier enable is dropped: the full delay counts from this one.
        protected override void OnEnable()
        {
            StopRoutine(m_Routine);
            m_Routine = StartRoutine(WaitHide());
        }

        IEnumerator WaitHide()
        {
            yield return m_Wait;
            m_Routine = null;
            Hide();
        }

        public void OnPointerClick(PointerEventData e) => Hide();

        void Hide()
        {
            if (HideUI != null && !HideUI.IsDestroyed) HideUI.SetActive(false);
        }
    }
}
