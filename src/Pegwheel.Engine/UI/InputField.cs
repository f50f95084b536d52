using System.Text;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;

namespace Pegwheel.Engine.UI;

/// <summary>
/// A one-line text box. A tap focuses it (<see cref="UISystem.focusedField"/>); while focused it
/// takes the whole keyboard: typed text goes in at the caret, Backspace and Delete remove the
/// character before or after it, Left/Right/Home/End move it, Ctrl+V pastes the clipboard's text,
/// Enter submits (<see cref="onSubmit"/>, then <see cref="onEndEdit"/>) and Esc, a tap elsewhere or
/// the field being hidden ends the edit (<see cref="onEndEdit"/> only), keeping the text.
/// <para>The text never holds a control character (tab, newline and the rest), a lone surrogate or
/// the non-characters U+FFFE and U+FFFF: they are dropped wherever they come from (typing, paste or
/// <see cref="text"/>), so whatever a field holds can be stored as XML. A pasted line break or tab
/// becomes a space. Positions count UTF-16 code units; the caret never splits a surrogate pair and
/// <see cref="characterLimit"/> never cuts one.</para>
/// <para>The head draws <see cref="backgroundColor"/>, then the text (or <see cref="placeholder"/>
/// when empty) in <see cref="textColor"/> at <see cref="fontSize"/>, inset by
/// <see cref="textPadding"/>, and a caret before character <see cref="caretPosition"/> while focused.</para>
/// </summary>
public sealed class InputField : Widget
{
    string text_ = "";

    /// <summary>The caret's index; a move shows (the caret is drawn there), so it is flagged.</summary>
    int caret_
    {
        get;
        set => SetDrawn(ref field, value);
    }

    public string text
    {
        get => text_;
        set => SetText(value, notify: true);
    }

    /// <summary>Most UTF-16 code units the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>Caret index into <see cref="text"/>, 0 to its length, never inside a surrogate pair.</summary>
    public int caretPosition
    {
        get => caret_;
        set => caret_ = SnapCaret(Math.Clamp(value, 0, text_.Length));
    }

    public bool interactable { get; set => SetDrawn(ref field, value); } = true;

    public bool isFocused => sceneObject.Scene.UI.focusedField == this;

    /// <summary>Runs with the new text whenever the text changes.</summary>
    public UIEvent<string> onValueChanged { get; } = new();

    /// <summary>Runs with the text when an edit ends, by Enter, Esc, a tap elsewhere or losing focus otherwise.</summary>
    public UIEvent<string> onEndEdit { get; } = new();

    /// <summary>Runs with the text when Enter is pressed, before <see cref="onEndEdit"/>.</summary>
    public UIEvent<string> onSubmit { get; } = new();

    public string placeholder { get; set => SetDrawn(ref field, value); } = "";

    public ColorRGBA textColor { get; set { if (field == value) return; field = value; MarkLookChanged(); } } = new(0.1f, 0.1f, 0.1f, 1f);

    public ColorRGBA placeholderColor { get; set { if (field == value) return; field = value; MarkLookChanged(); } } = new(0.5f, 0.5f, 0.5f, 1f);

    public ColorRGBA backgroundColor { get; set { if (field == value) return; field = value; MarkLookChanged(); } } = ColorRGBA.white;

    /// <summary>Font size (em height) in canvas units.</summary>
    public float fontSize { get; set => SetDrawn(ref field, value); } = 14f;

    public TextAnchor alignment { get; set => SetDrawn(ref field, value); } = TextAnchor.MiddleLeft;

    /// <summary>Inset of the text from the rect's edges, canvas units.</summary>
    public float textPadding { get; set => SetDrawn(ref field, value); } = 6f;

    public override bool blocksTouches => true;

    /// <summary>Sets the text without running <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the keyboard focus, ending any other field's edit.</summary>
    public void ActivateInputField() => Scene.UI.Focus(this);

    /// <summary>Ends the edit if this field has the focus.</summary>
    public void DeactivateInputField()
    {
        if (isFocused)
            Scene.UI.Focus(null);
    }

    /// <summary>Whether a UTF-16 code unit may stand in a field's text (surrogates are judged in pairs elsewhere).</summary>
    public static bool IsAllowedChar(char c) => !char.IsControl(c) && c != '\uFFFE' && c != '\uFFFF';

