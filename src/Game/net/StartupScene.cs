/*
 * Builds the first scene and draws what its update sequence reports. Build creates the camera, the
 * view and the GameUpdate component, then hands the view to the latter as its display. The view
 * creates its six texts in Awake and re-places them in every LateUpdate, while the Show and Set
 * methods change only wording, opacity and numbers. Those methods skip texts that do not exist
 * yet, so wording set before Awake is lost.
 */
using System.Numerics;
using Engine;

namespace Mirvel.Net;

/// <summary>The first scene: splash pictures, then the configuration copy and update with a percentage, then "Login".</summary>
public static class StartupScene
{
    public const string SceneName = "Startup";

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = new Color(0.05f, 0.05f, 0.07f);

        var viewObject = new SceneObject("StartupView");
        var view = viewObject.AddComponent<StartupView>();
        var update = new SceneObject("GameUpdate").AddComponent<GameUpdate>();
        update.View = view;
        // The lambda puts off creating or fetching the pay manager until the update sequence
        // invokes it.
        update.InitPurchase = () => Pay.PayManager.GetInstance().InitPurchase();
    }
}

/// <summary>
/// What the start-up sequence shows: the game's logo and the health notice fading in and out, then the progress
/// line and the percentage. Texts are positioned in fractions of the screen.
/// </summary>
public sealed class StartupView : Behaviour, IGameUpdateView
{
    const string Title = "末日幸存者";
    const string Notice1 = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。";
    const string Notice2 = "适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    ScreenText? m_Title, m_Subtitle, m_Notice1, m_Notice2, m_Progress, m_Percent;
    bool m_Chinese = true;
    /// <summary>
    /// Percentage last drawn, before clamping. Starting at -1 lets a first value of 0 pass the
    /// half-point test in SetPercent.
    /// </summary>
    float m_Shown = -1f;

    static readonly Color s_Orange = new(0.878f, 0.416f, 0.165f);

    protected override void Awake()
    {
        m_Title = Text("Title", 64, s_Orange);
        m_Subtitle = Text("Subtitle", 24, new Color(0.85f, 0.85f, 0.85f));
        m_Notice1 = Text("Notice1", 24, Color.White);
        m_Notice2 = Text("Notice2", 24, Color.White);
        m_Progress = Text("Progress", 24, new Color(0.9f, 0.9f, 0.9f));
        m_Percent = Text("Percent", 40, s_Orange);
        // Hides the four splash texts until a fade raises them; the progress line and percentage
        // keep their colours.
        SetSplashAlpha(0f, 0f);
    }

    ScreenText Text(string name, float size, Color color)
    {
        var o = new SceneObject(name, Transform);
        var t = o.AddComponent<ScreenText>();
        t.FontSize = size;
        t.Color = color;
        t.Align = TextAlign.Center;
        return t;
    }

    protected override void LateUpdate()
    {
        // Follow the window size.
        var s = Camera.ScreenSize;
        // The logo and notice lines share the middle of the screen (0.40 to 0.52 of its height),
        // so only their opacities keep them from showing over each other.
        Place(m_Title, s, 0.40f);
        Place(m_Subtitle, s, 0.52f);
        Place(m_Notice1, s, 0.45f);
        Place(m_Notice2, s, 0.51f);
        Place(m_Progress, s, 0.86f);
        Place(m_Percent, s, 0.78f);
    }

    static void Place(ScreenText? t, Vector2 screen, float y)
    {
        // The x is the screen's middle, matching the centred alignment; a y of 0.40 on a screen
        // 1000 high gives 400.
        if (t != null) t.Position = new Vector2(screen.X / 2f, screen.Y * y);
    }

    public void ShowSplashPictures(bool chinese)
    {
        // The Chinese pictures carry the Chinese name with the English one beneath; the others the translated name.
        m_Chinese = chinese;
        // The Chinese title is also the input for the translation, so editing the constant changes
        // what is looked up. The notices below go through the translation in both cases.
        if (m_Title != null) m_Title.Text = chinese ? Title : StaticData.LngTranslate.Replace(Title);
        if (m_Subtitle != null) m_Subtitle.Text = chinese ? "SURVIVOR OF THE END" : "";
        if (m_Notice1 != null) m_Notice1.Text = StaticData.LngTranslate.Replace(Notice1);
        if (m_Notice2 != null) m_Notice2.Text = StaticData.LngTranslate.Replace(Notice2);
    }

    public void SetSplashAlpha(float logo, float notice)
    {
        SetAlpha(m_Title, logo);
        SetAlpha(m_Subtitle, logo);
        SetAlpha(m_Notice1, notice);
        SetAlpha(m_Notice2, notice);
    }

    static void SetAlpha(ScreenText? t, float a)
    {
        // Replaces only the alpha, limited to 0 to 1, so the colour given in Awake survives each
        // fade step.
        if (t != null) t.Color = t.Color.WithAlpha(MathUtil.Clamp01(a));
    }

    public void SetProgressText(string text)
    {
        if (m_Progress != null) m_Progress.Text = text;
    }

    public void SetPercent(float percent)
    {
        // Compares with the value last drawn, not last received, so small steps add up: after
        // 41.0, 41.4 is skipped, and 41.5 is drawn as "42%". This spares rebuilding the string on
        // each call.
        if (m_Percent == null || MathF.Abs(percent - m_Shown) < 0.5f) return;
        m_Shown = percent;
        m_Percent.Text = MathF.Round(MathUtil.Clamp(percent, 0f, 100f)).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// True until ShowSplashPictures has recorded a choice.
    /// </summary>
    public bool IsChinese => m_Chinese;
}
