using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common;

namespace Project.Game.Player
{
    /// <summary>What the crowd as a whole is doing.</summary>
    public enum PlayerState
    {
        /// <summary>Set up, not yet running.</summary>
        Idle = 0,
        /// <summary>Running in formation; strokes are accepted.</summary>
        Run = 1,
        /// <summary>The people walk to the path and lie along it.</summary>
        Join = 2,
        /// <summary>The body is formed and falls; waiting for it to come to rest.</summary>
        JoinEnd = 3,
        /// <summary>A person touched the course while the people were joining.</summary>
        OnGroundJointUnit = 4,
        /// <summary>The people move off the path onto the ground.</summary>
        MoveGround = 5,
        /// <summary>The goal has been reached; still running.</summary>
        Goal = 6,
        /// <summary>Stopped past the goal.</summary>
        GoalStop = 7,
        /// <summary>The top unit fell to the stage's fall line.</summary>
        Death = 8,
        /// <summary>The body broke up.</summary>
        BreakUp = 9,
    }

    /// <summary>Why the crowd refused a stroke.</summary>
    public enum StrokeRefusal
    {
        /// <summary>Shorter than two people lying head to foot (a tap is one).</summary>
        TooShort = 0,
        /// <summary>Its first unit runs into the course in front of the crowd.</summary>
        IntoGround = 1,
        /// <summary>Drawn while the crowd was not running (joining, falling or landing).</summary>
        Busy = 2,
    }

    /// <summary>
    /// The crowd controller, one per game scene. Its own kinematic body is the formation's reference point;
    /// the people hold their formation offsets from it while running and fall freely under gravity. One
    /// person, the top unit (row 0, column 1), stands for the whole crowd: the camera follows it and the goal
    /// and fall tests look at it. It has no engine callbacks: the scene controller calls <see cref="Init"/>,
    /// <see cref="StartGame"/> and <see cref="UpdateFixed"/> every fixed step. Strokes arrive through
    /// <see cref="OnStartDraw"/> and <see cref="OnEndDraw"/>, the people's contacts with the course through
    /// <see cref="ICrowdContacts"/>.
    /// </summary>
    public sealed partial class PlayerManager : Component, ICrowdContacts
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        /// <summary>Seconds between a break-up that ends the game and the respawn report.</summary>
        public const float DeathWaitTime = 1f;

        /// <summary>Seconds on the ground timer when the body is formed.</summary>
        public const float EndJoinWaitTime = 0.5f;

        /// <summary>Seconds on the ground timer after a held person touches the course.</summary>
        public const float GroundWaitTime = 0.2f;

        // Set in the scene.
        [Serialized] private PlayerParameter? _parameter;
        [Serialized] private SceneObject? _peopleTemplate;
        [Serialized] private Transform? _peopleParent;
        [Serialized] private Rigidbody? _jointPointRigidbody;

        private Rigidbody _rigidbody = null!;
        private Vector3[] _joinStartPositions = [];
        private readonly List<PeopleUnit> _units = new();
        private PeopleUnit _topUnit = null!;
        private UnitPositionInfo _topInfo = null!;
        private readonly List<UnitPositionInfo> _unitPositionInfos = new();
        private readonly PathManager _drawPath = new();
        private readonly List<PeopleUnit> _groundUnits = new();
        private float _groundPathPoint;
        private SimpleTimer _groundTimer = null!;
        private Action? _onResetDraw;
        private Action<bool>? _onGameOver;
        private Action? _onRespawn;
        private bool _respawnReported;
        private float _goalStopX;
        // For each person, the one ahead of it in its join column (index one lower), or null.
        private PeopleUnit?[] _aheadUnits = [];

        /// <summary>The top unit has reached the goal line.</summary>
        public bool IsGoal { get; private set; }

        /// <summary>World position of the top unit (its origin, at its feet).</summary>
        public Vector3 TopPosition => _topUnit.Transform.Position;

        /// <summary>The people, in creation order.</summary>
        public IReadOnlyList<PeopleUnit> Units => _units;

        /// <summary>The person that stands for the crowd.</summary>
        public PeopleUnit TopUnit => _topUnit;

        /// <summary>The path of the last accepted stroke, on the course.</summary>
        public PathManager DrawPath => _drawPath;

        /// <summary>The anchor of the formed body.</summary>
        public Rigidbody? JointPoint => _jointPointRigidbody;

        private PlayerParameter Parameter => _parameter ?? throw new InvalidOperationException("PlayerManager: the PlayerParameter is not set in the scene.");

        /// <summary>Sets the scene references (for scenes built in code).</summary>
        public void SetReferences(PlayerParameter parameter, SceneObject peopleTemplate, Transform peopleParent, Rigidbody jointPointRigidbody)
        {
            _parameter = parameter;
            _peopleTemplate = peopleTemplate;
            _peopleParent = peopleParent;
            _jointPointRigidbody = jointPointRigidbody;
        }

