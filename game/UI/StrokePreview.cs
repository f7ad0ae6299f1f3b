using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Game.Player;

namespace Project.Game.UI
{
    /// <summary>
    /// While a stroke is being drawn, a faint line on the course shows where the people would lie if the finger
    /// lifted now: from the crowd, at the course's own scale (which the drawing panel does not show once the
    /// camera stands back over a wide gap), and in the refusal colour while the stroke would be refused. It goes
    /// when the finger lifts; the crowd then acts on the stroke itself.
    /// </summary>
    public sealed partial class StrokePreview : Component
    {
        /// <summary>Points of the preview line; a stroke of more samples is shown by evenly picked ones.</summary>
        public const int MaxPoints = 128;

        /// <summary>Width of the line in course units: a little under a lying person's thickness.</summary>
        public const float LineWidth = 0.4f;

        /// <summary>How far in front of the crowd's nearest lane the line is drawn, so people never hide it.</summary>
        public const float InFront = 1.2f;

        /// <summary>The ink of the drawn line, a little see-through: the course shows under it.</summary>
        public static readonly Color TakenColor = new(0.12f, 0.13f, 0.25f, 0.7f);
        public static readonly Color RefusedColor = DrawManager.RefusedColor.WithAlpha(0.8f);

        [Serialized] private DrawManager? _draw;
        [Serialized] private PlayerManager? _player;
        [Serialized] private LineRenderer? _line;
        private readonly Vector3[] _points = new Vector3[MaxPoints];
        private readonly List<Vector3> _shown = new(MaxPoints);

        /// <summary>Whether the preview line is on screen this frame.</summary>
        public bool IsShown => _line.Exists() && _line!.Enabled;

        /// <summary>Why the stroke drawn so far would be refused; null while it would be taken or none is shown.</summary>
        public StrokeRefusal? Refusal { get; private set; }

        public void SetReferences(DrawManager draw, PlayerManager player, LineRenderer line)
        {
            _draw = draw;
            _player = player;
            _line = line;
            _line.Width = LineWidth;
            _line.UseWorldSpace = true;
            _line.EnsureCapacity(MaxPoints);
            _line.Enabled = false;
        }

        /// <summary>Adds the preview (its line on the course's layer) for the given drawing and crowd.</summary>
        public static StrokePreview Attach(DrawManager draw, PlayerManager player)
        {
            var obj = new SceneObject("StrokePreview");
            var line = obj.AddComponent<LineRenderer>();
            var preview = obj.AddComponent<StrokePreview>();
            preview.SetReferences(draw, player, line);
            return preview;
        }

        // After the drawing has taken this frame's input.
        protected override void OnLateUpdate()
        {
            if (_line.IsEmpty()) return;
            int n = 0;
            StrokeRefusal? refusal = null;
            if (_draw.Exists() && _player.Exists() && _draw!.IsShown && _draw.IsTapping)
                n = _player!.PreviewStroke(_draw.DrawPositions, _points, out refusal);
            Refusal = n > 0 ? refusal : null;
            if (n < 2)
            {
                _line!.Enabled = false;
                return;
            }
            float z = _player!.NearestLaneZ - InFront;
            _shown.Clear();
            for (int i = 0; i < n; i++) _shown.Add(new Vector3(_points[i].X, _points[i].Y, z));
            _line!.SetPositions(_shown);
            _line.Color = refusal == null ? TakenColor : RefusedColor;
            _line.Enabled = true;
        }
    }
}
