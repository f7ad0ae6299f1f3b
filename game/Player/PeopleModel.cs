using Inkfolk.Platform;

namespace Project.Game.Player
{
    /// <summary>
    /// The animated model of one person. Each call cross-fades its animator to one state in 0.2 s; the
    /// states are "idle", "run", "Hanging", "Falling" and "goal" (see <see cref="PeopleTemplate"/>).
    /// </summary>
    public sealed partial class PeopleModel : Component
    {
        public const string IdleState = "idle";
        public const string RunState = "run";
        public const string HangingState = "Hanging";
        public const string FallingState = "Falling";
        public const string GoalState = "goal";

        private const float TransitionTime = 0.2f;

        [Serialized] private Animator? _animator;

        public Animator? Animator
        {
            get => _animator;
            set => _animator = value;
        }

        public void Init()
        {
        }

        public void PlayAnime_Idle() => CrossFade(IdleState, 0);

        /// <summary>Starts at a random point of the first second, so that runners are out of step.</summary>
        public void PlayAnime_Run() => CrossFade(RunState, GlobalRandom.Range(0f, 1f));

        public void PlayAnime_Hanging() => CrossFade(HangingState, 0);

        public void PlayAnime_Fall() => CrossFade(FallingState, 0);

        public void PlayAnime_Goal() => CrossFade(GoalState, 0);

        private void CrossFade(string state, float offset)
        {
            if (_animator.IsEmpty()) return;
            _animator!.CrossFadeInFixedTime(state, TransitionTime, 0, offset);
        }
    }
}
