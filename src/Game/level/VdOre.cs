namespace Vardon;

/// <summary>A gatherable ore: never registered as a target; its loot goes straight to the player.</summary>
public class VdOre : CharacterBase
{
    protected override void Awake()
    {
        m_Type = CharacterType.None;
        base.Awake();
    }
}
