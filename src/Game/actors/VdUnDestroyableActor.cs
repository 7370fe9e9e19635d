namespace Vardon.Character;

/// <summary>A target that ignores every hit and never dies.</summary>
public class VdUnDestroyableActor : CharacterBase
{
    public override bool isDead() => false;

    public override void ApplyDamage(DamageData damage) { }
}
