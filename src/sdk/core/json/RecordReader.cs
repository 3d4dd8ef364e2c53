using System.Buffers;
using System.Collections;

namespace Orvane.Json;

/// <summary>Decodes JSON text straight into records for the library's two standard strategies: the same
/// grammar as the value-tree parser, the same member matching and the same conversions as converting the
/// tree, but without building the tree's objects and arrays or a text for every member name. Members of
/// a type that takes the tree (such as <c>object</c>) still get the tree. Whenever the reader cannot be
/// sure to give the tree path's result — bad text, a repeated member, any failure — it gives up and the
/// caller takes the tree path, which then produces the result or the error.</summary>
internal static class RecordReader
{
    private static readonly object?[] NoArguments = System.Array.Empty<object?>();

    /// <summary>False when the text must take the tree path instead.</summary>
    public static bool TryRead(PocoJsonSerializerStrategy strategy, string json, Type type, out object? value)
    {
        value = null;
        int index = 0;
        JsonParser.SkipWhitespace(json, ref index);
        if (index >= json.Length) return false;
        char c = json[index];
        // Top-level scalars cost the same either way; only objects and arrays gain.
        if (c == '{')
        {
            var plan = strategy.ReadPlanFor(type);
            // A nested tree plan is decoded in place instead, because returning false there would
            // throw away the containers around it.
            if (plan.Object == ReadPlan.ObjectKind.Tree) return false;
            // The outermost container has depth 1. For {"a":[1]} the object is at 1, its array at
            // 2, and the number is parsed with 2, the depth of the container holding it.
            return TryReadObject(strategy, json, ref index, plan, 1, out value);
        }
        if (c == '[')
        {
            var plan = strategy.ReadPlanFor(type);
            if (plan.Array == ReadPlan.ArrayKind.Tree) return false;
            return TryReadArray(strategy, json, ref index, plan, 1, out value);
        }
        return false;
    }

    /// <summary>One value converted to <paramref name="type"/>; <paramref name="depth"/> is the nesting of its container.</summary>
    private static bool TryReadValue(PocoJsonSerializerStrategy strategy, string json, ref int index, Type type, ref ReadPlan? plan, int depth, out object? value)
    {
        value = null;
        JsonParser.SkipWhitespace(json, ref index);
        if (index >= json.Length) return false;
        switch (json[index])
        {
            case '{':
                // The plan arrives by reference from a member, dictionary or element slot, so
                // building it here also stores it there for later values. A slot that meets only
                // scalars stays null.
                plan ??= strategy.ReadPlanFor(type);
                return TryReadObject(strategy, json, ref index, plan, depth + 1, out value);
            case '[':
                plan ??= strategy.ReadPlanFor(type);
                return TryReadArray(strategy, json, ref index, plan, depth + 1, out value);
            case '"':
            {
                if (!JsonParser.TryParseString(json, ref index, out string? text)) return false;
                // Both standard strategies hand text to a member that can hold it unchanged.
                value = (plan?.Facts ?? TypeFacts.Get(type)).AcceptsText ? text : strategy.DeserializeObject(text, type);
                return true;
            }
            default:
            {
                // Numbers, literals and stray characters such as the ] in [1,] land here, and the
                // parser decides whether they are valid.
                if (!JsonParser.TryParseValue(json, ref index, depth, out object? scalar)) return false;
                value = strategy.DeserializeObject(scalar, type);
                return true;
            }
        }
    }

    private static bool TryReadObject(PocoJsonSerializerStrategy strategy, string json, ref int index, ReadPlan plan, int depth, out object? value)
    {
        value = null;
        // Tested before anything is created; together with the same test in TryReadArray it bounds
        // the recursion.
        if (depth > JsonParser.MaxDepth) return false;
        switch (plan.Object)
        {
            case ReadPlan.ObjectKind.Record:
                return TryReadRecord(strategy, json, ref index, plan, depth, out value);
            case ReadPlan.ObjectKind.Dictionary:
                return TryReadDictionary(strategy, json, ref index, plan, depth, out value);
            default:
                // Reached when the type cannot be filled from an object, for instance a list type.
                // The parser is given the depth of the surrounding container, as for scalars,
                // hence one less: an object at depth 3 goes in with 2.
                return TryReadTree(strategy, json, ref index, plan.Type, depth - 1, out value);
        }
    }

    /// <summary>
    /// Builds a tree for this one value only and lets the strategy convert it, so the record around
    /// it is still read directly.
    /// </summary>
    private static bool TryReadTree(PocoJsonSerializerStrategy strategy, string json, ref int index, Type type, int depth, out object? value)
    {
        value = null;
        if (!JsonParser.TryParseValue(json, ref index, depth, out object? tree)) return false;
        value = strategy.DeserializeObject(tree, type);
        return true;
    }

