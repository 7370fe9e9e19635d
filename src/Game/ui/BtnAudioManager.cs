using Engine;
using Engine.UI;

/// <summary>Plays an interface sound when its object is clicked: the clip named like <see cref="AudioType"/>.</summary>
public class BtnAudioManager : Behaviour, IPointerClickHandler
{
    public MusicType.UI AudioType;

    public void OnPointerClick(PointerEventData e) => OnPlayAudioSound();

    public void OnPlayAudioSound() => ManagerAudio.GetInstance().PlayEffect(AudioType.ToString());
}
