using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>
    /// A ticker: slides its label in from the right edge of its parent at three times <see cref="Speed"/>,
    /// holds it for 2 s, scrolls it out to the left at <see cref="Speed"/>, waits 0.5 s, and again, for as
    /// long as it is enabled.
    /// </summary>
    public sealed partial class AutoScrollText : Component
    {
        [Serialized] private float speed = 100f;
        private RectTransform? rectTransform;
        private float parentSizeX;
        private Routine? routine;

        public float Speed
        {
            get => speed;
            set => speed = value;
        }

        protected override void OnCreate()
        {
            rectTransform = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            parentSizeX = Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.Size.X ?? 0f;
        }

        protected override void OnEnable() => routine = StartRoutine(Scroll());

        protected override void OnDisable() => StopRoutine(routine);

        private System.Collections.IEnumerator Scroll()
        {
            var rt = rectTransform!;
            while (true)
            {
                rt.AnchoredPosition = new System.Numerics.Vector2(parentSizeX, rt.AnchoredPosition.Y);
                while (rt.AnchoredPosition.X > 0)
                {
                    yield return null;
                    rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X - speed * 3 * Time.DeltaTime, rt.AnchoredPosition.Y);
                }
                rt.AnchoredPosition = new System.Numerics.Vector2(0, rt.AnchoredPosition.Y);
                yield return new WaitForSeconds(2f);
                while (rt.AnchoredPosition.X > -rt.Size.X)
                {
                    yield return null;
                    rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X - speed * Time.DeltaTime, rt.AnchoredPosition.Y);
                }
                yield return new WaitForSeconds(0.5f);
            }
        }
    }
}
