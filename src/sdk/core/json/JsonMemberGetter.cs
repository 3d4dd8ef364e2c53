using System.Reflection;

namespace Orvane.Json;

/// <summary>A readable member of a record: its JSON name, its annotation and its getter.</summary>
public sealed class JsonMemberGetter
{
    public readonly MemberInfo Member;
    public readonly Type MemberType;
    public readonly string JsonName;
    public readonly JsonProperty? Annotation;
    public readonly GetDelegate Getter;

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
