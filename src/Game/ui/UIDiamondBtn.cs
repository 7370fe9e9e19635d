using Engine;
using Engine.UI;

/// <summary>The parts of a diamond button, held for the screens that use it.</summary>
public class UIDiamondBtn : Behaviour
{
    public Sprite? m_NoAdd;
    public Image? m_image;
    public Button? m_btn;
    public BtnAudioManager? m_btn_ad_Mgr;
}
