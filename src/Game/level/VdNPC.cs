namespace Vardon;

/// <summary>A person in the world the player can talk to.</summary>
public class VdNPC : VdPlayerSelect
{
    /// <summary>Takes the NPC row of that id.</summary>
    public void SetID(int id) { }
}
