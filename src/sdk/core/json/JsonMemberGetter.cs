using System.Reflection;

namespace Orvane.Json;

/// <summary>A readable member of a record: its JSON name, its annotation and its getter.</summary>
public sealed class JsonMemberGetter
{
    /// <summary>The field or property.</summary>
    public readonly MemberInfo Member;
    /// <summary>The member's declared type.</summary>
    public readonly Type MemberType;
    /// <summary>The member's key in JSON: its declared JSON name, else the field or property name.</summary>
    public readonly string JsonName;
    /// <summary>The member's <see cref="JsonProperty"/> attribute, if it has one.</summary>
    public readonly JsonProperty? Annotation;
    /// <summary>Reads the member's value from an instance.</summary>
    public readonly GetDelegate Getter;

    /// <summary>Describes one member for the encoder.</summary>
    public JsonMemberGetter(MemberInfo member, Type memberType, string jsonName, JsonProperty? annotation, GetDelegate getter)
    {
        Member = member;
        MemberType = memberType;
        JsonName = jsonName;
        Annotation = annotation;
        Getter = getter;
    }

    /// <summary>An absent value is left out rather than written as null.</summary>
    public bool IgnoresNull => Annotation != null && Annotation.NullValueHandling == NullValueHandling.Ignore;
}
