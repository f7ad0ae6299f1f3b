using Inkfolk.Platform;
using MyLib.Utility;

namespace Project.Game
{
    /// <summary>
    /// The game's services, in one list beside the engine's and the library's: whoever builds the game or a
    /// part of it in an engine (the game's set-up, a demo scene, a test) adds them once, before anything runs,
    /// so nothing joins the engine on first use. A service already there (a host's or a test's stand-in) is kept.
    /// </summary>
    public static class GameServices
    {
        public static void AddTo(Engine engine)
        {
            ArgumentNullException.ThrowIfNull(engine);
            LibraryServices.AddTo(engine);
            Add(engine, () => new Player.ParameterFile.ReadRecords());      // the tuning records, read once a run
            Add(engine, () => new Player.GroundShadow.Group());             // the people's shadows, placed together
            Add(engine, () => new UI.DrawingFeedback.Templates());     // the drawing's touch-spark template
        }

        private static void Add<T>(Engine engine, Func<T> make) where T : class
        {
            if (engine.GetService<T>() == null) engine.SetService(make());
        }
    }
}
