using System.Collections;
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>
    /// Measures the frame rate once and, on a slow device, lowers the rendering resolution by a fifth for
    /// the next start (stored as "SavedRate" in the settings file). On the desktop the window keeps its
    /// size: the resolution becomes the device's render scale. It never goes below half the size seen
    /// first in the run.
    /// </summary>
    public sealed partial class ResolutionAdjustment : Component
    {
        public const string SavedRateTag = "SavedRate";
        public const string DefaultScreenHalfHeightTag = "DefaultScreenHalfHeight";
        public const string DefaultScreenHalfWidthTag = "DefaultScreenHalfWidth";
        /// <summary>
        /// Kept by the engine (a service of the library's composition): the stored rate is applied once per run,
        /// by whichever adjustment starts first.
        /// </summary>
        internal sealed class StoredRate
        {
            public bool Applied;
        }

        [Serialized] private bool isLoadOnly;
        [Serialized] private float offsetTime = 2f;
        [Serialized] private int measurementFrameCount = 90;
        private bool downResolution;

        public bool IsLoadOnly { get => isLoadOnly; set => isLoadOnly = value; }
        public float OffsetTime { get => offsetTime; set => offsetTime = value; }
        public int MeasurementFrameCount { get => measurementFrameCount; set => measurementFrameCount = Math.Max(1, value); }

        protected override void OnStart()
        {
            if (!LocalCacheManager.Exists(DefaultScreenHalfHeightTag))
            {
                LocalCacheManager.Save(DefaultScreenHalfHeightTag, Engine.Device.ScreenHeight / 2);
                LocalCacheManager.Save(DefaultScreenHalfWidthTag, Engine.Device.ScreenWidth / 2);
            }
            if (isLoadOnly) return;
            ApplyStoredRate();
            if (LocalCacheManager.Load(DefaultScreenHalfHeightTag, 0) < Engine.Device.ScreenHeight) StartRoutine(Measure());
        }

        private void ApplyStoredRate()
        {
            var stored = Engine.RequireService<StoredRate>();
            if (stored.Applied) return;
            if (!TamolStorageManager.Exists(TamolStorageFilename.Settings_Data, SavedRateTag)) return;
            ChangeResolution(TamolStorageManager.Load<float>(TamolStorageFilename.Settings_Data, SavedRateTag));
            stored.Applied = true;
        }

        /// <summary>Renders at <paramref name="rate"/> of the screen size, never below half the size first seen.</summary>
        public void ChangeResolution(float rate)
        {
            if (!float.IsFinite(rate) || rate <= 0)
            {
                Log.Error($"ResolutionAdjustment: the rate {rate} is not a positive number; the resolution is left as it is.");
                return;
            }
            int height = (int)(Engine.Device.ScreenHeight * rate);
            int halfHeight = LocalCacheManager.Load(DefaultScreenHalfHeightTag, Engine.Device.ScreenHeight / 2);
            int h = Math.Max(height, halfHeight);
            Engine.Device.RenderScale = Engine.Device.ScreenHeight > 0 ? (float)h / Engine.Device.ScreenHeight : 1f;
        }

        private IEnumerator Measure()
        {
            yield return new WaitForSecondsRealtime(offsetTime);
            var steps = new float[measurementFrameCount];
            for (int i = 0; i < steps.Length; i++)
            {
                yield return null;
                steps[i] = Engine.Time.UnscaledDeltaTime;
            }
            Array.Sort(steps);
            float median = steps[steps.Length / 2];
            if (median > 0 && 1f / median < 50f) downResolution = true;
        }

        protected override void OnDestroy()
        {
            if (isLoadOnly)
            {
                ApplyStoredRate();
                return;
            }
            if (!downResolution) return;
            ChangeResolution(0.8f);
            float stored = TamolStorageManager.LoadOrDefault(TamolStorageFilename.Settings_Data, SavedRateTag, 1f);
            try { TamolStorageManager.Save(TamolStorageFilename.Settings_Data, SavedRateTag, stored * 0.8f); }
            catch (Exception e) { Log.Error($"The lowered resolution could not be stored ({e.GetType().Name}: {e.Message})."); }
        }
    }
}
