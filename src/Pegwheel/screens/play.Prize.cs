using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.screens;

// The prize text in the edit state: its field on the edit panel and the preview on the prize line.
// The field's finished edit goes to the popup, which makes it the wheel's prize text.
public sealed partial class play
{
    /// <summary>The edit panel's prize text field.</summary>
    public InputField? prizeInput;

    /// <summary>While the prize text is typed, the edit look's prize line shows it as it stands.</summary>
    public void previewPrize(string typed)
    {
        if (isEdit && _PrizeText.IsAlive())
            _PrizeText.text = typed + " <Item>";
    }

    /// <summary>The field and the prize line show the wheel's prize text again (after a reload).</summary>
    void ShowStoredPrize()
    {
        if (prizeInput.IsAlive())
            prizeInput.SetTextWithoutNotify(PrizeText);
        if (_PrizeText.IsAlive())
            _PrizeText.text = PrizeText + " <Item>";
    }
}
