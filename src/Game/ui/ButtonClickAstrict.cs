using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// After each click the button on the same object refuses clicks for <see cref="m_WaitTime"/> seconds of real
/// time (a paused game still unlocks it).
/// </summary>
public class ButtonClickAstrict : Behaviour
{
    public int m_WaitTime = 1;
    public Button? m_Button;
    public bool isClicked;
    public Routine? m_currentCorutine;

    protected override void Awake() => m_Button = GetComponent<Button>();

    protected override void OnEnable() => m_Button?.OnClick.AddListener(ChangeValue);

    protected override void OnDisable()
    {
        if (m_Button == null) return;
        m_Button.OnClick.RemoveListener(ChangeValue);
        if (m_currentCorutine != null) StopRoutine(m_currentCorutine);
        m_currentCorutine = null;
        isClicked = false;
        if (!m_Button.IsDestroyed) m_Button.Interactable = true;
    }

    public void ChangeValue()
    {
        if (m_currentCorutine != null) return;
        m_currentCorutine = StartRoutine(UpdateIsClicked());
    }

    public IEnumerator UpdateIsClicked()
    {
        if (m_Button != null) m_Button.Interactable = false;
        isClicked = true;
        yield return new WaitForSecondsRealtime(m_WaitTime);
        if (m_Button != null && !m_Button.IsDestroyed) m_Button.Interactable = true;
        isClicked = false;
        m_currentCorutine = null;
    }
}