    private static bool TryReadRecord(PocoJsonSerializerStrategy strategy, string json, ref int index, ReadPlan plan, int depth, out object? value)
    {
        value = null;
        object instance = plan.ObjectConstructor!(NoArguments);
        var members = plan.Members;
        // A repeated member keeps its first place with its last value in the tree; leave that case to it.
        ulong seen = 0;
        bool[]? seenMany = members.Length > 64 ? new bool[members.Length] : null;

        index++; // '{'
        if (JsonParser.TryCloseEmpty(json, ref index, '}'))
        {
            value = instance;
            return true;
        }
        while (true)
        {
            JsonParser.SkipWhitespace(json, ref index);
            if (index >= json.Length || json[index] != '"') return false;
            bool known;
            int member;
            int start = index + 1;
            int end = json.AsSpan(start).IndexOfAny('"', '\\');
            if (end < 0) return false;
            if (json[start + end] == '"')
            {
                known = plan.TryFindMember(json.AsSpan(start, end), out member);
                index = start + end + 1;
            }
            else
            {
                if (!JsonParser.TryParseString(json, ref index, out string? name)) return false;
                known = plan.TryFindMember(name!, out member);
            }
            if (!JsonParser.TryReadColon(json, ref index)) return false;
            if (known)
            {
                if (seenMany != null)
                {
                    if (seenMany[member]) return false;
                    seenMany[member] = true;
                }
                else
                {
                    ulong bit = 1UL << member;
                    if ((seen & bit) != 0) return false;
                    seen |= bit;
                }
                var m = members[member];
                if (!TryReadValue(strategy, json, ref index, m.Type, ref m.Plan, depth, out object? memberValue)) return false;
                m.Setter(instance, memberValue);
            }
            else if (!JsonParser.TryParseValue(json, ref index, depth, out _))
            {
                // An undeclared member is ignored, but its text must still be valid.
                return false;
            }
            if (!JsonParser.TryReadSeparator(json, ref index, '}', out bool closed)) return false;
            if (closed)
            {
                value = instance;
                return true;
            }
        }
    }

    private static bool TryReadDictionary(PocoJsonSerializerStrategy strategy, string json, ref int index, ReadPlan plan, int depth, out object? value)
    {
        value = null;
        var dictionary = (IDictionary)plan.ObjectConstructor!(NoArguments);
        var valueType = plan.DictionaryValueType!;
        index++; // '{'
        if (JsonParser.TryCloseEmpty(json, ref index, '}'))
        {
            value = dictionary;
            return true;
        }
        while (true)
        {
            JsonParser.SkipWhitespace(json, ref index);
            if (index >= json.Length || json[index] != '"') return false;
            if (!JsonParser.TryParseString(json, ref index, out string? name)) return false;
            if (!JsonParser.TryReadColon(json, ref index)) return false;
            if (dictionary.Contains(name!)) return false;
            if (!TryReadValue(strategy, json, ref index, valueType, ref plan.DictionaryValuePlan, depth, out object? memberValue)) return false;
            dictionary[name!] = memberValue;
            if (!JsonParser.TryReadSeparator(json, ref index, '}', out bool closed)) return false;
            if (closed)
            {
                value = dictionary;
                return true;
            }
        }
    }

    private static bool TryReadArray(PocoJsonSerializerStrategy strategy, string json, ref int index, ReadPlan plan, int depth, out object? value)
    {
        value = null;
        if (depth > JsonParser.MaxDepth) return false;
        if (plan.Array == ReadPlan.ArrayKind.Tree) return TryReadTree(strategy, json, ref index, plan.Type, depth - 1, out value);

        // Elements are gathered first so that the collection is created with its final length, as the
        // tree conversion does.
        var elementType = plan.ElementType!;
        object?[] buffer = ArrayPool<object?>.Shared.Rent(16);
        int count = 0;
        try
        {
            index++; // '['
            if (JsonParser.TryCloseEmpty(json, ref index, ']'))
            {
            }
            else
            {
                while (true)
                {
                    if (!TryReadValue(strategy, json, ref index, elementType, ref plan.ElementPlan, depth, out object? item)) return false;
                    if (count == buffer.Length)
                    {
                        var larger = ArrayPool<object?>.Shared.Rent(buffer.Length * 2);
                        System.Array.Copy(buffer, larger, count);
                        System.Array.Clear(buffer, 0, count);
                        ArrayPool<object?>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    buffer[count++] = item;
                    if (!JsonParser.TryReadSeparator(json, ref index, ']', out bool closed)) return false;
                    if (closed) break;
                }
            }

            var collectionType = plan.CollectionType!;
            if (plan.Array == ReadPlan.ArrayKind.Array)
            {
                var array = (Array)strategy.CreateSized(collectionType, count);
                for (int i = 0; i < count; i++) array.SetValue(buffer[i], i);
                value = array;
            }
            else
            {
                var list = (IList)strategy.CreateSized(collectionType, count);
                for (int i = 0; i < count; i++) list.Add(buffer[i]);
                value = list;
            }
            return true;
        }
        finally
        {
            System.Array.Clear(buffer, 0, count);
            ArrayPool<object?>.Shared.Return(buffer);
        }
    }
}
