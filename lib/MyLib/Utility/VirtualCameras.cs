/*
 * Chooses which follow camera is live: Add stamps each camera with a rising serial, and Live scans
 * for the highest priority, breaking ties by the latest stamp.
 */
using Inkfolk.Platform;

namespace MyLib.Utility
{
    /// <summary>The enabled follow cameras of one engine.</summary>
    internal sealed class VirtualCameras
    {
        private readonly List<FollowCamera> _cameras = new();
        private long _serial;

        public static VirtualCameras Of(Engine engine) => engine.RequireService<VirtualCameras>();

        public void Add(FollowCamera camera)
        {
            // Stamped even when the camera is already listed, so adding it again makes it win ties
            // without a second entry.
            camera.EnabledSerial = ++_serial;
            if (!_cameras.Contains(camera)) _cameras.Add(camera);
        }

        public void Remove(FollowCamera camera) => _cameras.Remove(camera);

        public FollowCamera? Live()
        {
            FollowCamera? best = null;
            foreach (var c in _cameras)
            {
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnabledSerial > best.EnabledSerial)) best = c;
            }
            return best;
        }
    }
}
