using Inkfolk.Platform;

namespace MyLib.Utility
{
    /// <summary>Reports the end of an animated effect: when the animator's current state has played to its end, the object is deactivated and <see cref="OnEnd"/> runs.</summary>
    public sealed class AnimationEndReceiver : Component
    {
        private Animator? _animator;

        public event Action? OnEnd;

        internal void ClearOnEnd() => OnEnd = null;

        protected override void OnUpdate()
        {
            _animator ??= GetComponent<Animator>();
            if (_animator.IsEmpty()) return;
            var state = _animator!.GetCurrentStateInfo(0);
            if (!state.IsValid || state.NormalizedTime < 1) return;
            SceneObject.SetActive(false);
            OnEnd?.Invoke();
        }
    }
}
