using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>
    /// Turns the primary pointer into down / drag / up events for one canvas rectangle. The panel polls
    /// the input itself once per <see cref="UpdateTouch"/> (its owner calls that every frame); it has no
    /// engine callback of its own and takes nothing from the canvas event system.
    /// <para>
    /// A touch is tracked only when the press begins inside the rectangle while the panel is active. It
    /// then gets a drag event every polled frame (also when the pointer did not move) and exactly one up
    /// event, at the latest in the first poll where the pointer is released, leaves the rectangle or the
    /// panel is off. Positions are screen pixels, origin bottom-left; edges count as inside.
    /// </para>
    /// </summary>
    public class InputPanel : Component
    {
        private RectTransform? _rectTransform;
        private Camera? _uiCamera;

        /// <summary>A touch is being tracked (between its down and its up event).</summary>
        public bool IsDown { get; private set; }

        /// <summary>Pointer position at the down event.</summary>
        public Vector2 StartTouchPosition { get; private set; }

        /// <summary>Latest pointer position seen while the pointer was held inside the panel.</summary>
        public Vector2 CurrentTouchPosition { get; private set; }

        /// <summary><see cref="CurrentTouchPosition"/> of the previous such frame.</summary>
        public Vector2 OldTouchPosition { get; private set; }

        /// <summary>Movement in the latest drag frame; zero after a down and after an up.</summary>
        public Vector2 MoveValue { get; private set; }

        /// <summary>Called with the screen position when tracking starts.</summary>
        public Action<Vector2>? OnInputDown { get; set; }

        /// <summary>Called with the screen position in every tracked frame after the first.</summary>
        public Action<Vector2>? OnInputDrag { get; set; }

        /// <summary>Called with the last tracked position (not the pointer's present one) when tracking ends.</summary>
        public Action<Vector2>? OnInputUp { get; set; }

        /// <param name="uiCamera">The camera that renders the canvas (may be null for overlay canvases).</param>
        public void Init(Camera? uiCamera)
        {
            IsDown = false;
            MoveValue = Vector2.Zero;
            _uiCamera = uiCamera;
            _rectTransform = GetComponent<RectTransform>();
        }

        /// <summary>Activates or deactivates the panel's object; a touch in progress ends at the next poll.</summary>
        public void SetEnable(bool value) => SceneObject.SetActive(value);

        /// <summary>The per-frame poll: raises at most one of the three events.</summary>
        public void UpdateTouch()
        {
            var position = Engine.Input.PointerPosition;
            if (!IsInside(position))
            {
                if (!IsDown) return;
                IsDown = false;
                MoveValue = Vector2.Zero;
                OnInputUp?.Invoke(CurrentTouchPosition);
                return;
            }

            OldTouchPosition = CurrentTouchPosition;
            CurrentTouchPosition = position;
            if (IsDown)
            {
                MoveValue = CurrentTouchPosition - OldTouchPosition;
                OnInputDrag?.Invoke(CurrentTouchPosition);
            }
            else if (Engine.Input.PointerPressed)
            {
                IsDown = true;
                StartTouchPosition = OldTouchPosition = CurrentTouchPosition;
                MoveValue = Vector2.Zero;
                OnInputDown?.Invoke(CurrentTouchPosition);
            }
        }

        private bool IsInside(Vector2 position)
        {
            if (!SceneObject.ActiveInHierarchy) return false;
            if (!Engine.Input.PointerHeld) return false;
            // Before Init the rectangle is looked up here, so a panel polled early still works.
            var rect = _rectTransform ??= GetComponent<RectTransform>();
            if (rect == null || rect.IsDestroyed) return false;
            // A rectangle turned edge-on has no inside; its conversion fails and must not read as (0, 0).
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, position, _uiCamera, out var local)) return false;
            var r = rect.Rect;
            return !(local.X < r.XMin || local.X > r.XMax || local.Y < r.YMin || local.Y > r.YMax);
        }

        /// <summary>The world point under the screen point (x, y pixels; z = distance from the camera).</summary>
        public static Vector3 GetWorldPosition(Camera worldCamera, Vector3 position)
        {
            ArgumentNullException.ThrowIfNull(worldCamera);
            return worldCamera.ScreenToWorldPoint(position);
        }

        /// <summary>The screen point in the local units of <paramref name="rectTransform"/> (success flag ignored).</summary>
        public static Vector2 GetLocalPosition(Camera? camera, RectTransform rectTransform, Vector2 position)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, position, camera, out var local);
            return local;
        }

        /// <summary>
        /// The object of the first collider of layer <paramref name="layerIndex"/> hit by the camera's ray
        /// through the screen point within <paramref name="distance"/>, or null.
        /// </summary>
        public static SceneObject? Raycast(Camera worldCamera, Vector2 screenPoint, float distance, int layerIndex)
        {
            ArgumentNullException.ThrowIfNull(worldCamera);
            // An unknown layer (-1) would shift into a mask of a different layer; it can hit nothing.
            if (layerIndex is < 0 or > 31) return null;
            var ray = worldCamera.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0));
            return Physics.Raycast(ray.Origin, ray.Direction, out var hit, distance, 1 << layerIndex) ? hit.SceneObject : null;
        }
    }
}
