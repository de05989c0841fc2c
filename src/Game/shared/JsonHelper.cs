using Kiln;

namespace OxbelInteractive.Shared;

/// <summary>
/// Reads JSON lists, which the product server sends wrapped in an object whose member "Data" holds the array.
/// A bare array is not read as a list. Enumerations are read by their exact names.
/// </summary>
public static class JsonHelper
{
    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[] Data = Array.Empty<T>();
    }

    /// <summary>The "Data" array of <paramref name="json"/>; an empty array (with a log line) when it cannot be read.</summary>
    public static T[] FromJson<T>(string? json)
    {
        if (TryFromJson<T>(json, out var items, out var error)) return items;
        Log.Warning($"Cannot read a list of {typeof(T).Name}: {error}");
        return Array.Empty<T>();
    }

    /// <summary>Reads the "Data" array; false with the reason when the text is not an object holding one readable array.</summary>
    public static bool TryFromJson<T>(string? json, out T[] items, out string error, JsonEnums enums = JsonEnums.AsNames)
    {
        items = Array.Empty<T>();
        var wrapper = new Wrapper<T>();
        if (!JsonRecords.TryOverwrite(json, wrapper, out error, enums)) return false;
        items = wrapper.Data ?? Array.Empty<T>();
        if (Array.Exists(items, i => i == null))
        {
            items = Array.Empty<T>();
            error = "the list holds null entries";
            return false;
        }
        return true;
    }

    /// <summary>Writes <paramref name="items"/> wrapped as {"Data": [...]}.</summary>
    public static string ToJson<T>(T[] items, bool pretty = false, JsonEnums enums = JsonEnums.AsNames) =>
        JsonRecords.ToJson(new Wrapper<T> { Data = items ?? Array.Empty<T>() }, pretty, enums);
}
