using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using MyLib.Utility;
using Project.Common;
using Project.Game.Player;

namespace Project.Game.UI
{
    /// <summary>
    /// Captures the player's one stroke per cycle. The finger's path on the input panel is sampled in the
    /// draw camera's world (z = <see cref="LinePositionZ"/>), shown as a pooled line, bounded by a length
    /// and a duration, and handed on as a new list. After a stroke ends no new one starts until
    /// <see cref="Redraw"/>. It has no engine callbacks: the scene controller calls <see cref="UpdateMain"/>
    /// every frame, and the handlers run from the panel's poll, so its timers count scaled game time.
    /// </summary>
    public sealed partial class DrawManager : Component
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        /// <summary>Shortest distance between two samples, in draw-world units.</summary>
        public const float DrawUpdateDistance = 0.02f;

        /// <summary>z of every sample and of the line.</summary>
        public const float LinePositionZ = -0.1f;

        private const int LinePoolKey = -1;

        /// <summary>Seconds a refused stroke stays on screen, fading out in <see cref="RefusedColor"/>.</summary>
        public const float RefusedFadeSeconds = 0.6f;

        /// <summary>Colour of a refused stroke.</summary>
        public static readonly Color RefusedColor = new(0.88f, 0.2f, 0.18f);

        // The most stroke samples room is made for ahead of a stroke; a longer one grows as it goes.
        private const int MaxReservedSamples = 4096;

        // Set in the scene.
        [Serialized] private Camera? _drawCamera;
        [Serialized] private CameraSetting? _cameraSetting;
        [Serialized] private Transform? _paper;
        [Serialized] private ObjectPool? _lineRendererPool;
        [Serialized] private BoxCollider? _drawAreaCollider;
        [Serialized] private DrawParameter? _drawParameter;
        [Serialized] private PlayerParameter? _playerParameter;
        [Serialized] private DrawTutorial? _tutorial;
        [Serialized] private SceneObject? _endMarker;

        private bool _canDraw;
        private bool _isTapping;
        private bool _isMaxDraw;
        private float _raycastDistance;
        private readonly List<LineRenderer> _lineRenderers = new();
        private readonly List<StrokeSample> _drawPositions = new();
        private readonly List<Vector3> _linePoints = new();
        private float _drawLength;
        private float _oneDrawTimer;
        private float _totalDrawTimer;
        private float _vibrationTimer;
        private SceneObject? _movieHand;
        private float _maxLength;
        private int _strokeCapacity;
        private float _maxTime = float.PositiveInfinity;
        private float _vibrationInterval = float.PositiveInfinity;
        private Action? _onStartDraw;
        private Action<List<StrokeSample>>? _onEndDraw;
        private InputPanel? _inputPanel;
        private LineRenderer? _refusedLine;
        private Color _refusedInk;
        private float _refusedTime;

        /// <summary>
        /// The touch panel the drawing listens to. Unless set, it is the game screens' drawing panel
        /// (looked up at <see cref="Init"/>).
        /// </summary>
        public InputPanel? InputPanel
        {
            get => _inputPanel;
            set => _inputPanel = value;
        }

        /// <summary>Shown where a stroke stopped at its length or time limit, until the next stroke.</summary>
        public SceneObject? EndMarker
        {
            get => _endMarker;
            set => _endMarker = value;
        }

        /// <summary>A touch on the drawing area while the last stroke still waits for the crowd (no stroke starts).</summary>
        public Action? OnBusyTouch { get; set; }

        /// <summary>The refused stroke's line while it fades out, or null.</summary>
        public LineRenderer? RefusedLine => _refusedLine;

        /// <summary>One weak haptic pulse (at the start of a stroke and every vibration interval while drawing).</summary>
        public Action? WeakVibration { get; set; }

        /// <summary>The drawing is shown (its object is active).</summary>
        public bool IsShown => SceneObject.ActiveSelf;

        public bool CanDraw => _canDraw;
        public bool IsTapping => _isTapping;

        /// <summary>The stroke being drawn or last drawn (read only; the receiver of a stroke gets its own copy).</summary>
        public IReadOnlyList<StrokeSample> DrawPositions => _drawPositions;

        /// <summary>The lines on screen (one per stroke, at most one).</summary>
        public IReadOnlyList<LineRenderer> LineRenderers => _lineRenderers;

