using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Orvane.Json;

/// <summary>Maps plain records (public properties and fields) onto the value tree and back.</summary>
public class PocoJsonSerializerStrategy : IJsonSerializerStrategy
{
    /// <summary>Per type, how to create an instance (none when the type cannot be created).</summary>
    public readonly LockedCache<Type, ConstructorDelegate?> ConstructorCache;

    /// <summary>Per type, the readable members in collection order with a getter each.</summary>
    public readonly LockedCache<Type, IReadOnlyList<JsonMemberGetter>> GetCache;

    /// <summary>Per type, JSON name → (member type, setter) of the writable members.</summary>
    public readonly LockedCache<Type, IReadOnlyDictionary<string, KeyValuePair<Type, SetDelegate>>> SetCache;

    /// <summary>The date formats of the plain strategy, for writing (first) and reading (all).</summary>
    public static readonly string[] Iso8601Format =
    {
        @"yyyy-MM-dd\THH:mm:ss.FFFFFFF\Z",
        @"yyyy-MM-dd\THH:mm:ss\Z",
        @"yyyy-MM-dd\THH:mm:ssK",
    };

    // Only the library's own two strategies map records by the standard rules; a derived strategy
    // may override any step, so it always goes through the virtual operations.
    private readonly bool _standardRecords;
    // Asked once per record written or read, so they are read without a lock; a race only builds the same entry twice.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, RecordWriter> _recordWriters = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ReadPlan> _readPlans = new();

    // Records are mapped by reflection on purpose: the library takes whatever record type a caller hands it. A trimmed
    // program must keep its records' public members and constructors (the game's build compiled ahead keeps the
    // assemblies that hold them whole).
    internal const string KeptWhole = "Record types are kept whole by a trimmed program (see PocoJsonSerializerStrategy).";

    // A list or dictionary made for a member typed as an interface. Over reference types its code is shared and always
    // there; over a value type a program compiled ahead must hold that instantiation, else making it throws
    // NotSupportedException (the library's and the game's records use concrete collection types).
    internal const string InterfaceCollections = "Interface-typed collection members: shared code over reference types (see PocoJsonSerializerStrategy).";

    // Members through plain reflection even where compiled delegates could be made (tests compare the two ways).
    internal readonly bool ReflectedAccessors;

    /// <summary>A strategy with empty member caches.</summary>
    public PocoJsonSerializerStrategy() : this(reflectedAccessors: false) { }

    internal PocoJsonSerializerStrategy(bool reflectedAccessors)
    {
        ReflectedAccessors = reflectedAccessors;
        _standardRecords = GetType() == typeof(PocoJsonSerializerStrategy) || GetType() == typeof(OrvaneSimpleJsonCuztomization);
        ConstructorCache = new LockedCache<Type, ConstructorDelegate?>(ContructorDelegateFactory);
        GetCache = new LockedCache<Type, IReadOnlyList<JsonMemberGetter>>(GetterValueFactory);
        SetCache = new LockedCache<Type, IReadOnlyDictionary<string, KeyValuePair<Type, SetDelegate>>>(SetterValueFactory);
    }

    /// <summary>The JSON name of a member.</summary>
    protected virtual string MapMemberNameToJsonFieldName(MemberInfo member)
    {
        MapMemberNameToJsonFieldName(member, out string jsonName, out _);
        return jsonName;
    }

    /// <summary>The JSON name of a member: its annotation's name when set, else its declared name.</summary>
    protected virtual void MapMemberNameToJsonFieldName(MemberInfo member, out string jsonName, out JsonProperty? jsonProperty)
    {
        jsonProperty = member.GetCustomAttribute<JsonProperty>(inherit: true);
        jsonName = string.IsNullOrEmpty(jsonProperty?.PropertyName) ? member.Name : jsonProperty!.PropertyName!;
    }

    /// <summary>Makes the constructor that builds an instance of <paramref name="key"/> while decoding.</summary>
    protected virtual ConstructorDelegate? ContructorDelegateFactory(Type key) => MemberAccessors.Constructor(key, ReflectedAccessors);

