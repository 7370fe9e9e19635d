using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace Vardon;

/// <summary>
/// "LevelFlowDemo": a scene driver started on its own (test chapter 0, so the scene is the home base) with the
/// game calendar, and a debug text of the chapter id, the game status, the day, the hour and the game clock.
/// </summary>
public static class LevelFlowDemo
{
    public const string SceneName = "LevelFlowDemo";

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        // The driver comes first, so its managers exist before anything else wakes.
        var driver = new SceneObject("Manager");
        driver.SetActive(false);
        driver.AddComponent<VdManagerMono>().m_TestChapterID = 0;
        driver.SetActive(true);
        var calendar = new SceneObject("Calendar").AddComponent<VdCalendar>();

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().Background = Color.FromBytes(0x1B, 0x22, 0x2A);
        camera.Transform.Position = new Vector3(0, 8f, -6f);
        camera.Transform.Rotation = MathUtil.Euler(35f, 0f, 0f);
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, new Color(0.35f, 0.42f, 0.3f), "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 10f);
        ground.Transform.LocalScale = new Vector3(30f, 1f, 30f);

        var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
        var text = UIFactory.Label(canvas.Transform, "", 28, Color.White, TextAnchor.UpperLeft, 900, 200, "Debug");
        text.RectTransform.PlaceTopLeft(24, 20, 900, 200);
        var shown = new SceneObject("LevelFlowText").AddComponent<LevelFlowText>();
        shown.m_Label = text;
        shown.m_Calendar = calendar;
    }
}

/// <summary>The demo's debug text; rebuilt only when a shown value changes.</summary>
public sealed class LevelFlowText : Behaviour
{
    public Label? m_Label;
    public VdCalendar? m_Calendar;
    [NonSerialized] readonly StringBuilder m_Builder = new();
    [NonSerialized] long m_Key = long.MinValue;

    protected override void Update()
    {
        if (m_Label == null) return;
        int chapter = VdChapterManager.GetChapterID();
        var status = VdGameStatus.GetInstance().Status;
        int seconds = m_Calendar != null && !m_Calendar.IsDestroyed ? m_Calendar.GetTime() : 0;
        long key = ((long)chapter * 4 + (int)status) * 100_000_000L + seconds;
        if (key == m_Key) return;
        m_Key = key;
        var c = CultureInfo.InvariantCulture;
        var date = DateTime.MinValue.AddSeconds(seconds);
        m_Builder.Clear();
        m_Builder.Append("chapter ").Append(chapter.ToString(c)).Append(VdChapterManager.IsHome() ? " (home)" : "").Append('\n');
        m_Builder.Append("status ").Append(status.ToString()).Append('\n');
        m_Builder.Append("day ").Append(VdCalendar.Day().ToString(c)).Append("  hour ").Append(VdCalendar.Hour().ToString(c)).Append('\n');
        m_Builder.Append("clock ").Append(date.ToString("HH:mm:ss", c)).Append("  (x").Append(VdCalendar.GetScale().ToString(c)).Append(')');
        m_Label.Text = m_Builder.ToString();
    }
}
