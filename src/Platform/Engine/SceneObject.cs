namespace Platform.Engine;

/// <summary>
/// An object of the scene: a name, a set of components and a scene it belongs to.
/// Created and found by name; destroyed explicitly or when its scene unloads (unless kept across loads).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();

    public SceneObject(string name)
    {
        Name = name;
        Scene = SceneRegistry.ActiveSceneName;
        EngineLoop.Register(this);
    }

    public string Name { get; set; }

    /// <summary>The scene the object belongs to; <see cref="SceneRegistry.PersistentSceneName"/> once kept across loads.</summary>
    public string Scene { get; internal set; }

    public bool IsDestroyed { get; private set; }

    public bool IsPersistent => Scene == SceneRegistry.PersistentSceneName;

    public IReadOnlyList<Component> Components => _components.ToArray();

    /// <summary>Attaches a new component; its <see cref="Component.OnWake"/> runs inside this call.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        _components.Add(component);
        EngineLoop.Track(component);
        component.RunWake();
        return component;
    }

    public T? GetComponent<T>() where T : class =>
        _components.FirstOrDefault(c => c is T && !c.IsDestroyed) as T;

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Finds the first live scene object with this name, or null.</summary>
    public static SceneObject? Find(string name) => EngineLoop.FindObject(name);

    /// <summary>Keeps the object (and its components) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject sceneObject) => sceneObject.Scene = SceneRegistry.PersistentSceneName;

    public static void Destroy(SceneObject sceneObject) => sceneObject.DestroyNow();

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        foreach (var component in _components.ToArray())
        {
            component.DestroyNow();
        }

        _components.Clear();
        EngineLoop.Unregister(this);
    }

    public override string ToString() => $"SceneObject({Name})";
}
