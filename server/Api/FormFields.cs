using System.Text;

namespace Tarn.Server.Api;

/// <summary>
/// The text fields of a URL-encoded form in the order they were sent. Names are matched exactly
/// (case-sensitive); a name sent twice keeps its first value for lookups and both entries in <see cref="All"/>.
/// </summary>
public sealed class FormFields
{
    readonly List<KeyValuePair<string, string>> _all = new();

    public IReadOnlyList<KeyValuePair<string, string>> All => _all;

    public static FormFields Parse(string body)
    {
        var f = new FormFields();
        if (string.IsNullOrEmpty(body)) return f;
        foreach (var part in body.Split('&'))
        {
            if (part.Length == 0) continue;
            int eq = part.IndexOf('=');
            string name = Decode(eq < 0 ? part : part[..eq]);
            string value = eq < 0 ? "" : Decode(part[(eq + 1)..]);
            f._all.Add(new KeyValuePair<string, string>(name, value));
        }
        return f;
    }

    static string Decode(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }

    public string? this[string name]
    {
        get
        {
            foreach (var kv in _all) if (kv.Key == name) return kv.Value;
            return null;
        }
    }

    public bool Has(string name) => this[name] != null;

    /// <summary>The fields with the signature masked: its first four characters and its length, never the whole.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Masked()
    {
        var list = new List<KeyValuePair<string, string>>(_all.Count);
        foreach (var kv in _all)
            list.Add(kv.Key == "Signature" ? new KeyValuePair<string, string>(kv.Key, MaskSecret(kv.Value)) : kv);
        return list;
    }

    public static string MaskSecret(string value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var head = value.Length > 8 ? value[..4] : "";
        return head + "\u2026 (" + value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)";
    }
}

/// <summary>Compact one-line JSON with members in the order they are written (UTF-8, no BOM).</summary>
public sealed class JsonLine
{
    readonly StringBuilder _sb = new();
    bool _needComma;

    public JsonLine BeginObject() { Sep(); _sb.Append('{'); _needComma = false; return this; }
    public JsonLine EndObject() { _sb.Append('}'); _needComma = true; return this; }
    public JsonLine BeginArray() { Sep(); _sb.Append('['); _needComma = false; return this; }
    public JsonLine EndArray() { _sb.Append(']'); _needComma = true; return this; }

    public JsonLine Name(string name)
    {
        Sep();
        WriteString(name);
        _sb.Append(':');
        _needComma = false;
        return this;
    }

    public JsonLine String(string name, string value) { Name(name); return Str(value); }
    public JsonLine Int(string name, long value) { Name(name); return Num(value); }
    public JsonLine Bool(string name, bool value) { Name(name); Sep(); _sb.Append(value ? "true" : "false"); _needComma = true; return this; }
    /// <summary>A number written with at least one decimal (120.0, 2.5), as the clients' float fields are authored.</summary>
    public JsonLine Real(string name, double value) { Name(name); Sep(); _sb.Append(FormatReal(value)); _needComma = true; return this; }

    public JsonLine Str(string value) { Sep(); WriteString(value); _needComma = true; return this; }
    public JsonLine Num(long value) { Sep(); _sb.Append(value.ToString(System.Globalization.CultureInfo.InvariantCulture)); _needComma = true; return this; }

    public static string FormatReal(double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) return "0.0";
        var s = value.ToString("0.0###############", System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    void Sep()
    {
        if (_needComma) _sb.Append(',');
        _needComma = false;
    }

    void WriteString(string s)
    {
        _sb.Append(System.Text.Json.JsonSerializer.Serialize(s ?? "", JsonOpts));
    }

    static readonly System.Text.Json.JsonSerializerOptions JsonOpts = new()
    {
        // Plain UTF-8 for letters beyond ASCII and for &, <, >; quotes, backslashes and control characters are escaped (JSON, never HTML).
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public override string ToString() => _sb.ToString();
}
