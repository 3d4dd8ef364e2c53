using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Orvane.Json;

/// <summary>Facts about a type that the encoder and decoder ask for on every value, worked out once.</summary>
internal sealed class TypeFacts
{
    private static readonly ConcurrentDictionary<Type, TypeFacts> Cache = new();

    public readonly Type Type;
    /// <summary>Implements a generic dictionary with text keys.</summary>
    public readonly bool IsTextKeyedDictionary;
    /// <summary>The value type of that dictionary.</summary>
    public readonly Type? DictionaryValueType;
    /// <summary>The underlying type when this is an optional value type.</summary>
    public readonly Type? NullableUnderlying;
    /// <summary>The element type of an array or of a generic list or collection.</summary>
    public readonly Type? ElementType;

    /// <summary>The underlying type of an optional type, else the type itself.</summary>
    public readonly Type Target;
    public readonly bool TargetIsEnum;
    /// <summary>The target is one of the number types (bool included).</summary>
    public readonly bool TargetIsNumber;
    /// <summary>Text can be stored as it is (text, any value, …).</summary>
    public readonly bool AcceptsText;

    private TypeFacts(Type type)
    {
        Type = type;
        NullableUnderlying = Nullable.GetUnderlyingType(type);
        Target = NullableUnderlying ?? type;
        TargetIsEnum = Target.IsEnum;
        TargetIsNumber = PocoJsonSerializerStrategy.IsNumberType(Target);
        AcceptsText = type.IsAssignableFrom(typeof(string));
        foreach (var candidate in SelfAndInterfaces(type))
        {
            if (!candidate.IsGenericType) continue;
            var definition = candidate.GetGenericTypeDefinition();
            var args = candidate.GetGenericArguments();
            if ((definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>) || definition == typeof(Dictionary<,>))
                && args[0] == typeof(string) && DictionaryValueType == null)
            {
                IsTextKeyedDictionary = true;
                DictionaryValueType = args[1];
            }
        }
        if (type.IsArray) ElementType = type.GetElementType();
        else
        {
            foreach (var candidate in SelfAndInterfaces(type))
            {
                if (!candidate.IsGenericType) continue;
                var definition = candidate.GetGenericTypeDefinition();
                if (definition == typeof(IList<>) || definition == typeof(ICollection<>) || definition == typeof(IEnumerable<>)
                    || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(List<>))
                {
                    ElementType = candidate.GetGenericArguments()[0];
                    break;
                }
            }
        }
    }

    public static TypeFacts Get(Type type) => Cache.TryGetValue(type, out var facts) ? facts : Cache.GetOrAdd(type, t => new TypeFacts(t));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = PocoJsonSerializerStrategy.KeptWhole)]
    private static IEnumerable<Type> SelfAndInterfaces(Type type)
    {
        yield return type;
        foreach (var i in type.GetInterfaces()) yield return i;
    }
}
