using System.Numerics;
using Engine;
using Engine.UI;
using StaticData;

namespace Mirvel.UI;

/// <summary>
/// The "Login" scene: a dark backdrop with the generated logo and title, the login screen's status line, the
/// hidden create-role screen (name field, woman toggle off, start button), the health notice and the toast.
/// "Preview.CreateRole" is the same scene with the create-role screen open and a name typed.
/// </summary>
public static class LoginLayout
{
    public const string PreviewCreateRole = "Preview.CreateRole";

    static readonly Color Backdrop = Color.FromBytes(0x12, 0x15, 0x1B);
    static readonly Color PanelColor = Color.FromBytes(0x26, 0x2B, 0x35, 0xF4);
    static readonly Color Accent = Color.FromBytes(0xE0, 0x6A, 0x2A);

    static string Tr(string key) => LngTranslate.Replace(key);

    /// <summary>The parts of the scene the previews and tests reach for.</summary>
    public sealed record Parts(UILoginMgr Login, UICreateRoleMgr CreateRole, Image Logo, UIMessageTips Tips);

    public static Parts Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = Backdrop;

        var canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        var back = UIFactory.Image(canvas.Transform, Sprite.Create(BackdropTexture()), null, 1280, 720, "Backdrop");
        back.RectTransform.Stretch();
        back.RaycastTarget = false;

