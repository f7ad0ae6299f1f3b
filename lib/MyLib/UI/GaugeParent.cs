/*
 * Sets or animates a gauge, passing each value to the abstract UpdateGauge. An implementation must
 * store the value in percentage as well as draw it, because the two-argument GaugeAnimation starts
 * from that field and nothing here writes it.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>A gauge showing a fraction, set at once or animated (smoothed game time).</summary>
    public abstract class GaugeParent : Component
    {
        protected Routine? routine;
        protected float percentage;

        public float Percentage => percentage;

        public virtual void Initialize(float value)
        {
            this.SafeStopRoutine(routine);
            UpdateGauge(value);
        }

        public void GaugeAnimation(float to, float duration) => GaugeAnimation(percentage, to, duration);

        public void GaugeAnimation(float from, float to, float duration)
        {
            if (!SceneObject.ActiveInHierarchy)
            {
                UpdateGauge(to);
                return;
            }
            this.SafeStopRoutine(routine);
            // Going from 0.2 to 0.8, t = 0.5 shows 0.5; the completion step then sets the exact
            // end value.
            routine = this.CallLerpSmooth(duration, t => UpdateGauge(from + (to - from) * Math.Clamp(t, 0f, 1f)), () =>
            {
                routine = null;
                UpdateGauge(to);
            });
        }

        protected abstract void UpdateGauge(float value);
    }
}
