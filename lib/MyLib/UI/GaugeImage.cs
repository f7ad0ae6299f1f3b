/*
 * Draws the gauge as an image's fill amount, storing the value in percentage even without an image
 * so the next animation starts there.
 */
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>A gauge drawn as an image's fill amount.</summary>
    public sealed partial class GaugeImage : GaugeParent
    {
        [Serialized] private Image? gauge;

        public Image? Gauge { get => gauge; set => gauge = value; }

        protected override void UpdateGauge(float value)
        {
            percentage = value;
            if (gauge != null) gauge.FillAmount = value;
        }
    }
}
