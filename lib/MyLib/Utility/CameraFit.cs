namespace MyLib.Utility
{
    /// <summary>The screen-fitting figures shared by <see cref="CameraSetting"/> and <see cref="VirtualCameraSetting"/>.</summary>
    public static class CameraFit
    {
        private const float Deg2Rad = 0.017453292f;
        private const float Rad2Deg = 57.29578f;

        /// <summary>Width over height; a screen with no size yet counts as the base frame's shape.</summary>
        public static float ScreenAspect(int screenWidth, int screenHeight, int baseWidth, int baseHeight)
        {
            if (screenWidth > 0 && screenHeight > 0) return (float)screenWidth / screenHeight;
            return BaseAspect(baseWidth, baseHeight);
        }

        public static float BaseAspect(int baseWidth, int baseHeight) => (float)baseWidth / baseHeight;

        public static float BaseOrthographicSize(int baseHeight, float pixelPerUnit) => baseHeight / pixelPerUnit * 0.5f;

        /// <summary>Base half-height when the screen is at least as wide as the base, else enough to keep the base width.</summary>
        public static float OrthographicSize(float screenAspect, int baseWidth, int baseHeight, float pixelPerUnit)
        {
            float b = BaseAspect(baseWidth, baseHeight);
            float size = BaseOrthographicSize(baseHeight, pixelPerUnit);
            return screenAspect >= b ? size : size * b / screenAspect;
        }

        /// <summary>Vertical field of view (degrees) that keeps the base frame's width on a narrower screen.</summary>
        public static float FieldOfView(float screenAspect, int baseWidth, int baseHeight, float baseFieldOfView)
        {
            float b = BaseAspect(baseWidth, baseHeight);
            if (screenAspect >= b) return baseFieldOfView;
            // The half-angle the base frame's width subtends, then the vertical angle that keeps it on this screen.
            float h = MathF.Atan(b * MathF.Tan(baseFieldOfView * 0.5f * Deg2Rad));
            return 2f * MathF.Atan(MathF.Tan(h) / screenAspect) * Rad2Deg;
        }
    }
}