        /// <summary>Summed sample distances of the current stroke (the whole last step, also when it was cut at the limit).</summary>
        public float DrawLength => _drawLength;

        /// <summary>Length limit of one stroke, in draw-world units.</summary>
        public float MaxLength => _maxLength;

        public float RaycastDistance => _raycastDistance;

        public SceneObject? MovieHand => _movieHand;

        public Camera? DrawCamera => _drawCamera;

        public Transform? Paper => _paper;

        /// <summary>Sets the scene references (for scenes built in code).</summary>
        public void SetReferences(Camera drawCamera, CameraSetting cameraSetting, Transform paper, ObjectPool lineRendererPool,
            BoxCollider drawAreaCollider, DrawParameter? drawParameter, PlayerParameter? playerParameter, DrawTutorial? tutorial)
        {
            _drawCamera = drawCamera;
            _cameraSetting = cameraSetting;
            _paper = paper;
            _lineRendererPool = lineRendererPool;
            _drawAreaCollider = drawAreaCollider;
            _drawParameter = drawParameter;
            _playerParameter = playerParameter;
            _tutorial = tutorial;
        }

        /// <summary>Set-up, once per stage load; ends hidden and ready for a stroke.</summary>
        public void Init(Action? onStartDraw, Action<List<StrokeSample>>? onEndDraw)
        {
            _onStartDraw = onStartDraw;
            _onEndDraw = onEndDraw;
            _canDraw = true;
            _isTapping = false;
            _isMaxDraw = false;

            ReadParameters();

            // Keeps the paper's distance from the lower edge of the draw camera's view whatever the screen's aspect.
            if (_paper != null && _cameraSetting.Exists())
            {
                var p = _paper.Position;
                p.Y += _cameraSetting!.BaseOrthographicSize - _cameraSetting.CameraOrthographicSize;
                _paper.Position = p;
            }
            else
            {
                Log.Error("DrawManager: the paper or the draw camera's CameraSetting is not set in the scene.");
            }

            if (_drawAreaCollider.Exists() && _drawCamera.Exists())
                _raycastDistance = Vector3.Distance(_drawAreaCollider!.Transform.Position, _drawCamera!.Transform.Position) + 100f;
            else
                Log.Error("DrawManager: the draw camera or the draw area collider is not set in the scene; no stroke can start.");
            if (_lineRendererPool.IsEmpty()) Log.Error("DrawManager: the line pool is not set in the scene; strokes are not shown.");

            _inputPanel ??= FindScreensInputPanel();
            if (_inputPanel.Exists())
            {
                _inputPanel!.OnInputDown = OnInputDown;
                _inputPanel.OnInputDrag = OnInputDrag;
                _inputPanel.OnInputUp = OnInputUp;
            }
            else
            {
                Log.Error("DrawManager: there is no input panel to draw on.");
            }

            Redraw();

            var handTemplate = MovieHandTemplate();
            if (handTemplate.Exists())
            {
                _movieHand = SceneObject.Instantiate(handTemplate!, Transform);
                if (_movieHand.Exists()) _movieHand.SetActive(false);
            }

            Show(false);
        }

        /// <summary>Shows or hides the drawing and its input panel; showing also opens the hint until the first stroke.</summary>
        public void Show(bool value)
        {
            SceneObject.SetActive(value);
            if (_inputPanel.Exists()) _inputPanel!.SetEnable(value);
            if (value && _tutorial.Exists()) _tutorial!.Open();
        }

        /// <summary>The per-frame poll of the input panel; runs also while hidden.</summary>
        public void UpdateMain()
        {
            if (_inputPanel.Exists()) _inputPanel!.UpdateTouch();
            FadeRefused();
        }

        /// <summary>
        /// The last stroke was refused: its line stays a moment in the refusal colour, fading out on unscaled
        /// time, and a new stroke may start at once, as after <see cref="Redraw"/>.
        /// </summary>
        public void Refuse()
        {
            ReturnRefused();
            if (_lineRenderers.Count > 0 && _lineRenderers[^1].Exists())
            {
                _refusedLine = _lineRenderers[^1];
                _lineRenderers.RemoveAt(_lineRenderers.Count - 1);
                _refusedInk = _refusedLine.Color;
                _refusedLine.Color = RefusedColor;
                _refusedTime = 0;
            }
            Redraw();
        }

