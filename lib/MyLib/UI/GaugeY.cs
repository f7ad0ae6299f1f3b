/*
 * Shows a value as a share of a rectangle's full height. The first Initialize with a gauge set
 * records height and position, which each UpdateGauge then uses.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>A gauge drawn as a rectangle's height (up to its size at the first set; no lower bound).</summary>
    public sealed partial class GaugeY : GaugeParent
    {
        [Serialized] private RectTransform? gauge;
        /// <summary>
        /// Negative means not measured yet; until then UpdateGauge only stores the percentage.
        /// </summary>
        private float gaugeSize = -1;
        private Vector3 localPosition;

        public RectTransform? Gauge { get => gauge; set => gauge = value; }

        public override void Initialize(float value)
        {
            if (gauge != null && gaugeSize < 0)
            {
                gaugeSize = gauge.Size.Y;
                localPosition = gauge.Transform.LocalPosition;
            }
            base.Initialize(value);
        }

        protected override void UpdateGauge(float value)
        {
            percentage = value;
            if (gauge == null || gaugeSize < 0) return;
            // With a full height of 200, 0.25 gives 50 and 1.5 gives 200.
            gauge.SetSizeWithCurrentAnchors(RectAxis.Vertical, MathF.Min(value, 1f) * gaugeSize);
            gauge.Transform.LocalPosition = localPosition;
        }
    }
}
