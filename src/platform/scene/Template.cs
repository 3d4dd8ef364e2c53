namespace Valto;

/// <summary>
/// A named recipe for a scene object (with its components and children). Each <see cref="Instantiate"/>
/// builds a fresh copy, so a template can be used for as many objects as needed.
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject> build;

    /// <summary>A template that builds its object with <paramref name="build"/>.</summary>
    public Template(string name, Func<SceneObject> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The name the template is registered under.</summary>
    public string Name { get; }

    /// <summary>
    /// Builds a new object from the template and, when given, puts it under <paramref name="parent"/>
    /// keeping its local placement (anchors, pivot, size, local position and scale as the template set them).
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var obj = build() ?? throw new InvalidOperationException($"template \"{Name}\" built no object");
        if (parent is not null) obj.SetParent(parent);
        return obj;
    }

    /// <summary>Builds a new object and returns its component of type T (null when the template has none).</summary>
    public T? Instantiate<T>(SceneObject? parent = null) where T : class => Instantiate(parent).Get<T>();

    /// <summary>"Template" and the name.</summary>
    public override string ToString() => "Template " + Name;
}
