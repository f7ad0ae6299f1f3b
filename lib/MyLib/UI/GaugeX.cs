/*
 * Shows a value as a share of a rectangle's full width. Initialize records that width and the
 * local position before the base call, and UpdateGauge scales from them.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>A gauge drawn as a rectangle's width (0..1 of its size at the first set).</summary>
    public sealed partial class GaugeX : GaugeParent
    {
        [Serialized] private RectTransform? gauge;
        private float gaugeSize = -1;
        private Vector3 localPosition;

        public RectTransform? Gauge { get => gauge; set => gauge = value; }

        public override void Initialize(float value)
        {
            // Measured only while gaugeSize is negative, so a later Initialize cannot take an
            // already shrunken width as full.
            if (gauge != null && gaugeSize < 0)
            {
                gaugeSize = gauge.Size.X;
                localPosition = gauge.Transform.LocalPosition;
            }
            base.Initialize(value);
        }

        protected override void UpdateGauge(float value)
        {
            percentage = value;
            if (gauge == null || gaugeSize < 0) return;
            // With a full width of 200, 0.25 gives 50 and 1.5 gives 200.
            gauge.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Math.Clamp(value, 0f, 1f) * gaugeSize);
            gauge.Transform.LocalPosition = localPosition;
        }
    }
}
