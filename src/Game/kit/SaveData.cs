using System.Text.Json;
using System.Text.Json.Serialization;
using Kiln;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The player's progress, held in <see cref="Instance"/> for the whole run and written to the save file by
/// <see cref="Tessel_SaveSystem"/>. The members are written in the order they are declared here.
/// </summary>
[Serializable]
public sealed class SaveData
{
    /// <summary>The live record every part of the game reads and changes.</summary>
    public static SaveData? Instance;

    static SaveData() => EngineReset.Register(() => Instance = null);

    [JsonPropertyOrder(0)] public float MusicVolume = 1f;
    [JsonPropertyOrder(1)] public float SFXVolume = 1f;
    [JsonPropertyOrder(2)] public float Sensitivity = 8f;
    [JsonPropertyOrder(3)] public int Day = 1;
    [JsonPropertyOrder(4)] public int Cash = 0;
    [JsonPropertyOrder(5)] public int Gems = 0;
    [JsonPropertyOrder(6)] public bool Tutorial = true;
    [JsonPropertyOrder(7)] public int Level = 0;
    [JsonPropertyOrder(8)] public bool IsFristTimePlay = true;
    [JsonPropertyOrder(9)] public List<PlayerData> PlayersData = new();
    [JsonPropertyOrder(10)] public int OxbelAdsCounter = 0;
    [JsonPropertyOrder(11)] public int OxbelAdsConditionalCounter = 0;
    /// <summary>Lower-case hexadecimal SHA-256 of the reduced copy; null until the first save (written as "").</summary>
    [JsonPropertyOrder(12), JsonConverter(typeof(NoneAsEmptyText))] public string? hashOfSaveData = null;

    /// <summary>A record at the initial values.</summary>
    public SaveData() { }

    /// <summary>A record at the initial values except the six fields the digest covers.</summary>
    public SaveData(float sensitivity, int day, int cash, bool tutorial, int oxbelAdsCounter, int oxbelAdsConditionalCounter)
    {
        Sensitivity = sensitivity;
        Day = day;
        Cash = cash;
        Tutorial = tutorial;
        OxbelAdsCounter = oxbelAdsCounter;
        OxbelAdsConditionalCounter = oxbelAdsConditionalCounter;
    }

    /// <summary>
    /// The reduced copy the digest is taken over: the six covered fields of the live record
    /// (<see cref="Instance"/>, not this one), every other field at its initial value.
    /// </summary>
    public SaveData SaveObjectCreator()
    {
        var live = Instance ?? this;
        return new SaveData(live.Sensitivity, live.Day, live.Cash, live.Tutorial, live.OxbelAdsCounter, live.OxbelAdsConditionalCounter);
    }

    /// <summary>
    /// <paramref name="value"/> plus <paramref name="amount"/>, held at the ends of the 32-bit range instead of
    /// wrapping round (cash and day never turn negative however long the game is played).
    /// </summary>
    public static int Saturating(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    /// <summary>Writes an absent text as an empty JSON string; reads a JSON string back as it is.</summary>
    sealed class NoneAsEmptyText : JsonConverter<string?>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.String => reader.GetString(),
                _ => throw new JsonException("hashOfSaveData must be a string."),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }
}
