/*
 * Holds a string with a caret and a selection anchor, edits it from keyboard, clipboard and
 * pointer, and draws it scrolled inside a box. Only SetText and Replace write the string: the
 * first serves code and length changes, the second serves edits, and each raises the change event
 * only on a real difference. Typed code points pass through InsertTyped to Insert, which filters
 * and limits them before Replace. Render adjusts the scroll offset so the caret stays visible, and
 * IndexAt reads that offset to turn a pointer position into a text index, so hits match what was
 * last drawn.
 */
using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Text;

namespace Engine.Ui;

/// <summary>
/// A one-line text field: caret, selection, clipboard, maximum length, change and submit events.
/// Typed and pasted text loses control and bidirectional-override characters before it lands.
/// Pressing it gives it the keyboard; Enter submits, Escape leaves.
/// </summary>
public sealed class TextInput : Selectable, IKeyboardHandler, ISelectHandler, IDeselectHandler, IDragHandler
{
    private readonly TextLayout _layout = new();
    private readonly TextLayout _placeholderLayout = new();
    private string _text = string.Empty;
    /// <summary>
    /// Both are UTF-16 indexes from 0 to the text length. The selection lies between them in either
    /// order, and equal values mean nothing is selected.
    /// </summary>
    private int _caret, _anchor;
    /// <summary>
    /// Blink is the time since the caret last moved or the field gained focus; scroll is how many
    /// pixels the text is shifted left.
    /// </summary>
    private float _blink, _scroll;
    private int _maxLength;

