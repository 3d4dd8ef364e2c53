using Valto;

namespace Orvane;

/// <summary>
/// A component of which one instance serves the whole process. The first access finds an existing
/// instance in the running scene or creates an object named after the class; a second instance
/// created later destroys its own object at once.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    private static T? _instance;
    private bool initialized;

    /// <summary>The one instance, created on first use on an object kept across scenes.</summary>
    public static T instance
    {
        get
        {
            CreateInstance();
            return _instance!;
        }
    }

    /// <summary>Makes sure the instance exists.</summary>
    public static void CreateInstance()
    {
        if (_instance is { IsDestroyed: true }) _instance = null;
        if (_instance == null)
        {
            var existing = Engine.Current.Find<T>(includeHidden: true);
            if (existing != null)
            {
                _instance = existing;
            }
            else
            {
                var obj = new SceneObject(typeof(T).Name);
                _instance = obj.Add<T>();
            }
        }
        if (!_instance.initialized)
        {
            _instance.initialized = true;
            _instance.Initialize();
        }
    }

    /// <summary>Registers this component as the instance and keeps its object across scenes.</summary>
    protected override void OnCreated()
    {
        if (_instance != null && !ReferenceEquals(_instance, this) && !_instance.IsDestroyed)
        {
            Object.Destroy();
            return;
        }
        _instance ??= (T)this;
        if (App.IsRunning) Object.KeepAcrossScenes();
    }

    /// <summary>Forgets the instance, so the next use makes a new one.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Runs once, at the first access of <see cref="instance"/>.</summary>
    public virtual void Initialize() { }
}
