// Services the rows call whose owners have not built them yet: declared here with what the rows use.
// Their owners complete them (and this file then shrinks to nothing).

namespace Vardon
{
    /// <summary>The player of the running scene.</summary>
    public class VdCharacterInventory : Engine.Behaviour
    {
        /// <summary>The player component of the running scene, or null (menu scenes).</summary>
        public static VdCharacterInventory? Instance { get; set; }

        /// <summary>A new stock record: bag and warehouse counts of an item together.</summary>
        public virtual VdItem? GetItemBoth(int id) => new(id, 0);
    }
}
