using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game
{
    /// <summary>One sample of the player's stroke: a point in the draw camera's world and the game time since the previous sample.</summary>
    public struct StrokeSample
    {
        public Vector3 Position;
        public float Seconds;

        public StrokeSample(Vector3 position, float seconds)
        {
            Position = position;
            Seconds = seconds;
        }
    }

    /// <summary>
    /// The stroke drawing. This stand-in accepts the calls of the scene controller and hands on a
    /// stroke only when a test asks it to; the stroke capture replaces it.
    /// </summary>
    public sealed class DrawManager : Component
    {
        private Action? _onStartDraw;
        private Action<List<StrokeSample>>? _onEndDraw;

        public bool IsShown { get; private set; }
        public int UpdateCount { get; private set; }
        public int RedrawCount { get; private set; }

        public void Init(Action onStartDraw, Action<List<StrokeSample>> onEndDraw)
        {
            _onStartDraw = onStartDraw;
            _onEndDraw = onEndDraw;
        }

        public void Show(bool value) => IsShown = value;

        public void UpdateMain() => UpdateCount++;

        public void Redraw() => RedrawCount++;

        /// <summary>Test hook: a finished stroke.</summary>
        public void SimulateStroke(List<StrokeSample> stroke)
        {
            _onStartDraw?.Invoke();
            _onEndDraw?.Invoke(stroke);
        }
    }
}