        // Logo and title.
        var logo = UIFactory.Image(canvas.Transform, null, null, 200, 200, "Logo");
        logo.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(200, 200), new Vector2(0, -40), new Vector2(0.5f, 1f));
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        var title = UIFactory.Label(canvas.Transform, Tr("末日幸存者"), 54, Accent, TextAnchor.MiddleCenter, name: "Title");
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900, 70), new Vector2(0, -250), new Vector2(0.5f, 1f));

        var notice = UIFactory.Label(canvas.Transform, Tr("适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。"), 18, UITheme.TextDim,
            TextAnchor.MiddleCenter, name: "HealthNotice");
        notice.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(1200, 40), new Vector2(0, 16), new Vector2(0.5f, 0f));

        // The login screen: its status line; the logo sprites are chosen by language when it wakes.
        var loginRoot = UIFactory.Create("UILogin", canvas.Transform);
        loginRoot.Stretch();
        loginRoot.SceneObject.SetActive(false);
        var login = loginRoot.SceneObject.AddComponent<UILoginMgr>();
        login.m_Logo = logo;
        login.m_ChSpr = Sprite.Create(LogoTexture(chinese: true), name: "logo_ch");
        login.m_EngSpr = Sprite.Create(LogoTexture(chinese: false), name: "logo_en");
        var status = UIFactory.Label(loginRoot.Transform, Tr("正在登录…"), 26, UITheme.Text, TextAnchor.MiddleCenter, name: "Status");
        status.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 50), new Vector2(0, -120));

        var create = CreateRoleScreen(canvas.Transform);
        var tips = Toast(canvas.Transform);
        loginRoot.SceneObject.SetActive(true);
        return new Parts(login, create, logo, tips);
    }

    /// <summary>The login scene with the create-role screen open over it and a name typed.</summary>
    public static void BuildPreview(Scene scene)
    {
        var parts = Build(scene);
        // No login: the preview shows the screen whatever the database holds.
        parts.Login.SceneObject.SetActive(false);
        parts.Login.ShowLogo();
        new SceneObject("Preview").AddComponent<CreateRolePreview>().Parts = parts;
    }

    static UICreateRoleMgr CreateRoleScreen(Transform parent)
    {
        const float w = 520, h = 300;
        var template = new Template("UICreateRole", root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h), new Vector2(0, -150));
            root.AddComponent<Image>().Color = PanelColor;
            var s = root.AddComponent<UICreateRoleMgr>();
            var heading = UIFactory.Label(root.Transform, Tr("创建角色"), 30, Accent, TextAnchor.MiddleLeft, name: "Title");
            heading.RectTransform.PlaceTopLeft(30, 18, w - 60, 44);

            var field = UIFactory.InputField(root.Transform, Tr("请输入角色名"), ContentType.Standard, w - 60, 52, "RoleName");
            field.RectTransform.PlaceTopLeft(30, 80, w - 60, 52);
            field.OnValueChanged.AddListener(_ => s.OnInputValueChange());
            s.m_RoleNameInput = field;

            var woman = UIFactory.Toggle(root.Transform, Tr("女性角色"), false, null, 240, 40, "Woman");
            woman.RectTransform.PlaceTopLeft(30, 150, 240, 40);
            s.m_WomanTog = woman;

            var start = UIFactory.Button(root.Transform, Tr("开始游戏"), s.OnStartGame, 220, 56, "Start");
            start.RectTransform.PlaceTopLeft((w - 220) / 2, 216, 220, 56);
            if (start.TargetGraphic is Image img) img.Color = Accent;
            s.m_FirstSelected = field.SceneObject;
        });
        return SceneObject.Instantiate(template, parent).GetComponent<UICreateRoleMgr>()!;
    }

    static UIMessageTips Toast(Transform parent)
    {
        var root = UIFactory.Create("Toast", parent, 1280, 60);
        root.PlaceTopLeft(0, 400, 1280, 60);
        root.SceneObject.SetActive(false);
        var toast = root.SceneObject.AddComponent<UIMessageTips>();
        var tip = UIFactory.Panel(root.Transform, Color.FromBytes(0, 0, 0, 0xC8), "Tip");
        tip.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 48));
        tip.RaycastTarget = false;
        toast.m_TipPopUI = tip.SceneObject;
        toast.m_TipText = UIFactory.Label(tip.Transform, "", 22, Color.White, TextAnchor.MiddleCenter);
        toast.m_TipText.RectTransform.Stretch();
        tip.SceneObject.SetActive(false);
        root.SceneObject.SetActive(true);
        return toast;
    }

    /// <summary>A vertical dusk gradient with a faint horizon glow.</summary>
    static Texture BackdropTexture() => Texture.Generate(64, 64, uv =>
    {
        float glow = MathF.Exp(-MathF.Pow((uv.Y - 0.62f) * 6f, 2f)) * 0.18f;
        float t = uv.Y;
        return new Color(0.05f + 0.08f * t + glow, 0.06f + 0.04f * t + glow * 0.5f, 0.09f + 0.02f * t, 1f);
    }, "login_backdrop");

    /// <summary>
    /// The logo emblem: a ring with a crosshair over a cracked sun. The Chinese logo is a red seal with a gold
    /// rim; the Latin one an orange sight on steel.
    /// </summary>
    public static Texture LogoTexture(bool chinese)
    {
        var rim = chinese ? Color.FromBytes(0xE8, 0xB4, 0x38) : Color.FromBytes(0xE0, 0x6A, 0x2A);
        var face = chinese ? Color.FromBytes(0xA8, 0x1C, 0x1C) : Color.FromBytes(0x3A, 0x42, 0x50);
        var mark = chinese ? Color.FromBytes(0xF6, 0xE7, 0xC1) : Color.FromBytes(0xF0, 0xF0, 0xF0);
        return Texture.Generate(256, 256, uv =>
        {
            var p = (uv - new Vector2(0.5f)) * 2f;
            float r = p.Length();
            float edge = 1f / 128f;
            if (r > 1f) return Color.Clear;
            float a = MathUtil.Clamp01((1f - r) / edge);
            Color c = r > 0.86f ? rim : face;
            // The sight: a thin inner ring and the cross, broken at the centre.
            bool ring = MathF.Abs(r - 0.55f) < 0.035f;
            bool cross = (MathF.Abs(p.X) < 0.03f || MathF.Abs(p.Y) < 0.03f) && r > 0.18f && r < 0.8f;
            bool dot = r < 0.07f;
            if (ring || cross || dot) c = mark;
            return c.WithAlpha(a);
        }, chinese ? "logo_ch" : "logo_en");
    }

    /// <summary>Opens the create-role screen (as an empty database would) and types a name into it.</summary>
    sealed class CreateRolePreview : Behaviour
    {
        public Parts? Parts;
        int m_Frame;

        protected override void Update()
        {
            if (Parts == null || ++m_Frame != 2) return;
            UIPopupManager.GetInstance().Push(Parts.CreateRole);
            UIInput.Current.TypeText("Survivor");
        }
    }
}
