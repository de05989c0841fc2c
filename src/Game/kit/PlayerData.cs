using System.Text.Json.Serialization;

namespace OxbelInteractive.Tessel;

/// <summary>Unlock state of one selectable player (index in <see cref="SaveData.PlayersData"/> = player index).</summary>
[Serializable]
public sealed class PlayerData
{
    public bool isUnlocked;

    [JsonConstructor]
    public PlayerData(bool isUnlocked)
    {
        this.isUnlocked = isUnlocked;
    }
}
