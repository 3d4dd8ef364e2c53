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

    public static T instance
    {
        get
        {
            CreateInstance();
            return _instance!;
        }
    }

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

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Runs once, at the first access of <see cref="instance"/>.</summary>
    public virtual void Initialize() { }
}