        private void FadeRefused()
        {
            if (_refusedLine == null) return;
            _refusedTime += Engine.Time.UnscaledDeltaTime;
            if (_refusedTime >= RefusedFadeSeconds || _refusedLine.IsDestroyed)
            {
                ReturnRefused();
                return;
            }
            _refusedLine.Color = RefusedColor.WithAlpha(1f - _refusedTime / RefusedFadeSeconds);
        }

        private void ReturnRefused()
        {
            var line = _refusedLine;
            _refusedLine = null;
            if (line == null || line.IsDestroyed) return;
            // Pooled lines come back in the ink colour.
            line.Color = _refusedInk;
            if (_lineRendererPool.Exists()) _lineRendererPool!.Return(line.SceneObject, LinePoolKey);
            else SceneObject.Destroy(line.SceneObject);
        }

        /// <summary>Clears the stroke and its line and allows a new stroke.</summary>
        public void Redraw()
        {
            _isMaxDraw = false;
            if (_endMarker.Exists()) _endMarker!.SetActive(false);
            _canDraw = true;
            _drawPositions.Clear();
            foreach (var line in _lineRenderers)
            {
                if (line.IsDestroyed) continue;
                if (_lineRendererPool.Exists()) _lineRendererPool!.Return(line.SceneObject, LinePoolKey);
                else SceneObject.Destroy(line.SceneObject);
            }
            _lineRenderers.Clear();
        }

        public void OnInputDown(Vector2 pos)
        {
            if (_isTapping) return;
            if (!_canDraw || _isMaxDraw)
            {
                // The last stroke still waits for the crowd: say so rather than ignore the finger.
                if (OnBusyTouch != null && _drawCamera.Exists() && InputPanel.Raycast(_drawCamera!, pos, _raycastDistance, CommonDefine.LayerIndexDraw) != null)
                    OnBusyTouch();
                return;
            }
            Redraw();
            if (_drawCamera.IsEmpty()) return;
            if (InputPanel.Raycast(_drawCamera!, pos, _raycastDistance, CommonDefine.LayerIndexDraw) == null) return;

            _drawLength = 0;
            _oneDrawTimer = 0;
            _canDraw = false;
            _isTapping = true;
            _totalDrawTimer = 0;

            var first = new StrokeSample(ToStrokePoint(pos), 0);
            _drawPositions.Clear();
            _drawPositions.Add(first);
            _drawPositions.Add(first);
            // The line starts with two equal points so that it exists from the first frame; the stroke keeps one.
            var line = RentLine();
            if (line != null)
            {
                _lineRenderers.Add(line);
                SetLinePoints(line);
            }
            _drawPositions.RemoveAt(1);

            if (_movieHand.Exists())
            {
                _movieHand!.SetActive(true);
                _movieHand.Transform.Position = first.Position;
            }

            _vibrationTimer = 0;
            WeakVibration?.Invoke();

            if (_tutorial.Exists())
            {
                _tutorial!.Close();
                _tutorial = null;
            }

            _onStartDraw?.Invoke();
        }

        public void OnInputDrag(Vector2 pos)
        {
            if (!_isTapping) return;
            // A Redraw during the stroke leaves nothing to continue from.
            if (_drawPositions.Count == 0) return;

            float waited = _oneDrawTimer;
            float dt = Engine.Time.DeltaTime;
            _oneDrawTimer += dt;
            _totalDrawTimer += dt;
            _vibrationTimer += dt;

            var p = ToStrokePoint(pos);
            var last = _drawPositions[^1].Position;
            float d = Vector3.Distance(last, p);
            if (d < DrawUpdateDistance && _totalDrawTimer < _maxTime) return;

            if (waited > 0)
            {
                // The finger rested: the pause is kept as a sample at the resting point. Resting before the
                // first movement is not part of the stroke.
                if (_drawPositions.Count > 1) _drawPositions.Add(new StrokeSample(last, waited));
                _oneDrawTimer = dt;
            }

            float seconds;
            if (_drawLength + d >= _maxLength)
            {
                float t = d == 0 ? 0 : Math.Clamp((_maxLength - _drawLength) / d, 0f, 1f);
                p = last + (p - last) * t;
                seconds = t * _oneDrawTimer;
            }
            else
            {
                seconds = _oneDrawTimer;
            }
            _drawLength += d;

            _drawPositions.Add(new StrokeSample(p, seconds));
            _oneDrawTimer = 0;

            if (_movieHand.Exists()) _movieHand!.Transform.Position = p;

            if (_lineRenderers.Count > 0 && _lineRenderers[^1].Exists()) SetLinePoints(_lineRenderers[^1]);

            if (_drawLength >= _maxLength || _totalDrawTimer >= _maxTime)
            {
                _isMaxDraw = true;
                if (_endMarker.Exists())
                {
                    _endMarker!.Transform.Position = new Vector3(p.X, p.Y, LinePositionZ - 0.01f);
                    _endMarker.SetActive(true);
                }
                OnInputUp(pos);
            }

            if (_vibrationTimer >= _vibrationInterval)
            {
                _vibrationTimer = 0;
                WeakVibration?.Invoke();
            }
        }

