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
    /// <summary>The most shapes the tree puts back from its root after a step by default (see <see cref="TreeUpkeep"/>).</summary>
    public const int DefaultTreeUpkeep = 32;

    /// <summary>Shapes the step put back where they were for each one the upkeep puts back from the root.</summary>
    const int UpkeepShare = 8;

    int m_TreeUpkeep = DefaultTreeUpkeep;

    /// <summary>
    /// The most shapes the tree takes out and puts back from its root after a step, in turn, so that its grouping
    /// follows where things are now: one for every eight that the step before put back where they were (shots leaving
    /// their boxes, which keep the grouping of where they came from), at least one (Jitter's own upkeep). With more
    /// upkeep every walk of the tree (looks ahead, pair searches, moves, queries) passes fewer nodes. Where things touch
    /// stays the same. 0 switches the upkeep off.
    /// </summary>
    public int TreeUpkeep
    {
        get => m_TreeUpkeep;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_TreeUpkeep = value;
            PlanTreeUpkeep();
        }
    }

    /// <summary>Sets the tree's upkeep for the coming step from what the last one put back.</summary>
    void PlanTreeUpkeep()
    {
        var tree = m_World.DynamicTree;
        tree.EnableAutomaticOptimization = m_TreeUpkeep > 0;
        if (m_TreeUpkeep == 0) return;
        int budget = Math.Clamp(tree.UpdatedProxyCount / UpkeepShare, 1, m_TreeUpkeep);
        if (tree.AutomaticOptimizationBudget != budget) tree.AutomaticOptimizationBudget = budget;
    }
}
