using Inkfolk.Platform;

namespace Project.Game.UI
{
    /// <summary>The drawing hint, shown with the drawing until the first stroke of a stage load.</summary>
    public sealed class DrawTutorial : Component
    {
        public bool IsOpen => SceneObject.ActiveSelf;

        public void Init() => SceneObject.SetActive(false);

        public void Open() => SceneObject.SetActive(true);

        public void Close() => SceneObject.SetActive(false);
    }
}
