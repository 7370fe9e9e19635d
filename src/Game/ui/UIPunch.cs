using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Mirvel.UIAction;

/// <summary>Makes its object pulse in scale without end, after a first rest, to draw the eye to a control.</summary>
public class UIPunch : Behaviour
{
    public float m_Stength = 0.2f;
    public float m_Time = 3f;
    public int m_Count = 3;
    public float m_Delay = 2f;

    [NonSerialized] Tween? m_Tween;

    protected override void Start()
    {
        m_Tween = Transform.TweenPunchScale(new Vector3(m_Stength, m_Stength, m_Stength), m_Time, m_Count, 1f)
            .SetDelay(m_Delay).SetLoops(-1);
    }

    protected override void OnDestroy() => m_Tween?.Kill();
}