        public void OnInputUp(Vector2 pos)
        {
            if (!_isTapping) return;
            _isTapping = false;
            if (_movieHand.Exists()) _movieHand!.SetActive(false);
            _onEndDraw?.Invoke(new List<StrokeSample>(_drawPositions));
        }

        private Vector3 ToStrokePoint(Vector2 pos)
        {
            var w = InputPanel.GetWorldPosition(_drawCamera!, new Vector3(pos.X, pos.Y, 0));
            return new Vector3(w.X, w.Y, LinePositionZ);
        }

        private LineRenderer? RentLine()
        {
            if (_lineRendererPool.IsEmpty()) return null;
            SceneObject obj;
            try
            {
                obj = _lineRendererPool!.Rental(LinePoolKey, null);
            }
            catch (InvalidOperationException e)
            {
                Log.Error("DrawManager: no line could be rented: " + e.Message);
                return null;
            }
            var line = obj.GetComponent<LineRenderer>();
            if (line == null)
            {
                Log.Error($"DrawManager: the line pool's template '{obj.Name}' has no LineRenderer; the stroke is not shown.");
                _lineRendererPool.Return(obj, LinePoolKey);
                return null;
            }
            line.EnsureCapacity(_strokeCapacity);
            return line;
        }

        private void SetLinePoints(LineRenderer line)
        {
            _linePoints.Clear();
            foreach (var s in _drawPositions) _linePoints.Add(s.Position);
            line.PositionCount = _linePoints.Count;
            for (int i = 0; i < _linePoints.Count; i++) line.SetPosition(i, _linePoints[i]);
        }

        private void ReadParameters()
        {
            if (_playerParameter == null)
            {
                // A newly made record's values, so that strokes still end.
                Log.Error("DrawManager: the PlayerParameter is not set in the scene; using a newly made record's values.");
                _playerParameter = new PlayerParameter();
            }
            _maxLength = _playerParameter.DrawUnitLength / _playerParameter.DrawScale * _playerParameter.UnitRow;
            // Room for the longest stroke (a sample per step of the finger, and a pause before each), so that
            // drawing makes no garbage.
            float steps = MathF.Ceiling(_maxLength / DrawUpdateDistance);
            _strokeCapacity = float.IsFinite(steps) ? (int)Math.Clamp(2 * steps + 2, 2, MaxReservedSamples) : MaxReservedSamples;
            _drawPositions.EnsureCapacity(_strokeCapacity);
            _linePoints.EnsureCapacity(_strokeCapacity);

            if (_drawParameter == null)
            {
                Log.Error("DrawManager: the DrawParameter is not set in the scene; strokes have no time limit and no haptics.");
                _maxTime = float.PositiveInfinity;
                _vibrationInterval = float.PositiveInfinity;
            }
            else
            {
                _maxTime = _drawParameter.MaxTime;
                _vibrationInterval = _drawParameter.VibrationInterval;
            }
        }

        private static InputPanel? FindScreensInputPanel()
        {
            if (!GameSceneManager.ExistsInstance) return null;
            return GameSceneManager.Instance!.Ui.InputPanelObject?.GetComponent<InputPanel>();
        }

        private SceneObject? MovieHandTemplate()
        {
            if (!Director.ExistsIn(Engine)) return null;
            var director = RunDirector!;
            try
            {
                var resources = director.GameResources;
                return resources.IsMovieHand ? resources.MovieHandTemplate : null;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }
}