    public TextInput() => Color = UiTheme.Surface;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Longest text in UTF-16 units; 0 is unlimited. Lowering it cuts the current text.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            _maxLength = Math.Max(0, value);
            SetText(_text, true);
        }
    }
    public string Placeholder { get; set; } = string.Empty;
    public FontFace? Font { get; set; }
    public float FontSize { get; set; } = UiTheme.FontSize;
    public Rgba TextColor { get; set; } = UiTheme.Text;
    public Rgba PlaceholderColor { get; set; } = UiTheme.TextMuted;
    public Rgba SelectionColor { get; set; } = UiTheme.AccentSoft;
    public Rgba FocusColor { get; set; } = UiTheme.Accent;
    public float CornerRadius { get; set; } = UiTheme.Radius * 0.7f;
    /// <summary>Inner margin in canvas units.</summary>
    public float Padding { get; set; } = 16;

    public bool IsFocused { get; private set; }
    public int CaretPosition => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionLength => Math.Abs(_caret - _anchor);
    public string SelectedText => _text.Substring(SelectionStart, SelectionLength);

    /// <summary>Setting the text from code cleans it, cuts it to the maximum length and raises the change event.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var clean = Limit(TextFilter.Clean(value));
        // Both indexes are pulled in even when no event follows, since SelectedText and Render
        // slice the text with them and would throw past its end.
        _caret = Math.Min(_caret, clean.Length);
        _anchor = Math.Min(_anchor, clean.Length);
        if (clean == _text) return;
        _text = clean;
        if (notify) OnValueChanged.Invoke(_text);
    }

    private string Limit(string s) => _maxLength > 0 && s.Length > _maxLength ? Cut(s, _maxLength) : s;

    // Never splits a surrogate pair.
    private static string Cut(string s, int length)
    {
        // With "a" followed by an emoji of two units, cutting to 2 would leave half the emoji, so
        // the cut falls back to 1.
        if (length > 0 && length < s.Length && char.IsLowSurrogate(s[length]) && char.IsHighSurrogate(s[length - 1])) length--;
        return s[..length];
    }

    public void SetSelection(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
    }

    public void SelectAll() => SetSelection(0, _text.Length);

    public void OnSelect()
    {
        IsFocused = true;
        _blink = 0;
    }

    public void OnDeselect()
    {
        // Leaving a field that has no focus must not raise OnEndEdit a second time.
        if (!IsFocused) return;
        IsFocused = false;
        // Collapses the selection at the caret, so a later focus does not bring it back.
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!Interactable) return;
        // A press sets both ends, so the following drag selects from here.
        _caret = _anchor = IndexAt(e.Position.X);
        _blink = 0;
    }

    public void OnDrag(PointerEvent e)
    {
        // Only the caret follows the pointer; the anchor stays where the press put it.
        if (Interactable && IsFocused) _caret = IndexAt(e.Position.X);
    }

    /// <summary>Inserts text at the caret as typing would: filtered, replacing the selection, within the maximum length.</summary>
    public void Insert(string typed)
    {
        var clean = TextFilter.Clean(typed);
        // Pasting nothing (an empty clipboard, only filtered characters) keeps the selection.
        if (clean.Length == 0) return;
        var start = SelectionStart;
        // The selected text is about to go, so it does not count against the limit. With a maximum
        // of 5 and "hello" with two letters selected, 3 remain and there is room for 2.
        var rest = _text.Length - SelectionLength;
        if (MaxLength > 0) clean = Cut(clean, Math.Min(clean.Length, Math.Max(0, MaxLength - rest)));
        // The field is full and nothing is selected, so there is nothing to change.
        if (clean.Length == 0 && SelectionLength == 0) return;
        Replace(start, SelectionLength, clean);
    }

    private void Replace(int start, int length, string with)
    {
        var next = string.Concat(_text.AsSpan(0, start), with, _text.AsSpan(start + length));
        _caret = _anchor = start + with.Length;
        _blink = 0;
        // Putting the same text over a selection still moves the caret but raises no event.
        if (next == _text) return;
        _text = next;
        OnValueChanged.Invoke(_text);
    }

    public void OnKeyboard(UiSystem ui, IInputSource input, float unscaledDeltaTime)
    {
        _blink += unscaledDeltaTime;
        if (!Interactable || !IsActiveAndEnabled) return;
        var ctrl = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl)
            || input.IsKeyDown(Key.LeftSuper) || input.IsKeyDown(Key.RightSuper);
        var shift = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);

        // AltGr comes as control plus alt on some platforms, and it types text.
        var alt = input.IsKeyDown(Key.LeftAlt) || input.IsKeyDown(Key.RightAlt);
        var typed = input.TypedText;
        // Typed text goes in before the editing keys below are handled, so a Backspace in the same
        // frame removes the character just typed.
        if (typed.Length > 0 && (!ctrl || alt)) InsertTyped(typed);

        if (ctrl && input.IsKeyPressed(Key.A)) SelectAll();
        if (ctrl && (input.IsKeyPressed(Key.C) || input.IsKeyPressed(Key.X)) && SelectionLength > 0)
        {
            // The copy has to come before the cut, because Replace clears the selection it reads.
            input.SetClipboard(SelectedText);
            if (input.IsKeyPressed(Key.X)) Replace(SelectionStart, SelectionLength, string.Empty);
        }
        if (ctrl && input.IsKeyPressed(Key.V)) Insert(input.GetClipboard());

        if (input.IsKeyPressed(Key.Backspace)) Erase(backward: true, ctrl);
        if (input.IsKeyPressed(Key.Delete)) Erase(backward: false, ctrl);
        if (input.IsKeyPressed(Key.Left)) MoveCaret(ctrl ? WordStart(_caret) : Step(_caret, -1), shift, -1);
        if (input.IsKeyPressed(Key.Right)) MoveCaret(ctrl ? WordEnd(_caret) : Step(_caret, 1), shift, 1);
        if (input.IsKeyPressed(Key.Home)) MoveCaret(0, shift, 0);
        if (input.IsKeyPressed(Key.End)) MoveCaret(_text.Length, shift, 0);

        if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.KeypadEnter))
        {
            // Submit handlers run first, with the text as it stands, and only then is the
            // selection cleared.
            OnSubmit.Invoke(_text);
            ui.Select(null);
        }
        else if (input.IsKeyPressed(Key.Escape))
        {
            ui.Select(null);
        }
    }

    private void InsertTyped(ReadOnlySpan<int> codepoints)
    {
        // One code point takes at most two UTF-16 units.
        Span<char> buffer = stackalloc char[2];
        var sb = new StringBuilder(codepoints.Length);
        foreach (var cp in codepoints)
        {
            if (!TextFilter.IsAllowed(cp)) continue;
            // The Rune constructor throws on surrogate values and numbers beyond Unicode, so
            // IsAllowed must not let those through.
            var n = new Rune(cp).EncodeToUtf16(buffer);
            sb.Append(buffer[..n]);
        }
        // The whole batch is inserted at once, which gives one length check and at most one change
        // event per frame.
        if (sb.Length > 0) Insert(sb.ToString());
    }

    private void Erase(bool backward, bool word)
    {
        // A selection is removed whole, whichever key was pressed and with or without control.
        if (SelectionLength > 0)
        {
            Replace(SelectionStart, SelectionLength, string.Empty);
            return;
        }
        if (backward && _caret > 0)
        {
            var from = word ? WordStart(_caret) : Step(_caret, -1);
            Replace(from, _caret - from, string.Empty);
        }
        else if (!backward && _caret < _text.Length)
        {
            var to = word ? WordEnd(_caret) : Step(_caret, 1);
            Replace(_caret, to - _caret, string.Empty);
        }
    }

    /// <summary>
    /// Home and End pass direction 0, so they go to their target even when a selection exists. With
    /// extend the anchor stays put and the selection grows or shrinks.
    /// </summary>
    private void MoveCaret(int to, bool extend, int direction)
    {
        // Without shift, an arrow on a selection collapses it to that side.
        if (!extend && SelectionLength > 0 && direction != 0)
            to = direction < 0 ? SelectionStart : SelectionStart + SelectionLength;
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blink = 0;
    }

    /// <summary>
    /// Moves one character and skips over a surrogate pair. In "a" plus a two-unit emoji, stepping
    /// left from 3 lands on 2, inside the pair, and goes on to 1.
    /// </summary>
    private int Step(int at, int direction)
    {
        var next = Math.Clamp(at + direction, 0, _text.Length);
        if (next > 0 && next < _text.Length && char.IsLowSurrogate(_text[next]) && char.IsHighSurrogate(_text[next - 1]))
            next += direction;
        return Math.Clamp(next, 0, _text.Length);
    }

    /// <summary>
    /// Skips spaces first, then the word before them: in "foo bar " it goes from 8 over the space
    /// to 7 and on to 4. Only the plain space separates words, so punctuation belongs to the word.
    /// </summary>
    private int WordStart(int at)
    {
        while (at > 0 && _text[at - 1] == ' ') at--;
        while (at > 0 && _text[at - 1] != ' ') at--;
        return at;
    }

    /// <summary>
    /// The mirror image: in "foo bar" it goes from 0 to 3, and from 3 over the space to 7.
    /// </summary>
    private int WordEnd(int at)
    {
        while (at < _text.Length && _text[at] == ' ') at++;
        while (at < _text.Length && _text[at] != ' ') at++;
        return at;
    }

    private float PixelSize => FontSize * RectTransform.Scale;

    private int IndexAt(float screenX)
    {
        var font = Font ?? FontFace.Default;
        // Goes from screen pixels to pixels from the start of the text, undoing the padding and
        // the scroll.
        var x = screenX - (RectTransform.Rect.X + Padding * RectTransform.Scale) + _scroll;
        var px = PixelSize;
        var width = 0f;
        for (var i = 0; i < _text.Length; i++)
        {
            // A pair is measured as one character, so the caret cannot land between its halves.
            var n = char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? 2 : 1;
            var adv = TextLayout.Measure(font, _text.AsSpan(i, n), px);
            // The nearer side of a character wins: on one 10 pixels wide, a press at 4 puts the
            // caret before it and a press at 6 after it.
            if (x < width + adv / 2) return i;
            width += adv;
            i += n - 1;
        }
        return _text.Length;
    }

    protected internal override void Render(IUiRenderer renderer, UiRect rect, float scale)
    {
        var font = Font ?? FontFace.Default;
        var px = FontSize * scale;
        renderer.FillRect(rect, DrawColor, CornerRadius * scale);
        if (IsFocused) renderer.StrokeRect(rect, FocusColor, 2 * scale, CornerRadius * scale);

        var inner = rect.Inset(Padding * scale);
        // The padding applies only sideways; vertically the clip keeps the full box height.
        inner = new UiRect(inner.X, rect.Y, inner.Width, rect.Height);
        var lineHeight = font.LineSpacing * px;
        var y = MathF.Round(rect.Center.Y - lineHeight / 2);

        // Serves both the scrolling and the caret bar. With an inner width of 100 and the caret at
        // 130, a scroll of 0 becomes 30.
        var caretX = TextLayout.Measure(font, _text.AsSpan(0, _caret), px);
        // Keep the caret inside the box by scrolling the text.
        if (caretX - _scroll > inner.Width) _scroll = caretX - inner.Width;
        if (caretX - _scroll < 0) _scroll = caretX;
        var full = TextLayout.Measure(font, _text, px);
        // Pulls the text back after deletions so that no gap opens on the right; the extra 2
        // canvas units leave room for the caret bar at the end.
        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, full - inner.Width + 2 * scale));

        // Widened by 2 canvas units on each side so that a caret at either edge is not cut off,
        // and intersected with the object's own clip so that text stays inside a scrolled parent.
        // PopClip below must match it on every path.
        renderer.PushClip(RectTransform.Clip.Intersect(inner with { X = inner.X - 2 * scale, Width = inner.Width + 4 * scale }));
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0 && !IsFocused)
            {
                _placeholderLayout.Update(Placeholder, font, px, inner.Width, false);
                renderer.DrawText(font, _placeholderLayout.Utf8WithTerminator(0), new Vector2(inner.X, y), px, PlaceholderColor);
            }
        }
        else
        {
            if (IsFocused && SelectionLength > 0)
            {
                var x0 = TextLayout.Measure(font, _text.AsSpan(0, SelectionStart), px);
                var x1 = TextLayout.Measure(font, _text.AsSpan(0, SelectionStart + SelectionLength), px);
                // Drawn before the text so that the letters stay on top of the highlight.
                renderer.FillRect(new UiRect(inner.X + x0 - _scroll, y, x1 - x0, lineHeight), SelectionColor);
            }
            // Laid out without a width limit, since a long line scrolls; the placeholder above is
            // limited to the box.
            _layout.Update(_text, font, px, float.MaxValue, false);
            renderer.DrawText(font, _layout.Utf8WithTerminator(0), new Vector2(MathF.Round(inner.X - _scroll), y), px, TextColor.Multiply(StateTint));
        }
        // Visible for the first 0.55 of each second. Edits and caret moves by key reset the blink
        // to 0, so the caret shows at once while working.
        if (IsFocused && (_blink % 1.0f) < 0.55f)
            renderer.FillRect(new UiRect(MathF.Round(inner.X + caretX - _scroll), y + 2 * scale, MathF.Max(1, 2 * scale), lineHeight - 4 * scale), FocusColor);
        renderer.PopClip();
    }
}
