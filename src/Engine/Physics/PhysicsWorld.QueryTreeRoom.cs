namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Whether the tree holds room ahead of a moving body for where its speed takes it in the next steps (Jitter's
    /// way: a box stretched a tenth of a second or more along the velocity, so that a fast body is put back in the tree
    /// less often). Off, the default: a moving body's box in the tree is its own bounds with a small margin, which
    /// puts a fast body back every step but keeps shots' long boxes from filling the tree, so that every query and
    /// pair search passes fewer nodes. Changing it takes effect as bodies are next put back in the tree.
    /// </summary>
    public bool SpeedRoomInTree { get; set; }
}
