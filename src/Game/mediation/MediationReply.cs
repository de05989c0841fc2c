using OxbelInteractive.Shared;

namespace OxbelInteractive.Mediation;

/// <summary>
/// Reads the product server's mediation data: two lines, the banner rows then the identifier rows, each
/// a list wrapped in {"Data": [...]}. Either both lines read or nothing is taken.
/// </summary>
internal static class MediationReply
{
    public static bool TryParse(string body, out BannerData[] banners, out AdIdData[] ids, out string why)
    {
        banners = Array.Empty<BannerData>();
        ids = Array.Empty<AdIdData>();
        var lines = (body ?? "").Split('\n')
            .Select(l => l.Replace("\r", "", StringComparison.Ordinal))
            .Where(l => l.Trim().Length > 0)
            .ToArray();
        if (lines.Length < 2)
        {
            why = lines.Length == 0 ? "the reply is empty" : "the identifier line is missing";
            return false;
        }
        if (!TryList(lines[0], out banners, out why)) { why = "banner rows: " + why; return false; }
        if (!TryList(lines[1], out ids, out why)) { why = "identifier rows: " + why; banners = Array.Empty<BannerData>(); return false; }
        foreach (var b in banners) b.Platform ??= "";
        foreach (var i in ids)
        {
            i.Platform ??= "";
            i.Network ??= "";
            i.AdKey ??= "";
        }
        return true;
    }

    static bool TryList<T>(string line, out T[] items, out string why)
    {
        items = Array.Empty<T>();
        if (!HasDataArray(line))
        {
            why = "no \"Data\" list";
            return false;
        }
        return JsonHelper.TryFromJson(line, out items, out why, Kiln.JsonEnums.AsNumbers);
    }

    // The wrapper reader leaves a missing or null "Data" as an empty list; the reply must really carry one.
    static bool HasDataArray(string line)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("Data", out var data)
                && data.ValueKind == System.Text.Json.JsonValueKind.Array;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
