using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>
    /// The running count-up of a label: stops the one before, runs a smoothed lerp over the duration (game
    /// time) with t clamped to [0, 1], or, on an object not active in the hierarchy, shows the end at once.
    /// </summary>
    public sealed class CountUpRoutine(Component owner)
    {
        private Routine? _handle;

        public bool IsRunning => _handle != null;

        public void Stop()
        {
            owner.SafeStopRoutine(_handle);
            _handle = null;
        }

        /// <summary>Stops the running count and starts a new one, or shows the end at once on an inactive object.</summary>
        public void Run(float duration, Action<float> step, Action immediate, Action? callback)
        {
            Stop();
            if (!owner.SceneObject.ActiveInHierarchy)
            {
                immediate();
                callback?.Invoke();
                return;
            }
            _handle = owner.CallLerpSmooth(duration, t => step(Math.Clamp(t, 0f, 1f)), () =>
            {
                _handle = null;
                callback?.Invoke();
            });
        }
    }
}
