namespace Inkfolk.Platform;

/// <summary>
/// A node of the scene graph: a name, a transform, a layer, a tag, an active flag and components.
/// Created with <c>new SceneObject(name)</c> as a root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Scene? _scene;

    public SceneObject(string name = "SceneObject") : this(name, Engine.Current, Engine.Current.Scenes.ActiveScene)
    {
        // While a template is being built by code, new objects start under its hidden inactive holder so
        // that the components the builder adds stay asleep until the template is instantiated.
        var holder = Engine.Scenes.NewObjectParent;
        if (holder != null && !holder.SceneObject.IsDestroyed) Transform.SetParent(holder, false);
    }

    internal SceneObject(string name, Engine engine, Scene? scene)
    {
        Name = name;
        Engine = engine;
        Transform = new Transform(this);
        scene?.AddRoot(this);
        _scene = scene;
        engine.Registry.Add(this);
    }

    public Engine Engine { get; }
    public Transform Transform { get; }

    /// <summary>Layer index (0..31); see <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Scene? Scene => _scene;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy) && !IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyChanged(was);
    }

    /// <summary>Sets the flag without running enable or disable calls (used while a copy is being built).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        if (active)
        {
            // Creation runs for the whole subtree before any enable, as templates expect.
            foreach (var t in Transform.SelfAndDescendants())
            {
                if (!t.SceneObject.ActiveInHierarchy) continue;
                foreach (var c in t.SceneObject._components.ToArray()) c.InternalCreate();
            }
            foreach (var t in Transform.SelfAndDescendants())
            {
                if (!t.SceneObject.ActiveInHierarchy) continue;
                foreach (var c in t.SceneObject._components.ToArray()) c.InternalEnableIfNeeded();
            }
        }
        else
        {
            foreach (var t in Transform.SelfAndDescendants())
            {
                if (t != Transform && !t.SceneObject._activeSelf) continue;
                foreach (var c in t.SceneObject._components.ToArray()) c.InternalDisableIfNeeded();
                t.SceneObject.Engine.Routines.StopAllOf(t.SceneObject);
            }
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type}"));
        return AddComponent(c);
    }

    private Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        Engine.Registry.Add(c);
        if (ActiveInHierarchy)
        {
            c.InternalCreate();
            c.InternalEnableIfNeeded();
        }
        return c;
    }

    internal void AddComponentForCopy(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        Engine.Registry.Add(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            list.AddRange(t.SceneObject.GetComponents<T>());
        }
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void MoveToScene(Scene? scene)
    {
        foreach (var t in Transform.SelfAndDescendants()) t.SceneObject._scene = scene;
    }

    internal void SetSceneForRoot(Scene? scene) => MoveToScene(scene);

    internal void InternalDestroy()
    {
        if (IsDestroyed) return;
        // Children first so that a component's teardown still sees its parent.
        // A child's teardown may destroy siblings at once: re-read the count after each child.
        for (int i = Transform.ChildCount - 1; i >= 0; i = Math.Min(i - 1, Transform.ChildCount - 1))
            Transform.GetChild(i).SceneObject.InternalDestroy();
        bool active = ActiveInHierarchy;
        foreach (var c in _components.ToArray())
        {
            if (active) c.InternalDisableIfNeeded();
            c.InternalDestroyComponent();
        }
        Engine.Routines.StopAllOf(this);
        if (Transform.Parent == null) _scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
        IsDestroyed = true;
        Engine.Registry.Remove(this);
        Engine.Lifecycle.CancelToken(this);
    }

    /// <summary>Cancelled when this object is destroyed.</summary>
    public CancellationToken DestroyCancellationToken => Engine.Lifecycle.TokenFor(this);

    // ---- static conveniences in the engine's usual shape ----

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Engine.Current.Destroy(obj);

    /// <summary>Destroys at once.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Engine.Current.DestroyImmediate(obj);

    /// <summary>Deep copy of <paramref name="template"/> with its children and components, references remapped into the copy.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
        => Engine.Current.Instantiate(template, parent, worldPositionStays);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = Engine.Current.Instantiate(template.SceneObject, parent, false);
        int idx = template.SceneObject.Components.ToList().IndexOf(template);
        return (T)copy.Components[idx];
    }

    /// <summary>Keeps the object alive across single-mode scene loads.</summary>
    public static void Persist(SceneObject obj) => Engine.Current.Scenes.MarkPersistent(obj);

    /// <summary>First active object with this name in any loaded scene, or null.</summary>
    public static SceneObject? Find(string name) => Engine.Current.Scenes.FindObject(name);
}
