using Mirvel.ListView;

// Services the rows call whose owners have not built them yet: declared here with what the rows use.
// Their owners complete them (and this file then shrinks to nothing).

namespace Mirvel.UI
{
    /// <summary>The mission screen.</summary>
    public class UIMissionTileViewMgr : UIPrefabBase
    {
        /// <summary>Claims the reward of a ready mission row.</summary>
        public virtual void GetMissionReward(TaskListViewComponent component) { }
    }

    /// <summary>The achievement screen.</summary>
    public class UIAchievementListMgr : UIPrefabBase
    {
        /// <summary>Claims the reward of a ready achievement row.</summary>
        public virtual void GetAchv(AchievementListComponent component) { }
    }
}
