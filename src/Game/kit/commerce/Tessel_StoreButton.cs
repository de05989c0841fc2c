using System.Globalization;
using Kiln;
using Kiln.UI;

namespace OxbelInteractive.Tessel;

/// <summary>One card of the store: shows an item's name, icon and price.</summary>
public sealed class Tessel_StoreButton : Component
{
    /// <summary>The card's labels and image.</summary>
    [Serializable]
    public sealed class ButtonUI
    {
        public UiLabel? Name;
        public UiImage? Icon;
        public UiLabel? Price;
        /// <summary>The price's currency name, beside the amount.</summary>
        public UiLabel? Currency;
        /// <summary>What the item gives ("Gives 5 Gems").</summary>
        public UiLabel? Gives;
    }

    public ButtonUI UIReferences = new();
    public VirtualItem? virtualData;

    public void Initialize(VirtualItem item)
    {
        virtualData = item;
        if (UIReferences.Name != null) UIReferences.Name.Text = item.Name;
        if (UIReferences.Icon != null) UIReferences.Icon.Texture = item.Icon;
        if (UIReferences.Price != null) UIReferences.Price.Text = item.ItemToUse.Amount.ToString(CultureInfo.InvariantCulture);
        if (UIReferences.Currency != null) UIReferences.Currency.Text = item.ItemToUse.Currency.ToString();
        if (UIReferences.Gives != null)
            UIReferences.Gives.Text = "Gives " + item.ItemToGive.Amount.ToString(CultureInfo.InvariantCulture) + " " + item.ItemToGive.Currency;
    }
}
