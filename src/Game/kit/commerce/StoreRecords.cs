using Kiln.Rendering;
using OxbelInteractive.Tessel.Generic;

namespace OxbelInteractive.Tessel;

/// <summary>An amount of one currency.</summary>
[Serializable]
public sealed class CurrencyData
{
    public CurrencyTypes Currency;
    public int Amount;

    public CurrencyData() { }

    public CurrencyData(CurrencyTypes currency, int amount)
    {
        Currency = currency;
        Amount = amount;
    }
}

/// <summary>An item of the in-game store: what it costs and what it gives.</summary>
[Serializable]
public sealed class VirtualItem
{
    public string Name = "";
    public string Description = "";
    public Texture? Icon;
    public CurrencyData ItemToUse = new();
    public CurrencyData ItemToGive = new();
}

/// <summary>
/// A pack sold for real money through the platform store: the store's product id, and what one purchase
/// gives (an amount of a currency for consumable packs; non-consumables unlock every inspector).
/// </summary>
[Serializable]
public sealed class RealMoneyItem
{
    public string ProductId = "";
    public string Name = "";
    public Texture? Icon;
    public CurrencyData ItemToGive = new();
    public bool UnlocksAllPlayers;
    /// <summary>What the card says the pack gives.</summary>
    public string Gives = "";
}
