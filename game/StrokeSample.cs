using System.Numerics;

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

        public override readonly string ToString() => $"({Position.X:0.###}, {Position.Y:0.###}, {Position.Z:0.###}) +{Seconds:0.####}s";
    }
}