    /// <summary>The text with every refused character dropped: control characters, lone surrogates, U+FFFE and U+FFFF.</summary>
    public static string Sanitize(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return "";
        StringBuilder? sb = null;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            var keep = 1;
            if (char.IsHighSurrogate(c))
                keep = i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) ? 2 : 0;
            else if (char.IsLowSurrogate(c) || !IsAllowedChar(c))
                keep = 0;
            if (keep == 0)
            {
                sb ??= new StringBuilder(value, 0, i, value.Length);
                continue;
            }
            sb?.Append(value, i, keep);
            i += keep - 1;
        }
        return sb?.ToString() ?? value;
    }

    void SetText(string? value, bool notify)
    {
        var clean = Limit(Sanitize(value), characterLimit);
        if (clean == text_)
            return;
        text_ = clean;
        MarkDrawChanged();
        caret_ = SnapCaret(Math.Min(caret_, text_.Length));
        if (notify)
            onValueChanged.InvokeGuarded(Scene, $"InputField '{name}' onValueChanged", text_);
    }

    /// <summary><paramref name="s"/> cut to at most <paramref name="limit"/> UTF-16 code units,
    /// never between the halves of a surrogate pair; unchanged when it fits or the limit is 0.</summary>
    public static string Limit(string s, int limit)
    {
        if (limit <= 0 || s.Length <= limit)
            return s;
        var cut = limit;
        if (char.IsLowSurrogate(s[cut]) && char.IsHighSurrogate(s[cut - 1]))
            cut--;
        return s[..cut];
    }

    int SnapCaret(int i) => i > 0 && i < text_.Length && char.IsLowSurrogate(text_[i]) && char.IsHighSurrogate(text_[i - 1]) ? i - 1 : i;

    /// <summary>Puts text in at the caret, as far as the limit allows, and moves the caret past it.</summary>
    public void Insert(string typed)
    {
        var clean = Sanitize(typed);
        if (clean.Length == 0)
            return;
        if (characterLimit > 0)
        {
            var room = characterLimit - text_.Length;
            if (room <= 0)
                return;
            clean = Limit(clean, room);
        }
        var at = caret_;
        var next = text_.Insert(at, clean);
        caret_ = at + clean.Length;
        ReplaceText(next);
    }

    void ReplaceText(string next)
    {
        if (next == text_)
            return;
        text_ = next;
        MarkDrawChanged();
        caret_ = SnapCaret(Math.Clamp(caret_, 0, text_.Length));
        onValueChanged.InvokeGuarded(Scene, $"InputField '{name}' onValueChanged", text_);
    }

    int PrevIndex(int i) => i >= 2 && char.IsLowSurrogate(text_[i - 1]) && char.IsHighSurrogate(text_[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    int NextIndex(int i) => i + 1 < text_.Length && char.IsHighSurrogate(text_[i]) && char.IsLowSurrogate(text_[i + 1]) ? i + 2 : Math.Min(text_.Length, i + 1);

    /// <summary>
    /// One frame of keyboard for the focused field: the typed text first, then the keys in order.
    /// Returns false when the edit ended (Enter or Esc).
    /// </summary>
    internal bool HandleKeyboard(InputFrame frame, IClipboard clipboard)
    {
        var pasting = frame.Control && frame.Pressed(Key.V);
        if (!pasting && frame.Text.Length > 0)
            Insert(frame.Text.ToString());
        foreach (var key in frame.KeysPressed)
        {
            switch (key)
            {
                case Key.Backspace when caret_ > 0:
                    {
                        var from = PrevIndex(caret_);
                        var next = text_.Remove(from, caret_ - from);
                        caret_ = from;
                        ReplaceText(next);
                        break;
                    }
                case Key.Delete when caret_ < text_.Length:
                    ReplaceText(text_.Remove(caret_, NextIndex(caret_) - caret_));
                    break;
                case Key.Left:
                    caret_ = PrevIndex(caret_);
                    break;
                case Key.Right:
                    caret_ = NextIndex(caret_);
                    break;
                case Key.Home:
                    caret_ = 0;
                    break;
                case Key.End:
                    caret_ = text_.Length;
                    break;
                case Key.V when frame.Control:
                    if (pasteHandler is { } handler && ReadClipboard(clipboard) is { Length: > 0 } raw && handler(raw))
                        break;
                    Insert(PasteText(clipboard));
                    break;
                case Key.Enter:
                    onSubmit.InvokeGuarded(Scene, $"InputField '{name}' onSubmit", text_);
                    return false;
                case Key.Escape:
                    return false;
            }
        }
        return true;
    }

    /// <summary>When set, Ctrl+V offers it the clipboard's text as it stands (line breaks and tabs
    /// included) first; when it returns true it has taken the paste and the field inserts nothing.</summary>
    public Func<string, bool>? pasteHandler { get; set; }

    string? ReadClipboard(IClipboard clipboard)
    {
        try
        {
            return clipboard.GetText();
        }
        catch (Exception e)
        {
            // The clipboard belongs to other programs too and may fail to answer; paste nothing.
            Log.Warning($"Clipboard could not be read: {e.Message}");
            return null;
        }
    }

    string PasteText(IClipboard clipboard)
    {
        var s = ReadClipboard(clipboard);
        if (string.IsNullOrEmpty(s))
            return "";
        return s.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ').Replace('\t', ' ');
    }

    internal void RaiseEndEdit() => onEndEdit.InvokeGuarded(Scene, $"InputField '{name}' onEndEdit", text_);
}
