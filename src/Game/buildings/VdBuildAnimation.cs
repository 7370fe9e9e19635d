using System.Collections;
using Engine;
using Mirvel;
using Vardon;

namespace Vardon
{
    /// <summary>Sets a tower model's animator parameters and turns its clips' events into callbacks for the turret.</summary>
    public class VdBuildAnimation : Behaviour
    {
        [NonSerialized] Animator? m_Animator;

        public Action<float>? OnAttack;
        public Action? OnAttackBegin;
        public Action? OnAttackEnd;
        public Action? OnbuildOver;

        protected override void Awake() => m_Animator = GetComponent<Animator>();

        public void SetLevel(int level) => m_Animator?.SetInteger("Level", level);

        public void SetUpgrading(bool upgrade) => m_Animator?.SetBool("Upgrading", upgrade);

        public void SetLoop(bool loop) => m_Animator?.SetBool("Loop", loop);

        public void SetHP(int hp) => m_Animator?.SetInteger("HP", hp);

        public void SetAttack() => m_Animator?.SetTrigger("Attack");

        // Animation events ------------------------------------------------------------------------------

        public void BuildOver()
        {
            Debug.Log("BuildOver");
            OnbuildOver?.Invoke();
        }

        public void AttackBegin() => OnAttackBegin?.Invoke();

        /// <summary>A rate of 0 from a clip means a full volley.</summary>
        public void Attack(float rate) => OnAttack?.Invoke(rate.Equal(0f) ? 1f : rate);

        public void AttackEnd() => OnAttackEnd?.Invoke();
    }
}

namespace Mirvel.Logic
{
    /// <summary>The laboratory's working animation and hum, running until the game clock passes the last order's end.</summary>
    public class ResearchRoomAnimtion : Behaviour
    {
        [NonSerialized] AudioSource? m_audiosource;
        [NonSerialized] Animator? m_animator;
        [NonSerialized] readonly Action<int> m_OnPlay;

        public int animtionTime;
        [NonSerialized] public Routine? currentAnimation;

        public ResearchRoomAnimtion() => m_OnPlay = OnPlayLabCenterAnimtion;

        protected override void Awake()
        {
            m_audiosource = GetComponent<AudioSource>();
            m_animator = GetComponent<Animator>();
        }

        protected override void OnEnable() => EventHandler.RegisterEvent(EventName.OnPlayLabCenterAnimtion, m_OnPlay);

        protected override void OnDisable() => EventHandler.UnregisterEvent(EventName.OnPlayLabCenterAnimtion, m_OnPlay);

        bool Running => currentAnimation is { IsFinished: false };

        /// <summary>An order was placed that is ready at <paramref name="time"/>; the later end of the running work wins.</summary>
        public void OnPlayLabCenterAnimtion(int time)
        {
            animtionTime = Running ? Math.Max(animtionTime, time) : time;
            m_audiosource?.Play();   // from its start, also when it already plays
            if (!Running) currentAnimation = StartRoutine(PlayAnimtion());
        }

        public IEnumerator PlayAnimtion()
        {
            m_animator?.SetBool("StartMake", true);
            while (true)
            {
                if ((float)(VdCalendar.Instance?.GetTime() ?? 0) > animtionTime)
                {
                    m_animator?.SetBool("StartMake", false);
                    m_audiosource?.Stop();
                    currentAnimation = null;
                    yield break;
                }
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }
}
