/*
 * Turns a record type into a table of members when constructed, then writes instances by walking
 * that table. Each entry holds its encoded name and either a compiled delegate, which calls one of
 * the Write methods below for a simple type, or only a getter, whose value goes through
 * JsonEncoder.SerializeValue. The static Writers map, keyed by member type, decides which types
 * can have a delegate. Usable is to be checked before Write, and a false from Write leaves
 * unfinished text in the builder.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orvane.Json;

/// <summary>Writes a record straight into the text for the library's two standard strategies, with the
/// same members, names, order and null handling as building the object of members first, but without
/// that intermediate object or boxing of plain members.</summary>
internal sealed class RecordWriter
{
    private delegate void MemberWriter(object source, StringBuilder sb);

    private readonly struct Member
    {
        public readonly string Prefix;          // "name":
        public readonly MemberWriter? Typed;    // plain member written without boxing
        /// <summary>
        /// Called only when Typed is null; a value-type result comes back boxed.
        /// </summary>
        public readonly GetDelegate Getter;
        public readonly bool IgnoresNull;

        public Member(string prefix, MemberWriter? typed, GetDelegate getter, bool ignoresNull)
        {
            Prefix = prefix;
            Typed = typed;
            Getter = getter;
            IgnoresNull = ignoresNull;
        }
    }

    private readonly Member[] _members;

    /// <summary>False when the record must take the general path (for instance to report a name clash).</summary>
    public readonly bool Usable;

    /// <summary>
    /// The table keeps the order of getters, which becomes the order of the output. A name clash
    /// does not stop the loop but clears Usable.
    /// </summary>
    public RecordWriter(Type type, IReadOnlyList<JsonMemberGetter> getters, bool reflectedAccessors)
    {
        _members = new Member[getters.Count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        Usable = type.FullName != null;
        var sb = new StringBuilder();
        for (int i = 0; i < getters.Count; i++)
        {
            var getter = getters[i];
            if (!names.Add(getter.JsonName)) Usable = false;
            sb.Clear();
            JsonEncoder.WriteString(sb, getter.JsonName);
            sb.Append(':');
            // Without generated code a plain member is read through its getter and boxed like any other.
            var typed = getter.IgnoresNull || reflectedAccessors || !RuntimeFeature.IsDynamicCodeSupported ? null : TypedWriter(type, getter.Member, getter.MemberType);
            // The name is encoded once here, quotes and colon included, so Write can append it
            // unchanged for each record.
            _members[i] = new Member(sb.ToString(), typed, getter.Getter, getter.IgnoresNull);
        }
    }

    public bool Write(IJsonSerializerStrategy strategy, object value, StringBuilder sb, int depth)
    {
        sb.Append('{');
        bool first = true;
        var members = _members;
        for (int i = 0; i < members.Length; i++)
        {
            ref readonly var member = ref members[i];
            if (member.Typed != null)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append(member.Prefix);
                member.Typed(value, sb);
                continue;
            }
            object? memberValue = member.Getter(value);
            // Tested before the comma and name are written, so a skipped member leaves no trace:
            // with a ignored and b equal to 2 the output is {"b":2}. Typed members need no such
            // test, because a getter with IgnoresNull is not given a delegate.
            if (memberValue == null && member.IgnoresNull) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append(member.Prefix);
            if (!JsonEncoder.SerializeValue(strategy, memberValue, sb, depth + 1)) return false;
        }
        sb.Append('}');
        return true;
    }

    private static readonly Dictionary<Type, MethodInfo> Writers = CreateWriters();

    private static Dictionary<Type, MethodInfo> CreateWriters()
    {
        var writers = new Dictionary<Type, MethodInfo>();
        // Finds the overload whose second parameter is exactly this type, so long and long? pick
        // different methods of one name. A changed signature must be matched here, or the lookup
        // yields null.
        void Add(string method, Type parameter, params Type[] types)
        {
            var info = typeof(RecordWriter).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static, new[] { typeof(StringBuilder), parameter })!;
            foreach (var t in types) writers[t] = info;
        }
        Add(nameof(WriteText), typeof(string), typeof(string));
        Add(nameof(WriteBool), typeof(bool), typeof(bool));
        Add(nameof(WriteBool), typeof(bool?), typeof(bool?));
        // Four widths share one method because each fits in long without loss. The map is searched
        // by exact type, so an enum based on int is not found and goes through its getter.
        Add(nameof(WriteSigned), typeof(long), typeof(sbyte), typeof(short), typeof(int), typeof(long));
        Add(nameof(WriteSigned), typeof(long?), typeof(sbyte?), typeof(short?), typeof(int?), typeof(long?));
        Add(nameof(WriteUnsigned), typeof(ulong), typeof(byte), typeof(ushort), typeof(uint), typeof(ulong));
        Add(nameof(WriteUnsigned), typeof(ulong?), typeof(byte?), typeof(ushort?), typeof(uint?), typeof(ulong?));
        // Not widened to double, where 0.1f would become 0.10000000149011612.
        Add(nameof(WriteFloat), typeof(float), typeof(float));
        Add(nameof(WriteFloat), typeof(float?), typeof(float?));
        Add(nameof(WriteDouble), typeof(double), typeof(double));
        Add(nameof(WriteDouble), typeof(double?), typeof(double?));
        Add(nameof(WriteDecimal), typeof(decimal), typeof(decimal));
        Add(nameof(WriteDecimal), typeof(decimal?), typeof(decimal?));
        return writers;
    }

    /// <summary>
    /// Returns null, leaving the member to its getter, for a declaring value type or a member type
    /// missing from Writers. For an int property Age of class R the delegate amounts to (source,
    /// sb) =&gt; WriteSigned(sb, (long)((R)source).Age).
    /// </summary>
    private static MemberWriter? TypedWriter(Type declaring, MemberInfo member, Type memberType)
    {
        if (declaring.IsValueType || !Writers.TryGetValue(memberType, out var method)) return null;
        var source = Expression.Parameter(typeof(object), "source");
        var sb = Expression.Parameter(typeof(StringBuilder), "sb");
        var instance = Expression.Convert(source, declaring);
        Expression access = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        var parameterType = method.GetParameters()[1].ParameterType;
        // From int? to long? the conversion is lifted, so null stays null and reaches the nullable
        // overload.
        if (parameterType != memberType) access = Expression.Convert(access, parameterType);
        return Expression.Lambda<MemberWriter>(Expression.Call(method, sb, access), source, sb).Compile();
    }

    /// <summary>
    /// Null is handled here because typed members bypass SerializeValue.
    /// </summary>
    private static void WriteText(StringBuilder sb, string? value)
    {
        if (value == null) sb.Append("null");
        else JsonEncoder.WriteString(sb, value);
    }

    /// <summary>
    /// Spelled out because bool.ToString gives True and False, which are not JSON.
    /// </summary>
    private static void WriteBool(StringBuilder sb, bool value) => sb.Append(value ? "true" : "false");

    private static void WriteBool(StringBuilder sb, bool? value)
    {
        // value.Value is a plain bool, so this calls the overload above and not itself.
        if (value.HasValue) WriteBool(sb, value.Value);
        else sb.Append("null");
    }

    private static void WriteSigned(StringBuilder sb, long value) => JsonEncoder.WriteInt64(sb, value);

    private static void WriteSigned(StringBuilder sb, long? value)
    {
        if (value.HasValue) JsonEncoder.WriteInt64(sb, value.Value);
        else sb.Append("null");
    }

    /// <summary>
    /// Separate from the signed path because values above 9223372036854775807 do not fit in long.
    /// </summary>
    private static void WriteUnsigned(StringBuilder sb, ulong value) => JsonEncoder.WriteUInt64(sb, value);

    private static void WriteUnsigned(StringBuilder sb, ulong? value)
    {
        if (value.HasValue) JsonEncoder.WriteUInt64(sb, value.Value);
        else sb.Append("null");
    }

    private static void WriteFloat(StringBuilder sb, float value) => JsonEncoder.WriteSingle(sb, value);

    private static void WriteFloat(StringBuilder sb, float? value)
    {
        if (value.HasValue) JsonEncoder.WriteSingle(sb, value.Value);
        else sb.Append("null");
    }

    private static void WriteDouble(StringBuilder sb, double value) => JsonEncoder.WriteDouble(sb, value);

    private static void WriteDouble(StringBuilder sb, double? value)
    {
        if (value.HasValue) JsonEncoder.WriteDouble(sb, value.Value);
        else sb.Append("null");
    }

    /// <summary>
    /// Stays decimal throughout, as going through double could lose digits.
    /// </summary>
    private static void WriteDecimal(StringBuilder sb, decimal value) => JsonEncoder.WriteDecimal(sb, value);

    private static void WriteDecimal(StringBuilder sb, decimal? value)
    {
        if (value.HasValue) JsonEncoder.WriteDecimal(sb, value.Value);
        else sb.Append("null");
    }
}