        /// <summary>Set-up, once per stage load, before the drawing's; ends in <see cref="PlayerState.Idle"/>.</summary>
        public void Init(Action onResetDraw, Action<bool> onGameOver, Action onRespawn)
        {
            _onResetDraw = onResetDraw;
            _onGameOver = onGameOver;
            _onRespawn = onRespawn;
            IsGoal = false;
            _respawnReported = false;
            _rigidbody = GetComponent<Rigidbody>() ?? throw new InvalidOperationException("PlayerManager needs a Rigidbody on its object.");
            _groundTimer = new SimpleTimer(this);
            _drawPath.Init(Parameter);
            _rigidbody.Position = GameSceneManager.Instance!.Stage!.StartPosition;

            int columns = Parameter.UnitColumn;
            float space = Parameter.UnitColumnSpace;
            _joinStartPositions = new Vector3[columns];
            for (int c = 0; c < columns; c++) _joinStartPositions[c] = new Vector3(0, 0, LaneZ(c, columns, space));

            GenerateUnits();
            PrepareLandingDust();
            UpdateTopPosition();
            RunDirector?.TimeScale.Reset();
        }

        private static float LaneZ(int column, int columns, float space) => space * column - space * (columns - 1) * 0.5f;

        public void StartGame() => Fire(PlayerEvent.StartGame);

        /// <summary>
        /// Makes the people in their running formation: one person per column in each row, columns across the
        /// course, rows along it, even columns half a row back, rows behind the first jittered a little. Each
        /// person is given a join column (the one with the fewest people so far, then the nearest lane, then
        /// the lowest number) and its place in it.
        /// </summary>
        private void GenerateUnits()
        {
            if (_peopleTemplate.IsEmpty()) throw new InvalidOperationException("PlayerManager: the people template is not set in the scene.");
            var parameter = Parameter;
            int columns = parameter.UnitColumn;
            int total = columns * parameter.UnitRow;
            var counts = new int[columns];
            var crowdPosition = _rigidbody.Position;
            _units.Clear();
            _unitPositionInfos.Clear();
            // Everyone may touch down in the step the body forms: no list growing then.
            _groundUnits.EnsureCapacity(total);

            for (int i = 0; i < total; i++)
            {
                var obj = SceneObject.Instantiate(_peopleTemplate!, _peopleParent);
                var unit = obj.GetComponent<PeopleUnit>() ?? throw new InvalidOperationException($"PlayerManager: the people template '{_peopleTemplate!.Name}' has no PeopleUnit.");
                _units.Add(unit);
                unit.Init(_drawPath, this);

                int c = i % columns, row = i / columns;
                float z = LaneZ(c, columns, parameter.UnitColumnSpace);
                float x = -parameter.UnitRowSpace * row;
                if (c % 2 == 0) x -= parameter.UnitRowSpace * 0.5f;
                if (row > 0)
                {
                    float a = GlobalRandom.Value * 360f * MathUtil.Deg2Rad;
                    float k = parameter.UnitRandomMove * GlobalRandom.Value;
                    x += MathF.Cos(a) * k;
                    z += MathF.Sin(a) * k;
                }
                var position = new Vector3(x, 0, z);
                unit.Rigidbody.Position = crowdPosition + position;

                int column = 0;
                for (int j = 1; j < columns; j++)
                {
                    if (counts[j] < counts[column]
                        || (counts[j] == counts[column] && Vector3.DistanceSquared(_joinStartPositions[j], position) < Vector3.DistanceSquared(_joinStartPositions[column], position)))
                        column = j;
                }
                var info = new UnitPositionInfo
                {
                    Position = position,
                    JointColumn = column,
                    JointIndex = counts[column]++,
                    JointPositionZ = _joinStartPositions[column].Z,
                };
                _unitPositionInfos.Add(info);
                unit.SetPositionInfo(info);
                obj.Name = $"Unit_{info.JointColumn}_{info.JointIndex}";
            }

            _topUnit = _units[1];
            _topInfo = _unitPositionInfos[1];
            foreach (var unit in _units)
            {
                if (unit.JointColumn == 0) continue;
                unit.SetSideUnit(_units.FirstOrDefault(u => u.JointIndex == unit.JointIndex && u.JointColumn == unit.JointColumn - 1));
            }
            _aheadUnits = new PeopleUnit?[_units.Count];
            for (int i = 0; i < _units.Count; i++) _aheadUnits[i] = FindUnit(_units[i].JointColumn, _units[i].JointIndex - 1);
            float endPosition = _unitPositionInfos.Min(info => info.Position.X);
            foreach (var info in _unitPositionInfos) info.SetEndPosition(endPosition);
            _goalStopX = _unitPositionInfos.Max(info => info.JointEndPosition.X) + 1;
        }

