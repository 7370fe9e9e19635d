using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.UI;
using StaticData;
using Vardon.HUD;
using Vardon.Weapon;

namespace Bench;

/// <summary>
/// The battle HUD at 1280×720, headless, one frame per call: 150 name bars sorted by depth over enemies circling in
/// and out of view, 20 floating tips in flight, the player's bars and the clock fed every frame. `hud`: values
/// unchanged. `hud.burst`: 10 bars hit per frame, a pick-up and a notice every 0.1 s. The clock is a fixed date
/// raised under its event name, which the HUD's calendar shows.
/// </summary>
public static class HudBench
{
    const int Enemies = 150, TipsInFlight = 20, HitsPerFrame = 10, Wood = 2001;
    const float Frame = 1f / 60f;

    public static void Run(bool quick)
    {
        Debug.ConsoleOutput = false;
        ManagerConfig.DatabasePath = ManagerConfig.ShippedPath;
        try
        {
            Steady(quick);
            Burst(quick);
        }
        finally { ManagerConfig.DatabasePath = null; }
    }

    sealed class World : IDisposable
    {
        public readonly Runtime Runtime = new();
        public readonly HUDNameBar[] Bars = new HUDNameBar[Enemies];
        public readonly Transform[] Targets = new Transform[Enemies];
        public readonly float[] Hp = new float[Enemies];
        public HUDItemTips Tips = null!;
        readonly float[] m_Phase = new float[Enemies];
        float m_Time;

        public World(float tipLife)
        {
            new SceneObject("ObjectPool").AddComponent<ObjectPool>();
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 12, -14);
            cam.Transform.LookAt(Vector3.Zero);
            var canvas = UIFactory.Canvas("HUD", new Vector2(1280, 720));
            var hud = BattleHUD.Create(canvas.Transform);
            var parent = hud.GetComponentInChildren<ZOrderManager>()!.Transform;
            Tips = hud.GetComponentInChildren<HUDItemTips>()!;
            Tips.m_Tip!.m_Time = tipLife;
            var template = HUDNameBar.CreateTemplate();
            var rnd = new Random(106);
            for (int i = 0; i < Enemies; i++)
            {
                Targets[i] = new SceneObject("Enemy" + i).Transform;
                m_Phase[i] = (float)rnd.NextDouble() * MathF.Tau;
                Bars[i] = SceneObject.Instantiate(template, parent).GetComponent<HUDNameBar>()!;
                Bars[i].Initialize();
                Hp[i] = 100f;
            }
            Runtime.Step(Frame);
        }

        /// <summary>Enemies on wide circles: about a third of them are out of view at any time.</summary>
        public void Move()
        {
            m_Time += Frame;
            for (int i = 0; i < Enemies; i++)
            {
                float a = m_Phase[i] + m_Time * 0.4f;
                float r = 6f + (i % 10) * 2.5f;
                Targets[i].Position = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            }
        }

        public void Feed()
        {
            for (int i = 0; i < Enemies; i++)
            {
                Bars[i].UpdateHUD(Targets[i], 2f);
                Bars[i].UpdateHP(Hp[i], 100f);
            }
            EventHandler.ExecuteEvent(EventName.Health, 75f, 100f);
            EventHandler.ExecuteEvent(EventName.Stamina, 60f, 100f);
            EventHandler.ExecuteEvent(EventName.Energy, 90f, 100f);
            EventHandler.ExecuteEvent(EventName.ShowCalendar, new DateTime(1, 1, 3, 8, 30, 0, DateTimeKind.Unspecified), 120f);
        }

        public void Step() => Runtime.Step(Frame);

        public void Dispose() => Runtime.Dispose();
    }

    static void Steady(bool quick)
    {
        // Tips that outlive the run, so that 20 stay in flight.
        using var w = new World(1e9f);
        for (int i = 0; i < TipsInFlight; i++)
        {
            EventHandler.ExecuteEvent(EventName.ShowTips, "notice");
            w.Tips.UpdateTips();
        }
        void Body()
        {
            w.Move();
            w.Feed();
            w.Step();
        }
        Measure.Report("hud", quick ? 300 : 3000, quick ? 300 : 3000, Body);
    }

    static void Burst(bool quick)
    {
        using var w = new World(1.5f);
        int frame = 0, next = 0;
        string[] notices = { "材料不足", "背包已满", "弹药不足" };
        for (int i = 0; i < notices.Length; i++) notices[i] = LngTranslate.Replace(notices[i]);
        void Body()
        {
            frame++;
            for (int k = 0; k < HitsPerFrame; k++)
            {
                int i = next;
                next = (next + 1) % Enemies;
                w.Hp[i] = w.Hp[i] <= 5f ? 100f : w.Hp[i] - 3.5f;
            }
            // 0.1 s at 60 frames a second.
            if (frame % 6 == 0)
            {
                EventHandler.ExecuteEvent(EventName.ShowPickup, Wood, 1);
                EventHandler.ExecuteEvent(EventName.ShowTips, notices[frame % notices.Length]);
            }
            w.Move();
            w.Feed();
            w.Step();
        }
        Measure.Report("hud.burst", quick ? 300 : 3000, quick ? 300 : 3000, Body);
    }
}
