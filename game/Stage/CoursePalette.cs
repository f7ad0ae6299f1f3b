using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>
    /// The course's colours, chosen with the screens' palette (Project.Game.UI.UiArt): a pale sky and soft,
    /// hazy greens behind, so that the crowd's saturated blue is the strongest colour on screen; lava is the
    /// only hot colour; the goal takes the screens' goal yellow.
    /// </summary>
    public static class CoursePalette
    {
        public static readonly Color SkyTop = new(0.36f, 0.62f, 0.93f);
        public static readonly Color SkyHorizon = new(0.87f, 0.94f, 0.98f);

        public static readonly Color FarHillTop = new(0.66f, 0.8f, 0.82f);
        public static readonly Color FarHillBottom = new(0.8f, 0.9f, 0.92f);
        public static readonly Color NearHillTop = new(0.5f, 0.75f, 0.52f);
        public static readonly Color NearHillBottom = new(0.62f, 0.8f, 0.64f);
        public static readonly Color Cloud = new(1f, 1f, 1f);

        /// <summary>Lava: dark crust, hot orange, and the near-white yellow of its brightest veins.</summary>
        public static readonly Color LavaCrust = new(0.72f, 0.08f, 0.02f);
        public static readonly Color LavaHot = new(1f, 0.42f, 0.04f);
        public static readonly Color LavaVein = new(1f, 0.9f, 0.45f);
        /// <summary>The heat over lava, fading upwards.</summary>
        public static readonly Color LavaGlow = new(1f, 0.45f, 0.1f, 0.55f);

        /// <summary>A void's walls: the rock at its rim, its shadow, the black below and the deep red at the bottom.</summary>
        public static readonly Color PitRim = new(0.3f, 0.2f, 0.2f);
        public static readonly Color PitShadow = new(0.12f, 0.07f, 0.08f);
        public static readonly Color PitDark = new(0.03f, 0.02f, 0.03f);
        public static readonly Color PitDeep = new(0.36f, 0.04f, 0.03f);

        /// <summary>The screens' goal yellow and ink, spelt out here so the course needs nothing of the screens.</summary>
        public static readonly Color Goal = new(1f, 0.88f, 0.3f);
        public static readonly Color Ink = new(0.12f, 0.16f, 0.27f);
        public static readonly Color GoalDark = new(0.86f, 0.6f, 0.1f);
        public static readonly Color GoalPole = new(0.97f, 0.97f, 1f);
        public static readonly Color CheckerDark = Ink;
        public static readonly Color CheckerLight = new(1f, 1f, 1f);

        /// <summary>Shadows on the ground: the ink colour, see-through.</summary>
        public static readonly Color Shadow = Ink.WithAlpha(0.5f);
    }
}
