using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kiln;

/// <summary>How enumerations are written and read.</summary>
public enum JsonEnums
{
    /// <summary>As their numbers.</summary>
    AsNumbers,
    /// <summary>As their enumerator names, read back case-sensitively (a name in other case is an error).</summary>
    AsNames,
}

/// <summary>The outcome of reading JSON: a value, or an error text saying what was wrong.</summary>
public readonly struct JsonResult<T>
{
    JsonResult(bool ok, T? value, string error) { Ok = ok; Value = value; Error = error; }

    public bool Ok { get; }
    public T? Value { get; }
    /// <summary>Empty on success.</summary>
    public string Error { get; }

    public static JsonResult<T> Success(T value) => new(true, value, "");
    public static JsonResult<T> Failure(string error) => new(false, default, error);
}

/// <summary>
/// JSON for plain records: members by their exact names (public fields included, static members not),
/// in declaration order, pretty-printed with two-space indents and "\n" line ends. The same record always
/// gives byte-identical text. Reading never throws: malformed input gives a failed result with the reason.
/// </summary>
public static class JsonRecords
{
    static readonly ConcurrentDictionary<(bool Pretty, JsonEnums Enums), JsonSerializerOptions> OptionsCache = new();

    /// <summary>The serializer options used for one style (shared, read-only).</summary>
    public static JsonSerializerOptions Options(bool pretty = true, JsonEnums enums = JsonEnums.AsNumbers) =>
        OptionsCache.GetOrAdd((pretty, enums), static key => Build(key.Pretty, key.Enums));

    static JsonSerializerOptions Build(bool pretty, JsonEnums enums)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = pretty,
            IndentSize = 2,
            NewLine = "\n",
            PropertyNameCaseInsensitive = false,
            PropertyNamingPolicy = null,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        if (enums == JsonEnums.AsNames) o.Converters.Add(new ExactEnumNameConverter());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>Writes <paramref name="value"/> as JSON; on failure logs the reason and returns an empty text.</summary>
    public static string ToJson(object? value, bool pretty = true, JsonEnums enums = JsonEnums.AsNumbers)
    {
        if (TryToJson(value, out var json, out var error, pretty, enums)) return json;
        Log.Error("Cannot write JSON: " + error);
        return "";
    }

    public static bool TryToJson(object? value, out string json, out string error, bool pretty = true, JsonEnums enums = JsonEnums.AsNumbers)
    {
        try
        {
            json = value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options(pretty, enums));
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            json = "";
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>. JSON null, no text or broken text fail.</summary>
    public static JsonResult<T> FromJson<T>(string? json, JsonEnums enums = JsonEnums.AsNumbers)
    {
        if (json == null) return JsonResult<T>.Failure("no text to read");
        if (string.IsNullOrWhiteSpace(json)) return JsonResult<T>.Failure("the text is empty");
        try
        {
            var value = JsonSerializer.Deserialize<T>(json, Options(true, enums));
            if (value == null) return JsonResult<T>.Failure("the text holds null, not a " + typeof(T).Name);
            return JsonResult<T>.Success(value);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return JsonResult<T>.Failure(Describe(e));
        }
    }

    public static bool TryFromJson<T>(string? json, out T value, out string error, JsonEnums enums = JsonEnums.AsNumbers)
    {
        var r = FromJson<T>(json, enums);
        value = r.Value!;
        error = r.Error;
        return r.Ok;
    }

    /// <summary>
    /// Overwrites <paramref name="target"/> from a JSON object: each member present replaces the field or
    /// property of the same name (lists and nested records are replaced whole), absent members keep their value,
    /// unknown members are ignored. Nothing is changed unless every member present can be read.
    /// </summary>
    public static bool TryOverwrite(string? json, object target, out string error, JsonEnums enums = JsonEnums.AsNumbers)
    {
        error = "";
        if (json == null) { error = "no text to read"; return false; }
        if (string.IsNullOrWhiteSpace(json)) { error = "the text is empty"; return false; }
        var options = Options(true, enums);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = 64,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"expected a JSON object, found {Kind(doc.RootElement.ValueKind)}";
                return false;
            }
            var info = options.GetTypeInfo(target.GetType());
            if (info.Kind != JsonTypeInfoKind.Object)
            {
                error = $"{target.GetType().Name} is not a record with members";
                return false;
            }
            var updates = new List<(JsonPropertyInfo Member, object? Value)>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                JsonPropertyInfo? prop = null;
                foreach (var p in info.Properties)
                    if (p.Name == member.Name && p.Set != null) { prop = p; break; }
                if (prop == null) continue;
                object? value;
                try { value = member.Value.Deserialize(prop.PropertyType, WithMemberConverter(options, prop.CustomConverter)); }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    error = $"member '{member.Name}': {Describe(e)}";
                    return false;
                }
                if (value == null && prop.PropertyType.IsValueType && Nullable.GetUnderlyingType(prop.PropertyType) == null)
                {
                    error = $"member '{member.Name}' is null but holds a {prop.PropertyType.Name}";
                    return false;
                }
                updates.Add((prop, value));
            }
            foreach (var (member, value) in updates) member.Set!(target, value);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = Describe(e);
            return false;
        }
    }

    /// <summary>Like <see cref="TryOverwrite"/>, logging the reason on failure.</summary>
    public static bool Overwrite(string? json, object target, JsonEnums enums = JsonEnums.AsNumbers)
    {
        if (TryOverwrite(json, target, out var error, enums)) return true;
        Log.Warning($"Cannot read JSON into {target.GetType().Name}: {error}");
        return false;
    }

    static readonly ConcurrentDictionary<(JsonSerializerOptions, Type), JsonSerializerOptions> MemberOptions = new();

    /// <summary>Options that read one member with the converter its declaration names.</summary>
    static JsonSerializerOptions WithMemberConverter(JsonSerializerOptions options, JsonConverter? converter)
    {
        if (converter == null) return options;
        return MemberOptions.GetOrAdd((options, converter.GetType()), key =>
        {
            var o = new JsonSerializerOptions(key.Item1);
            o.Converters.Insert(0, converter);
            o.MakeReadOnly();
            return o;
        });
    }

    static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string Describe(Exception e) => e is JsonException je && je.LineNumber != null
        ? $"{FirstSentence(je.Message)} (line {je.LineNumber + 1}, byte {je.BytePositionInLine + 1})"
        : FirstSentence(e.Message);

    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}

/// <summary>Writes enumerations by name and reads them back only by their exact (case-sensitive) name.</summary>
public sealed class ExactEnumNameConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    sealed class Converter<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
    {
        static readonly Dictionary<string, TEnum> ByName = Enum.GetValues<TEnum>()
            .GroupBy(v => v.ToString()).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);

        public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"{typeof(TEnum).Name} is written by name, found {reader.TokenType}.");
            var name = reader.GetString() ?? "";
            if (ByName.TryGetValue(name, out var value)) return value;
            throw new JsonException($"'{name}' is not a {typeof(TEnum).Name}.");
        }

        public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options)
        {
            if (Enum.IsDefined(value)) writer.WriteStringValue(value.ToString());
            else writer.WriteNumberValue(Convert.ToInt64(value));
        }
    }
}