        /// <summary>The crowd's fixed step: every person, then the state's step, then the goal and fall tests.</summary>
        public void UpdateFixed()
        {
            for (int i = 0; i < _units.Count; i++) _units[i].UpdateFixed();

            switch (State)
            {
                case PlayerState.Run: UpdateRun(); break;
                case PlayerState.Join: UpdateJoin(); break;
                case PlayerState.JoinEnd: UpdateJoinEnd(); break;
                case PlayerState.OnGroundJointUnit: UpdateOnGroundJointUnit(); break;
                case PlayerState.MoveGround: UpdateMoveGround(); break;
                case PlayerState.Goal:
                    UpdateRun();
                    if (TopPosition.X >= GameSceneManager.Instance!.Stage!.GoalPositionX + _goalStopX) Fire(PlayerEvent.PassGoal);
                    break;
            }

            var stage = GameSceneManager.Instance!.Stage!;
            // A crowd that has broken up or fallen has lost: its tumbling people crossing the line win nothing.
            if (State is not (PlayerState.BreakUp or PlayerState.Death) && TopPosition.X >= stage.GoalPositionX)
            {
                IsGoal = true;
                _onGameOver?.Invoke(true);
            }

            if (IsGoal && State == PlayerState.Run) Goal();
            else if (State == PlayerState.Death) return;

            if (TopPosition.Y <= stage.FallPositionY) Fire(PlayerEvent.Fall);
        }

        private void Goal() => Fire(PlayerEvent.ReachGoal);

        /// <summary>How far the top unit may lag behind its place before the formation waits for it.</summary>
        private const float HeldFrontSlack = 0.05f;

        /// <summary>Moves the reference point along the course and the people to their places beside it.</summary>
        private void UpdateRun()
        {
            var p = _rigidbody.Position;
            // A front standing on a moving platform is carried along with it, and the formation with it.
            float step = Parameter.MoveSpeed * Engine.Time.FixedDeltaTime + CarriedX();
            float x = p.X + step;
            // A front held back (against a wall, waiting for a lift) holds the formation back with it: running
            // on ahead, the formation would pull everyone after it in one leap once the way is clear.
            float held = _topUnit.Transform.Position.X - _topInfo.Position.X + step;
            if (x - held > HeldFrontSlack) x = MathF.Max(p.X, held);
            _rigidbody.MovePosition(new Vector3(x, p.Y, p.Z));
            float leave = Parameter.LeaveDistance;
            for (int i = 0; i < _units.Count; i++)
            {
                var unit = _units[i];
                var info = _unitPositionInfos[i];
                var current = unit.Transform.Position;
                // A person pushed ahead of its place is left there; the formation catches up with it.
                if (x + info.Position.X < current.X) continue;
                float y = current.Y;
                var ahead = _aheadUnits[i];
                if (ahead != null && ahead.Transform.Position.Y - y > leave) y = ahead.Transform.Position.Y;
                float targetX = StopAtWall(unit, current, y, x + info.Position.X);
                unit.SetPosition(new Vector3(targetX, y, p.Z + info.Position.Z));
            }
            UpdateTopPosition();
        }

        /// <summary>
        /// How far a runner may go towards <paramref name="targetX"/>: a steep face of the course ahead, higher
        /// than a step the crowd climbs, stops it there. Placing runners by their formation alone would push
        /// them into walls, and through them, a little more every step.
        /// </summary>
        private float StopAtWall(PeopleUnit unit, Vector3 current, float y, float targetX)
        {
            float move = targetX - current.X;
            if (move <= 0) return targetX;
            float r = unit.Collider.Radius;
            float u = Parameter.DrawUnitLength;
            float reach = move + r;
            float stop = targetX;
            foreach (float height in stackalloc[] { Parameter.LeaveDistance + 0.05f, u - r })
            {
                var origin = new Vector3(current.X, y + height, current.Z);
                if (Physics.Raycast(origin, Vector3.UnitX, out var hit, reach, CourseMask)
                    && MathEx.VectorToAngle(new Vector2(hit.Normal.X, hit.Normal.Y), 0) >= 45)
                    stop = MathF.Min(stop, MathF.Max(current.X, hit.Point.X - r - 0.005f));
            }
            return stop;
        }

        private PeopleUnit? FindUnit(int column, int index)
        {
            if (index < 0) return null;
            for (int i = 0; i < _units.Count; i++)
                if (_units[i].JointColumn == column && _units[i].JointIndex == index) return _units[i];
            return null;
        }

        /// <summary>Told where the crowd's top now is; the scene controller points the camera there (set before <see cref="Init"/>).</summary>
        public Action<Vector3>? OnTopMoved { get; set; }

        private void UpdateTopPosition() => OnTopMoved?.Invoke(TopPosition);

        /// <summary>Tells the scene controller the stage is lost, once per crowd whichever test comes first.</summary>
        private void ReportRespawn()
        {
            if (_respawnReported) return;
            _respawnReported = true;
            _onRespawn?.Invoke();
        }
    }
}
