using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Player;

namespace Project.Game.Stage
{
    /// <summary>
    /// A button on the course: the first person to rest on it (lying in the body or standing) presses it, and its
    /// gate slides open. The gate stays open: the weight that pressed the button is the crowd itself, which has to
    /// leave the button to go through, so a gate that shut again behind its weight would shut in its face.
    /// </summary>
    public sealed partial class GimmickButton : GimmickBase
    {
        // How far the plate sinks when pressed.
        private const float PressDepth = 0.12f;

        [Serialized] private GimmickGate? _gate;
        [Serialized] private Transform? _plate;
        [Serialized] private Material? _plateMaterial;
        private bool _isPressed;

        public GimmickGate? Gate
        {
            get => _gate;
            set => _gate = value;
        }

        /// <summary>The plate seen on the road; it sinks and turns green when pressed.</summary>
        public Transform? Plate
        {
            get => _plate;
            set => _plate = value;
        }

        public Material? PlateMaterial
        {
            get => _plateMaterial;
            set => _plateMaterial = value;
        }

        public bool IsPressed => _isPressed;

        protected override void TriggerEnter(Vector3 position, PeopleUnit? unit)
        {
            if (_isPressed) return;
            _isPressed = true;
            if (_plate != null) _plate.LocalPosition -= new Vector3(0, PressDepth, 0);
            if (_plateMaterial != null) _plateMaterial.Color = MachineLook.ButtonDown;
            _gate?.Open();
            if (GameSceneManager.ExistsInstance) GameSceneManager.Instance!.Sound.PlaySe(GameSe.GateOpen, true);
        }
    }

    /// <summary>A gate across the course: a kinematic wall that, once opened, slides away by <see cref="Slide"/> and stays there.</summary>
    public sealed partial class GimmickGate : Component
    {
        // Seconds the gate takes to slide open: quick enough that a crowd landing on the button finds it open
        // by the time it has stood up, slow enough to be seen moving.
        public const float OpenTime = 0.8f;

        [Serialized] private Vector3 _slide;
        private Vector3 _closedPosition;
        private bool _opening;
        private float _openedFor;

        /// <summary>How far the gate moves when it opens (world units).</summary>
        public Vector3 Slide
        {
            get => _slide;
            set => _slide = value;
        }

        public bool IsOpening => _opening;

        /// <summary>True once the gate has slid all the way.</summary>
        public bool IsOpen => _opening && _openedFor >= OpenTime;

        public void Open()
        {
            if (_opening) return;
            _opening = true;
            _openedFor = 0;
            _closedPosition = Transform.Position;
        }

        protected override void OnFixedUpdate()
        {
            if (!_opening || _openedFor >= OpenTime) return;
            _openedFor = MathF.Min(OpenTime, _openedFor + Engine.Time.FixedDeltaTime);
            float t = _openedFor / OpenTime;
            // Eased at both ends: it starts with a jolt it can bear and settles into its slot.
            float eased = t * t * (3 - 2 * t);
            GetComponent<Rigidbody>()?.MovePosition(_closedPosition + _slide * eased);
        }
    }
}
