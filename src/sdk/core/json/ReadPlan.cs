using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Orvane.Json;

/// <summary>How the direct reader decodes a JSON object or array into one type, worked out once per
/// type and strategy by the same rules as converting the value tree.</summary>
internal sealed class ReadPlan
{
    public enum ObjectKind { Tree, Dictionary, Record }
    public enum ArrayKind { Tree, Array, List }

    public sealed class Member
    {
        public readonly Type Type;
        public readonly SetDelegate Setter;
        public ReadPlan? Plan; // filled on first use; a race only builds the same plan twice

        public Member(Type type, SetDelegate setter)
        {
            Type = type;
            Setter = setter;
        }
    }

    public readonly Type Type;
    public readonly TypeFacts Facts;

    public readonly ObjectKind Object;
    /// <summary>The dictionary type created for a text-keyed dictionary, or the record's own type.</summary>
    public readonly ConstructorDelegate? ObjectConstructor;
    public readonly Type? DictionaryValueType;
    public ReadPlan? DictionaryValuePlan;

    public readonly Member[] Members = System.Array.Empty<Member>();
    private readonly Dictionary<string, int>? _names;
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _spanNames;

    public readonly ArrayKind Array;
    /// <summary>The array type itself, or the list type created.</summary>
    public readonly Type? CollectionType;
    public readonly Type? ElementType;
    public ReadPlan? ElementPlan;

    [UnconditionalSuppressMessage("AotAnalysis", "IL3050", Justification = PocoJsonSerializerStrategy.InterfaceCollections)]
    public ReadPlan(PocoJsonSerializerStrategy strategy, Type type)
    {
        Type = type;
        Facts = TypeFacts.Get(type);

        // Objects: the order of tests of the tree conversion. Whatever it would hand back as the tree
        // itself (or that relates to the tree's own type) is decoded as a tree.
        if (type.IsAssignableFrom(typeof(JsonObject)) || typeof(JsonObject).IsAssignableFrom(type))
        {
            Object = ObjectKind.Tree;
        }
        else if (Facts.IsTextKeyedDictionary)
        {
            DictionaryValueType = Facts.DictionaryValueType!;
            var dictionaryType = type.IsInterface || type.IsAbstract ? typeof(Dictionary<,>).MakeGenericType(typeof(string), DictionaryValueType) : type;
            ObjectConstructor = strategy.ConstructorCache[dictionaryType];
            Object = ObjectConstructor == null ? ObjectKind.Tree : ObjectKind.Dictionary;
        }
        else if (type.IsClass && !type.IsAbstract && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type)
                 && (ObjectConstructor = strategy.ConstructorCache[type]) != null)
        {
            Object = ObjectKind.Record;
            var setters = strategy.SetCache[type];
            Members = new Member[setters.Count];
            _names = new Dictionary<string, int>(setters.Count, StringComparer.Ordinal);
            int i = 0;
            foreach (var pair in setters)
            {
                Members[i] = new Member(pair.Value.Key, pair.Value.Value);
                _names[pair.Key] = i++;
            }
            _spanNames = _names.GetAlternateLookup<ReadOnlySpan<char>>();
        }
        else
        {
            Object = ObjectKind.Tree;
        }

        // Arrays, likewise.
        if (type.IsAssignableFrom(typeof(JsonArray)) || typeof(JsonArray).IsAssignableFrom(type))
        {
            Array = ArrayKind.Tree;
        }
        else if (type.IsArray)
        {
            ElementType = Facts.ElementType!;
            CollectionType = type;
            Array = ArrayKind.Array;
        }
        else if ((type.IsInterface && Facts.ElementType != null) || typeof(IList).IsAssignableFrom(type))
        {
            ElementType = Facts.ElementType ?? typeof(object);
            CollectionType = type.IsInterface || type.IsAbstract ? typeof(List<>).MakeGenericType(ElementType) : type;
            Array = ArrayKind.List;
        }
        else
        {
            Array = ArrayKind.Tree;
        }
    }

    public bool TryFindMember(ReadOnlySpan<char> name, out int index)
    {
        index = -1;
        return _names != null && _spanNames.TryGetValue(name, out index);
    }

    public bool TryFindMember(string name, out int index)
    {
        index = -1;
        return _names != null && _names.TryGetValue(name, out index);
    }
}
