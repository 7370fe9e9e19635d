using Engine;

namespace Vardon;

/// <summary>Base of the objects the player can use: using begins with <see cref="StartAction"/> and completes with <see cref="EndAction"/>.</summary>
public class VdPlayerSelect : Behaviour
{
    public virtual void StartAction(CharacterBase character) { }

    public virtual void EndAction(CharacterBase character) { }
}
