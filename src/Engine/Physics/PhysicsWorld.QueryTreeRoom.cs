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

public sealed partial class PhysicsWorld
{
    /// <summary>How many shapes the tree puts back from its root after each step by default (see <see cref="TreeUpkeep"/>).</summary>
    public const int DefaultTreeUpkeep = 32;

    /// <summary>
    /// How many shapes the tree takes out and puts back from its root after each step, in turn, so that its grouping
    /// follows where things are now (Jitter's own upkeep does one). Shots put back every step where they were keep the
    /// grouping of where they came from; with more upkeep every walk of the tree (looks ahead, pair searches, moves,
    /// queries) passes fewer nodes. Where things touch stays the same. 0 switches the upkeep off.
    /// </summary>
    public int TreeUpkeep
    {
        get => m_World.DynamicTree.AutomaticOptimizationBudget;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_World.DynamicTree.EnableAutomaticOptimization = value > 0;
            m_World.DynamicTree.AutomaticOptimizationBudget = value;
        }
    }
}
