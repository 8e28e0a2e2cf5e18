using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Progress;

namespace Switchback.Game.Coins;

/// <summary>
/// The coin counter of the head-up display: always shows the stored balance, and credits the
/// coins that arriving icons bring.
/// </summary>
public class ItemDisplayer : Component
{
    public Text? _itemDisplay;
    public int _itemQuantity;

    // The value last written into the label, so an unchanged balance builds no new string.
    private int? shown;

    public override void OnStart() => Show(PrefsStore.Read(ProgressKeys.TotalCoin));

    public override void OnUpdate() => Show(PrefsStore.Read(ProgressKeys.TotalCoin));

    /// <summary>One whole credit: reads the balance, adds <paramref name="quantity"/> and stores it.</summary>
    public void AddItem(int quantity)
    {
        _itemQuantity = PrefsStore.Read(ProgressKeys.TotalCoin) + quantity;
        Write();
        PrefsStore.Write(ProgressKeys.TotalCoin, _itemQuantity);
    }

    private void Show(int balance)
    {
        _itemQuantity = balance;
        Write();
    }

    private void Write()
    {
        if (_itemDisplay is not null && shown != _itemQuantity)
        {
            // Digits on the stack into the label's own buffer: a credit makes no new string.
            Span<char> digits = stackalloc char[11];
            _itemQuantity.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture);
            _itemDisplay.SetText(digits[..length]);
            shown = _itemQuantity;
        }
    }
}
