namespace Inkfolk.Platform;

/// <summary>
/// The enabled cameras, renderers and lights of one engine, kept as they enable and disable so that a
/// frame never has to search the scene graph. Walks are in creation order for determinism.
/// </summary>
internal sealed class RenderWorld
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<Camera> _sortedCameras = new();
    private bool _renderersSorted = true;

    public static RenderWorld Of(Engine engine) => engine.RequireService<RenderWorld>();

    public IReadOnlyList<Renderer> Renderers
    {
        get
        {
            if (!_renderersSorted)
            {
                _renderers.Sort(ByCreation);
                _renderersSorted = true;
            }
            return _renderers;
        }
    }

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    public void Add(Camera c) => Insert(_cameras, c);
    public void Remove(Camera c) => _cameras.Remove(c);
    public void Add(DirectionalLight l) => Insert(_lights, l);
    public void Remove(DirectionalLight l) => _lights.Remove(l);

    public void Add(Renderer r)
    {
        // Appending keeps the list sorted in the usual case (objects enable in creation order).
        if (_renderers.Count > 0 && _renderers[^1].InstanceId > r.InstanceId) _renderersSorted = false;
        _renderers.Add(r);
    }

    public void Remove(Renderer r) => _renderers.Remove(r);

    /// <summary>Enabled cameras by depth, then creation; the list is reused between calls.</summary>
    public IReadOnlyList<Camera> CamerasByDepth()
    {
        _sortedCameras.Clear();
        _sortedCameras.AddRange(_cameras);
        // Insertion sort: stable, and the list is tiny.
        for (int i = 1; i < _sortedCameras.Count; i++)
        {
            var c = _sortedCameras[i];
            int j = i - 1;
            while (j >= 0 && Compare(_sortedCameras[j], c) > 0)
            {
                _sortedCameras[j + 1] = _sortedCameras[j];
                j--;
            }
            _sortedCameras[j + 1] = c;
        }
        return _sortedCameras;
    }

    private static int Compare(Camera a, Camera b)
    {
        int d = a.Depth.CompareTo(b.Depth);
        return d != 0 ? d : a.InstanceId.CompareTo(b.InstanceId);
    }

    private static int ByCreation(Renderer a, Renderer b) => a.InstanceId.CompareTo(b.InstanceId);

    private static void Insert<T>(List<T> list, T item) where T : Component
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].InstanceId > item.InstanceId) i--;
        list.Insert(i, item);
    }
}
