using System.Globalization;
using Engine;
using Engine.UI;
using Mirvel.UI;
using StaticData;

namespace Mirvel.UI;

/// <summary>The small steps the home building screens share: sounds, tips, shown parts, texts and focus.</summary>
public static class HomeUI
{
    public static string Tr(string key) => LngTranslate.Replace(key);

    public static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float in the general format, at most 7 significant digits.</summary>
    public static string Num(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    public static void Sound(string name)
    {
        if (ManagerAudio.HasInstance) ManagerAudio.GetInstance().PlayEffect(name);
    }

    public static void Tip(string text) => EventHandler.ExecuteEvent(EventName.ShowTips, text);

    /// <summary>Hides the item tooltip when it is showing.</summary>
    public static void HideItemTip()
    {
        var tip = PropTip.Instance;
        if (tip != null && !tip.IsDestroyed && tip.IsActive())
            EventHandler.ExecuteEvent<bool, cfg_Item_original?>(EventName.ShowHideItemTips, false, null);
    }

    public static void Show(SceneObject? o, bool on)
    {
        if (o != null && !o.IsDestroyed && o.ActiveSelf != on) o.SetActive(on);
    }

    public static void Show(Component? c, bool on) => Show(c?.SceneObject, on);

    public static bool Shown(Component? c) => c != null && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;

    public static void SetText(Label? l, string text)
    {
        if (l != null && !l.IsDestroyed && l.Text != text) l.Text = text;
    }

    public static void SetValue(Slider? s, float value)
    {
        if (s != null && !s.IsDestroyed) s.Value = value;
    }

    /// <summary>Moves keyboard and controller focus into <paramref name="scope"/> when the navigator is on.</summary>
    public static void FocusScope(SceneObject? scope, SceneObject? first)
    {
        var nav = Runtime.Current?.GetSystem<FocusNavigator>();
        if (nav == null || !nav.Enabled) return;
        nav.SetScope(scope, first);
    }

    /// <summary>A game-clock duration as hours and minutes, rebuilt only when the shown minutes change.</summary>
    public sealed class TimeText
    {
        long m_Minutes = long.MinValue;
        string m_Text = "";

        public string Get(long seconds)
        {
            // The text depends on the whole minutes and on whether the hours are whole.
            long key = (seconds / 60) * 2 + (seconds % 3600 == 0 ? 1 : 0);
            if (key == m_Minutes && m_Text.Length > 0) return m_Text;
            m_Minutes = key;
            m_Text = GameUtility.BackTimeHMString(seconds);
            return m_Text;
        }

        public void Reset() { m_Minutes = long.MinValue; m_Text = ""; }
    }
}