    /// <summary>Public instance properties with a public getter, then public instance fields.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole)]
    protected virtual IReadOnlyList<JsonMemberGetter> GetterValueFactory(Type type)
    {
        var result = new List<JsonMemberGetter>();
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (property.GetIndexParameters().Length != 0 || property.GetGetMethod() == null) continue;
            MapMemberNameToJsonFieldName(property, out string name, out var annotation);
            result.Add(new JsonMemberGetter(property, property.PropertyType, name, annotation, MemberAccessors.Getter(type, property, ReflectedAccessors)));
        }
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            MapMemberNameToJsonFieldName(field, out string name, out var annotation);
            result.Add(new JsonMemberGetter(field, field.FieldType, name, annotation, MemberAccessors.Getter(type, field, ReflectedAccessors)));
        }
        return result;
    }

    /// <summary>Public instance properties with a public setter, then writable public instance fields.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole)]
    protected virtual IReadOnlyDictionary<string, KeyValuePair<Type, SetDelegate>> SetterValueFactory(Type type)
    {
        var result = new Dictionary<string, KeyValuePair<Type, SetDelegate>>(StringComparer.Ordinal);
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (property.GetIndexParameters().Length != 0 || property.GetSetMethod() == null) continue;
            result[MapMemberNameToJsonFieldName(property)] =
                new KeyValuePair<Type, SetDelegate>(property.PropertyType, MemberAccessors.Setter(type, property, ReflectedAccessors));
        }
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (field.IsInitOnly || field.IsLiteral) continue;
            result[MapMemberNameToJsonFieldName(field)] =
                new KeyValuePair<Type, SetDelegate>(field.FieldType, MemberAccessors.Setter(type, field, ReflectedAccessors));
        }
        return result;
    }

    /// <summary>Encodes a value that is not a number, text or boolean; false when it cannot.</summary>
    public virtual bool TrySerializeNonPrimitiveObject(object? input, out object? output)
    {
        if (input != null && TrySerializeKnownTypes(input, out output)) return true;
        return TrySerializeUnknownTypes(input!, out output);
    }

    /// <summary>Converts a decoded value to <paramref name="type"/>.</summary>
    public virtual object? DeserializeObject(object? value, Type type)
    {
        if (type == null) throw new ArgumentNullException(nameof(type));
        var facts = TypeFacts.Get(type);
        var underlying = facts.NullableUnderlying;
        if (value == null) return type == typeof(Guid) ? Guid.Empty : null;

        switch (value)
        {
            case string text:
                if (facts.AcceptsText) return text;
                return FromText(text, type, facts.Target, underlying);
            case bool:
                return value;
            case ulong or long or double:
            {
                var target = facts.Target;
                if (value.GetType() == target) return value;
                if (facts.TargetIsEnum) return Enum.ToObject(target, Convert.ChangeType(value, Enum.GetUnderlyingType(target), CultureInfo.InvariantCulture));
                if (facts.TargetIsNumber) return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return value;
            }
            case IDictionary<string, object?> jsonObject:
                return FromObject(jsonObject, type, facts);
            case IList<object?> jsonArray:
                return FromArray(jsonArray, type, facts);
            default:
                return value;
        }
    }

    private object? FromText(string text, Type type, Type target, Type? underlying)
    {
        if (text.Length == 0)
        {
            if (type == typeof(Guid)) return Guid.Empty;
            if (underlying == typeof(Guid)) return null;
            return text;
        }
        if (target == typeof(DateTime))
            return DateTime.ParseExact(text, Iso8601Format, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        if (target == typeof(DateTimeOffset))
            return DateTimeOffset.ParseExact(text, Iso8601Format, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        if (target == typeof(Guid)) return new Guid(text);
        if (type == typeof(Uri))
            return Uri.IsWellFormedUriString(text, UriKind.RelativeOrAbsolute) && Uri.TryCreate(text, UriKind.RelativeOrAbsolute, out var uri) ? uri : null;
        if (type.IsAssignableFrom(typeof(string))) return text;
        return Convert.ChangeType(text, target, CultureInfo.InvariantCulture);
    }

    [UnconditionalSuppressMessage("AotAnalysis", "IL3050", Justification = InterfaceCollections)]
    private object? FromObject(IDictionary<string, object?> jsonObject, Type type, TypeFacts facts)
    {
        if (type.IsInstanceOfType(jsonObject)) return jsonObject;
        if (facts.IsTextKeyedDictionary)
        {
            var valueType = facts.DictionaryValueType!;
            var dictionaryType = type.IsInterface || type.IsAbstract ? typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType) : type;
            var dictionary = (IDictionary)Create(dictionaryType);
            foreach (var member in jsonObject) dictionary[member.Key] = DeserializeObject(member.Value, valueType);
            return dictionary;
        }
        object instance = Create(type);
        var setters = SetCache[type];
        if (jsonObject is JsonObject tree)
        {
            // Indexed walk: no enumerator allocated per record.
            var members = tree.Members;
            for (int i = 0; i < members.Count; i++)
            {
                if (setters.TryGetValue(members[i].Key, out var setter))
                    setter.Value(instance, DeserializeObject(members[i].Value, setter.Key));
            }
            return instance;
        }
        foreach (var member in jsonObject)
        {
            if (setters.TryGetValue(member.Key, out var setter))
                setter.Value(instance, DeserializeObject(member.Value, setter.Key));
        }
        return instance;
    }

    [UnconditionalSuppressMessage("AotAnalysis", "IL3050", Justification = InterfaceCollections)]
    private object? FromArray(IList<object?> jsonArray, Type type, TypeFacts facts)
    {
        if (type.IsInstanceOfType(jsonArray)) return jsonArray;
        int count = jsonArray.Count;
        if (type.IsArray)
        {
            var elementType = facts.ElementType!;
            var array = (Array)CreateSized(type, count);
            for (int i = 0; i < count; i++) array.SetValue(DeserializeObject(jsonArray[i], elementType), i);
            return array;
        }
        bool isCollectionInterface = type.IsInterface && facts.ElementType != null;
        if (isCollectionInterface || typeof(IList).IsAssignableFrom(type))
        {
            var elementType = facts.ElementType ?? typeof(object);
            var listType = type.IsInterface || type.IsAbstract ? typeof(List<>).MakeGenericType(elementType) : type;
            var list = (IList)CreateSized(listType, count);
            for (int i = 0; i < count; i++) list.Add(DeserializeObject(jsonArray[i], elementType));
            return list;
        }
        return null;
    }

    private static readonly object?[] NoArguments = Array.Empty<object?>();

    internal object Create(Type type)
    {
        var constructor = ConstructorCache[type]
            ?? throw new MissingMethodException($"{type.FullName} has no parameterless constructor to decode into.");
        return constructor(NoArguments);
    }

    internal object CreateSized(Type type, int count)
    {
        var constructor = ConstructorCache[type]
            ?? throw new MissingMethodException($"{type.FullName} has no constructor to decode into.");
        return constructor(count);
    }

    internal static bool IsNumberType(Type type)
    {
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
            case TypeCode.Byte: case TypeCode.SByte:
            case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32:
            case TypeCode.Int64: case TypeCode.UInt64:
            case TypeCode.Single: case TypeCode.Double: case TypeCode.Decimal:
                return !type.IsEnum;
            default:
                return false;
        }
    }

    /// <summary>An enumeration as its underlying value, written as a 64-bit float.</summary>
    protected virtual object SerializeEnum(Enum p) => Convert.ToDouble(p, CultureInfo.InvariantCulture);

    /// <summary>Dates (to UTC), GUIDs, URIs and enumerations.</summary>
    protected virtual bool TrySerializeKnownTypes(object input, out object? output)
    {
        switch (input)
        {
            case DateTime dateTime:
                output = dateTime.ToUniversalTime().ToString(Iso8601Format[0], CultureInfo.InvariantCulture);
                return true;
            case DateTimeOffset offset:
                output = offset.ToUniversalTime().ToString(Iso8601Format[0], CultureInfo.InvariantCulture);
                return true;
            case Guid guid:
                output = guid.ToString("D");
                return true;
            case Uri uri:
                output = uri.ToString();
                return true;
            case Enum e:
                output = SerializeEnum(e);
                return true;
            default:
                output = null;
                return false;
        }
    }

    /// <summary>A record as a JSON object of its readable members, in collection order.</summary>
    protected virtual bool TrySerializeUnknownTypes(object input, out object? output)
    {
        if (input == null) throw new ArgumentNullException(nameof(input));
        output = null;
        var type = input.GetType();
        if (type.FullName == null) return false;
        var getters = GetCache[type];
        var obj = new JsonObject(getters.Count);
        for (int i = 0; i < getters.Count; i++)
        {
            var getter = getters[i];
            if (obj.ContainsKey(getter.JsonName))
                throw new InvalidOperationException(DuplicateKeyMessage(type, getter.JsonName));
            object? value = getter.Getter(input);
            if (value == null && getter.IgnoresNull) continue;
            obj.Add(getter.JsonName, value);
        }
        output = obj;
        return true;
    }

    /// <summary>Encodes a non-primitive value without building its object of members, when this
    /// strategy's rules allow; false leaves it to the general path.</summary>
    internal bool TryWriteDirect(object value, System.Text.StringBuilder sb, int depth, out bool written)
    {
        written = false;
        if (!_standardRecords) return false;
        if (TrySerializeKnownTypes(value, out object? known))
        {
            written = JsonEncoder.SerializeValue(this, known, sb, depth + 1);
            return true;
        }
        var type = value.GetType();
        if (!_recordWriters.TryGetValue(type, out var writer))
            writer = _recordWriters.GetOrAdd(type, t => new RecordWriter(t, GetCache[t], ReflectedAccessors));
        if (!writer.Usable) return false;
        written = writer.Write(this, value, sb, depth);
        return true;
    }

    /// <summary>Decodes a record (or list or dictionary of them) straight from the text, when this
    /// strategy's rules allow and the reader can be sure of the tree path's result; false leaves the
    /// text to the tree path, which then gives the result or the error.</summary>
    internal bool TryReadDirect(string json, Type type, out object? value)
    {
        value = null;
        if (!_standardRecords) return false;
        try
        {
            return RecordReader.TryRead(this, json, type, out value);
        }
        catch (Exception)
        {
            // The tree path checks the whole text before converting any of it, so it decides which
            // failure the caller sees.
            value = null;
            return false;
        }
    }

    internal ReadPlan ReadPlanFor(Type type) =>
        _readPlans.TryGetValue(type, out var plan) ? plan : _readPlans.GetOrAdd(type, t => new ReadPlan(this, t));

    internal static string DuplicateKeyMessage(Type type, string jsonName) =>
        "The given key is defined multiple times in the same type: " + type.Name + "." + jsonName;
}
