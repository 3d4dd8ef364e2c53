using System.Runtime.Serialization;
using System.Text;

namespace Orvane.Json;

/// <summary>JSON text ↔ value tree, and through a strategy ↔ records.</summary>
public static class OrvaneSimpleJson
{
    /// <summary>Initial capacity of the per-thread encoding and string-decoding buffers.</summary>
    public const int BUILDER_INIT = 2000;

    /// <summary>The types written as JSON numbers (and bool, written as true/false).</summary>
    public static readonly IReadOnlyList<Type> NumberTypes = new[]
    {
        typeof(bool), typeof(byte), typeof(ushort), typeof(uint), typeof(ulong), typeof(sbyte), typeof(short),
        typeof(int), typeof(long), typeof(float), typeof(double), typeof(decimal),
    };

    [ThreadStatic] private static StringBuilder? t_encodeBuffer;
    [ThreadStatic] private static bool t_encodeBufferInUse;

    private static IJsonSerializerStrategy? s_currentStrategy;
    private static PocoJsonSerializerStrategy? s_pocoStrategy;

    /// <summary>The strategy used when a call passes none; the shared plain strategy unless set.</summary>
    public static IJsonSerializerStrategy CurrentJsonSerializerStrategy
    {
        get => s_currentStrategy ?? PocoJsonSerializerStrategy;
        set => s_currentStrategy = value;
    }

    /// <summary>One plain strategy, created on first use.</summary>
    public static PocoJsonSerializerStrategy PocoJsonSerializerStrategy
    {
        get
        {
            var strategy = Volatile.Read(ref s_pocoStrategy);
            if (strategy != null) return strategy;
            Interlocked.CompareExchange(ref s_pocoStrategy, new PocoJsonSerializerStrategy(), null);
            return s_pocoStrategy!;
        }
    }

    /// <summary>Encodes <paramref name="json"/>; none when the strategy declines some value.</summary>
    public static string? SerializeObject(object? json, IJsonSerializerStrategy? jsonSerializerStrategy) =>
        Encode(json, jsonSerializerStrategy, static sb => sb.ToString());

    /// <summary>
    /// Encodes <paramref name="json"/> as UTF-8 bytes, the same text as <see cref="SerializeObject(object?, IJsonSerializerStrategy?)"/>
    /// without making that text first (a request body is wanted as bytes); none when the strategy declines some value.
    /// </summary>
    public static byte[]? SerializeObjectToUtf8(object? json, IJsonSerializerStrategy? jsonSerializerStrategy) =>
        Encode(json, jsonSerializerStrategy, static sb =>
        {
            // A text in one piece of the buffer is encoded from there; a longer one (in several pieces, which may
            // split a character's two halves) goes through the text.
            foreach (var chunk in sb.GetChunks())
            {
                if (chunk.Length != sb.Length) break;
                var bytes = new byte[Encoding.UTF8.GetByteCount(chunk.Span)];
                Encoding.UTF8.GetBytes(chunk.Span, bytes);
                return bytes;
            }
            return sb.Length == 0 ? [] : Encoding.UTF8.GetBytes(sb.ToString());
        });

    private static T? Encode<T>(object? json, IJsonSerializerStrategy? jsonSerializerStrategy, Func<StringBuilder, T> output) where T : class
    {
        var strategy = jsonSerializerStrategy ?? CurrentJsonSerializerStrategy;
        // A strategy may encode from inside an encoding; it then gets a buffer of its own.
        bool reuse = !t_encodeBufferInUse;
        StringBuilder sb;
        if (reuse)
        {
            sb = t_encodeBuffer ??= new StringBuilder(BUILDER_INIT);
            sb.Clear();
            t_encodeBufferInUse = true;
        }
        else
        {
            sb = new StringBuilder(BUILDER_INIT);
        }
        try
        {
            return JsonEncoder.SerializeValue(strategy, json, sb, 0) ? output(sb) : null;
        }
        finally
        {
            if (reuse)
            {
                sb.Clear();
                t_encodeBufferInUse = false;
            }
        }
    }

    /// <summary>Encodes a value as JSON text with the current strategy; null when it cannot be encoded.</summary>
    public static string? SerializeObject(object? json) => SerializeObject(json, CurrentJsonSerializerStrategy);

    /// <summary>Decodes to the value tree; bad text raises "Invalid JSON string".</summary>
    public static object? DeserializeObject(string? json)
    {
        if (TryDeserializeObject(json, out object? value, rangeErrors: true)) return value;
        throw new SerializationException("Invalid JSON string");
    }

    /// <summary>Decodes without raising; absent text gives none and true.</summary>
    public static bool TryDeserializeObject(string? json, out object? obj) => TryDeserializeObject(json, out obj, rangeErrors: false);

    private static bool TryDeserializeObject(string? json, out object? obj, bool rangeErrors)
    {
        obj = null;
        if (json == null) return true;
        try
        {
            return JsonParser.TryParse(json, out obj);
        }
        catch (ArgumentOutOfRangeException) when (!rangeErrors)
        {
            // A lone low-surrogate escape: the raising decoder reports it as a range error, but a
            // try-operation must not raise.
            obj = null;
            return false;
        }
    }

    /// <summary>Decodes, then converts to <paramref name="type"/> with the strategy.</summary>
    public static object? DeserializeObject(string? json, Type? type, IJsonSerializerStrategy? jsonSerializerStrategy)
    {
        var strategy = jsonSerializerStrategy ?? CurrentJsonSerializerStrategy;
        if (json != null && type != null && strategy is PocoJsonSerializerStrategy poco && poco.TryReadDirect(json, type, out object? direct))
            return direct;
        object? value = DeserializeObject(json);
        if (type == null || (value != null && value.GetType().IsAssignableFrom(type))) return value;
        return strategy.DeserializeObject(value, type);
    }

    /// <summary>Decodes JSON text into a value of <paramref name="type"/> with the default strategy.</summary>
    public static object? DeserializeObject(string? json, Type? type) => DeserializeObject(json, type, null);

    /// <summary>Decodes to a <typeparamref name="T"/>; a result of another type is an invalid cast.</summary>
    public static T? DeserializeObject<T>(string? json, IJsonSerializerStrategy? jsonSerializerStrategy)
    {
        object? value = DeserializeObject(json, typeof(T), jsonSerializerStrategy);
        return value == null ? default : (T)value;
    }

    /// <summary>Decodes JSON text into a <typeparamref name="T"/> with the default strategy.</summary>
    public static T? DeserializeObject<T>(string? json) => DeserializeObject<T>(json, null);
}
