/*
 * Turns focus, pointer and keyboard events into edits of one string and shows it through an
 * assigned Text. Selection or a press leads to ActivateInputField; while focused, OnUpdateSelected
 * reads the keys, edits through Edit and Insert, then refreshes the label and reports a real
 * change. _caret and _anchor count UTF-16 units between 0 and the text length, so code that
 * changes _text must keep them in range. Assigned text goes through SetText, typed or pasted text
 * through Insert, which consults Validate. DrawCaret reads the same state to draw the highlight
 * and caret.
 */
using System.Text;
using Glint.Engine.Automation;
using Glint.Engine.InputSystem;
using Glint.Engine.Rendering;
using N = System.Numerics;

namespace Glint.Engine.UI;

/// <summary>
/// An editable text: focused by a press, typed into from the keyboard (backspace, delete, arrows, home, end, paste;
/// Shift extends a selection, Ctrl moves by words, Ctrl+A selects all, Ctrl+C / Ctrl+X / Ctrl+V copy, cut and paste),
/// with a blinking caret, a placeholder while empty, content types (password masking, numbers, ...), a character
/// limit and read-only mode. <see cref="onValueChanged"/> follows every change; <see cref="onEndEdit"/> fires on
/// Enter, Escape or losing focus.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IAutomationText, IAutomationTypeTarget
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    public sealed class OnChangeEvent : UIEvent<string> { }
    public sealed class SubmitEvent : UIEvent<string> { }

    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;
    private static readonly Key[] RepeatKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    private string _text = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    private int _caret;
    private int _anchor; // the other end of the selection; equal to the caret when nothing is selected
    private int _characterLimit;
    private ContentType _contentType;
    private LineType _lineType;
    /// <summary>
    /// The text as it was when focus was taken; Escape puts it back.
    /// </summary>
    private string _originalText = "";
    private float _blinkStart;
    private bool _caretShown;
    /// <summary>
    /// Indexed like RepeatKeys: when each key went down, and below when it last fired, in unscaled
    /// time.
    /// </summary>
    private readonly float[] _heldSince = new float[RepeatKeys.Length];
    private readonly float[] _lastRepeat = new float[RepeatKeys.Length];
    private readonly StringBuilder _sb = new();

    public OnChangeEvent onValueChanged { get; set; } = new();
    public SubmitEvent onEndEdit { get; set; } = new();
    public SubmitEvent onSubmit { get; set; } = new();

    public bool isFocused { get; private set; }
    public bool readOnly { get; set; }
    public char asteriskChar { get; set; } = '*';
    public float caretBlinkRate { get; set; } = 0.85f;
    public float caretWidth { get; set; } = 2f;
    public Color caretColor { get; set; } = new(50 / 255f, 50 / 255f, 50 / 255f, 1f);

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            if (ReferenceEquals(_textComponent, value)) return;
            // Releases the old label first, so it no longer points at this field or stays
            // scrolled.
            if (_textComponent is not null) { _textComponent.caretOwner = null; _textComponent.drawOffsetX = 0; }
            _textComponent = value;
            if (value is not null)
            {
                // Rich text could read typed tags as markup; shown literally, character positions
                // in the label match those in _text.
                value.supportRichText = false;
                if (_lineType == LineType.SingleLine) value.horizontalOverflow = HorizontalWrapMode.Overflow;
                if (isFocused) value.caretOwner = this;
            }
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => _placeholder;
        set { _placeholder = value; UpdateLabel(); }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int characterLimit
    {
        get => _characterLimit;
        // Zero means no limit, and negative values become zero. Passing the current text through
        // SetText cuts it to the new limit and reports the change.
        set { _characterLimit = Math.Max(0, value); if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, true); }
    }

    public ContentType contentType
    {
        get => _contentType;
        // Refreshes the label because masking may have changed; the text itself stays as it is.
        set { _contentType = value; UpdateLabel(); }
    }

    public LineType lineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            if (_textComponent is not null)
                _textComponent.horizontalOverflow = value == LineType.SingleLine ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;
        }
    }

    public bool multiLine => _lineType != LineType.SingleLine;

    /// <summary>The text as shown (masked for passwords, so secrets stay out of automation replies).</summary>
    string? IAutomationText.AutomationText => masked ? new string(asteriskChar, _text.Length) : _text;

    /// <summary>Types as the keyboard would: focuses the field and inserts at the caret what it accepts.</summary>
    void IAutomationTypeTarget.AutomationType(string text)
    {
        if (!IsActive() || !IsInteractable() || readOnly) return;
        // Moves the caret to the end only if the field was not focused yet; otherwise the text
        // goes in at the present caret.
        ActivateInputField();
        if (!isFocused) return;
        string before = _text;
        if (Insert(text))
        {
            ResetBlink();
            UpdateLabel();
            if (before != _text) onValueChanged.Invoke(_text);
        }
    }

    public int caretPosition
    {
        get => _caret;
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); UpdateLabel(); }
    }

    private bool masked => _contentType is ContentType.Password or ContentType.Pin;

    /// <summary>
    /// Stores assigned text: null becomes empty, a single-line field loses its line breaks, and the
    /// limit cuts the end. Validate is not consulted. An equal result returns early, without a
    /// label refresh or an event. The caret keeps its index where the new text is long enough, and
    /// the selection is dropped.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!multiLine && (value.Contains('\n') || value.Contains('\r'))) value = value.Replace("\r", "").Replace("\n", "");
        if (_characterLimit > 0 && value.Length > _characterLimit) value = Truncate(value, _characterLimit);
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        // Steps back when the kept index falls between the two halves of a surrogate pair.
        if (_caret < _text.Length && char.IsLowSurrogate(_text[_caret]) && _caret > 0) _caret--;
        _anchor = _caret;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Cuts one unit earlier when the limit would split a surrogate pair: with limit 3, two letters
    /// followed by a pair become just the two letters.
    /// </summary>
    private static string Truncate(string s, int limit)
    {
        if (limit < s.Length && limit > 0 && char.IsHighSurrogate(s[limit - 1])) limit--;
        return s[..limit];
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Ends the edit first, so onEndEdit is raised before the base class handles the disabling.
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Takes keyboard focus (the caret goes to the end).</summary>
    public void ActivateInputField()
    {
        // Returning when already focused keeps _originalText and the caret of the running edit.
        if (isFocused || !IsActive()) return;
        var es = EventSystem.ForWorld(gameObject.world);
        // Keys are read in OnUpdateSelected, so the field has to be the selected object as well as
        // focused.
        if (es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
        isFocused = true;
        _originalText = _text;
        _caret = _anchor = _text.Length;
        if (_textComponent is not null) _textComponent.caretOwner = this;
        ResetBlink();
        UpdateLabel();
    }

    /// <summary>Drops keyboard focus and reports the text through <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Cleared before the callback, so a nested call from a listener or a later one from
        // OnDeselect returns at the check above, and onEndEdit fires once per focus.
        isFocused = false;
        if (_textComponent is not null) { _textComponent.caretOwner = null; _textComponent.drawOffsetX = 0; _textComponent.SetVerticesDirty(); }
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(eventData);
        // Focus comes first because activation moves the caret to the end; the pressed position
        // then replaces it.
        if (!isFocused) ActivateInputField();
        if (isFocused && _textComponent is not null)
        {
            var local = RectTransformUtility.WorldToLocal(_textComponent.rectTransform, eventData.position);
            _caret = Math.Clamp(_textComponent.GetCharacterIndexAtPoint(local), 0, _text.Length);
            // With Shift held the anchor stays, so the press extends the selection.
            if (!Input.shift) _anchor = _caret;
            ResetBlink();
            UpdateLabel();
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable() && !isFocused) ActivateInputField();
    }

    /// <summary>
    /// Handles one round of keys while focused. Escape and a submitting Enter end the edit and
    /// return early; the other steps add up in changed, and the label is refreshed once at the end.
    /// Order matters: deletions and caret moves act before paste and typed text, which go in at the
    /// resulting caret.
    /// </summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        bool changed = false;
        string before = _text;

        if (Input.GetKeyDown(Key.Escape))
        {
            // Restoring raises onValueChanged if the text differed; ending the edit then raises
            // onEndEdit with the restored text.
            SetText(_originalText, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (Input.GetKeyDown(Key.Enter) && _lineType != LineType.MultiLineNewline)
        {
            // onSubmit comes first, then onEndEdit through the deactivation.
            onSubmit.Invoke(_text);
            DeactivateInputField();
            eventData.Use();
            return;
        }

        float now = Time.unscaledTime;
        bool shift = Input.shift, ctrl = Input.control;
        for (int k = 0; k < RepeatKeys.Length; k++)
            if (Fires(k, now)) changed |= Edit(RepeatKeys[k], shift, ctrl);
        if (Input.GetKeyDown(Key.Home)) { _caret = 0; if (!shift) _anchor = 0; changed = true; }
        if (Input.GetKeyDown(Key.End)) { _caret = _text.Length; if (!shift) _anchor = _caret; changed = true; }
        if (Input.GetKeyDown(Key.Up) && multiLine) changed |= MoveLine(-1);
        if (Input.GetKeyDown(Key.Down) && multiLine) changed |= MoveLine(1);
        if (ctrl && Input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; changed = true; }

        // Copy takes the selection, or the whole text when nothing is selected; secrets are never copied.
        if (ctrl && Input.GetKeyDown(Key.C) && !masked) Input.clipboard = HasSelection ? SelectedText : _text;
        if (ctrl && Input.GetKeyDown(Key.X) && !masked && !readOnly && HasSelection)
        {
            Input.clipboard = SelectedText;
            changed |= DeleteSelection();
        }
        var paste = Input.TakePaste();
        // The clipboard is read only if TakePaste gave nothing, so one paste is not inserted
        // twice.
        if (paste is null && Input.control && Input.GetKeyDown(Key.V)) paste = Input.clipboard;
        if (!readOnly)
        {
            if (paste is not null) changed |= Insert(paste);
            if (Input.GetKeyDown(Key.Enter) && _lineType == LineType.MultiLineNewline) changed |= Insert("\n");
            var typed = Input.inputString;
            // Characters arriving with Ctrl held are ignored, so a shortcut does not also type its
            // letter.
            if (typed.Length > 0 && !Input.control) changed |= Insert(typed);
        }

        if (changed)
        {
            ResetBlink();
            UpdateLabel();
            // changed is also true for caret moves and for replacing text with the same text;
            // comparing with the text at the start keeps those from raising the event.
            if (!ReferenceEquals(before, _text) && before != _text) onValueChanged.Invoke(_text);
        }
        eventData.Use();
    }

    /// <summary>
    /// Pressed at 10.00, a key fires at once, is quiet until 10.50, and then fires again when at
    /// least 0.05 has passed since the last time. A call gives at most one step, so long frames
    /// slow the repeat.
    /// </summary>
    private bool Fires(int k, float now)
    {
        var key = RepeatKeys[k];
        if (Input.GetKeyDown(key)) { _heldSince[k] = now; _lastRepeat[k] = now; return true; }
        if (!Input.GetKey(key)) return false;
        if (now - _heldSince[k] < RepeatDelay || now - _lastRepeat[k] < RepeatInterval) return false;
        _lastRepeat[k] = now;
        return true;
    }

    /// <summary>
    /// Applies one editing key and returns whether caret, selection or text changed. It alters the
    /// fields directly and leaves the label and events to OnUpdateSelected. Arrows still work in
    /// read-only mode.
    /// </summary>
    private bool Edit(Key key, bool shift, bool ctrl)
    {
        switch (key)
        {
            case Key.Left:
            case Key.Right:
            {
                bool left = key == Key.Left;
                if (HasSelection && !shift)
                {
                    // An arrow without Shift drops the selection at its side.
                    _caret = _anchor = left ? SelectionStart : SelectionEnd;
                    return true;
                }
                int to = left ? (ctrl ? WordBefore(_caret) : PreviousBoundary(_caret)) : (ctrl ? WordAfter(_caret) : NextBoundary(_caret));
                if (to == _caret) return false;
                _caret = to;
                if (!shift) _anchor = _caret;
                return true;
            }
            case Key.Backspace:
            {
                if (readOnly) return false;
                if (HasSelection) return DeleteSelection();
                if (_caret == 0) return false;
                int from = ctrl ? WordBefore(_caret) : PreviousBoundary(_caret);
                _text = _text.Remove(from, _caret - from);
                // Both ends move to the start of the removed part; moving one alone would create a
                // selection.
                _caret = _anchor = from;
                return true;
            }
            case Key.Delete:
            {
                if (readOnly) return false;
                if (HasSelection) return DeleteSelection();
                if (_caret >= _text.Length) return false;
                int to = ctrl ? WordAfter(_caret) : NextBoundary(_caret);
                // Removing text after the caret leaves its index valid, so neither end moves.
                _text = _text.Remove(_caret, to - _caret);
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether part of the text is selected.</summary>
    public bool HasSelection => _anchor != _caret;
    public int SelectionStart => Math.Min(_anchor, _caret);
    public int SelectionEnd => Math.Max(_anchor, _caret);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (the caret end moves with Shift+arrows).</summary>
    public void Select(int anchor, int caret)
    {
        // The anchor may lie after the caret; SelectionStart and SelectionEnd put the two in
        // order.
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
        ResetBlink();
        UpdateLabel();
    }

    private bool DeleteSelection()
    {
        if (!HasSelection) return false;
        int start = SelectionStart;
        _text = _text.Remove(start, SelectionEnd - start);
        _caret = _anchor = start;
        return true;
    }

    // The caret steps over whole characters as a reader sees them: an emoji sequence, a letter with its accents.
    private int NextBoundary(int i) =>
        i >= _text.Length ? _text.Length : i + Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(_text, i));

    /// <summary>
    /// Text elements are measured forwards, so this walks from the start and remembers the boundary
    /// before i. For a letter, its combining accent and another letter the boundaries are 0, 2 and
    /// 3: from 3 it returns 2, from 2 it returns 0. If i lies inside an element, it goes back one
    /// unit. The walk ends because NextBoundary advances by at least 1 within the text.
    /// </summary>
    private int PreviousBoundary(int i)
    {
        int at = 0, last = 0;
        while (at < i) { last = at; at = NextBoundary(at); }
        return at == i ? last : Math.Max(0, i - 1);
    }

    /// <summary>
    /// Skips separators to the left, then the word before them, and stops at its first character.
    /// In "one, two" it goes from 8 to 5, and from 5 to 0.
    /// </summary>
    private int WordBefore(int i)
    {
        while (i > 0 && (char.IsWhiteSpace(_text[i - 1]) || char.IsPunctuation(_text[i - 1]))) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1]) && !char.IsPunctuation(_text[i - 1])) i = PreviousBoundary(i);
        return i;
    }

    /// <summary>
    /// Skips separators, then a word, and stops after its last character: in "one, two" it goes
    /// from 0 to 3, and from 3 to 8.
    /// </summary>
    private int WordAfter(int i)
    {
        int n = _text.Length;
        while (i < n && (char.IsWhiteSpace(_text[i]) || char.IsPunctuation(_text[i]))) i++;
        while (i < n && !char.IsWhiteSpace(_text[i]) && !char.IsPunctuation(_text[i])) i = NextBoundary(i);
        return i;
    }

    /// <summary>
    /// Aims at a point at the caret's x, half a line height beyond its line, and takes the
    /// character index there. With a line from y 0 to 20, up aims at 30 and down at -10. Returns
    /// false without a text component or when the index stays the same.
    /// </summary>
    private bool MoveLine(int direction)
    {
        if (_textComponent is null) return false;
        var (x, yb, yt) = _textComponent.GetCaretLine(_caret);
        float y = direction < 0 ? yt + (yt - yb) * 0.5f : yb - (yt - yb) * 0.5f;
        int idx = Math.Clamp(_textComponent.GetCharacterIndexAtPoint(new Vector2(x, y)), 0, _text.Length);
        if (idx == _caret) return false;
        _caret = idx;
        if (!Input.shift) _anchor = _caret;
        return true;
    }

    /// <summary>Inserts at the caret (in place of the selection) what the content type accepts, up to the character limit.</summary>
    private bool Insert(string s)
    {
        // Removing the selection first frees its space under the limit. With limit 5 and "ell"
        // selected in "hello", "ho" leaves room for 3, so inserting "abcd" gives "habco".
        bool removed = DeleteSelection();
        _sb.Clear();
        int room = _characterLimit > 0 ? _characterLimit - _text.Length : int.MaxValue;
        for (int i = 0; i < s.Length && room > 0; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                // A pair goes in whole or not at all. It bypasses Validate, which takes a single
                // char, so AcceptsSymbols decides by content type instead. The extra i++ skips the
                // second half.
                if (room < 2 || !AcceptsSymbols) { i++; continue; }
                _sb.Append(c).Append(s[i + 1]);
                room -= 2;
                i++;
                continue;
            }
            // Must come before the control-character test, which would drop the line break. That
            // test also removes the carriage return of a pasted Windows line ending.
            if (c == '\n' && _lineType == LineType.MultiLineNewline) { _sb.Append(c); room--; continue; }
            if (char.IsControl(c) || char.IsSurrogate(c)) continue;
            // Includes what this call has already accepted, so Validate judges a character as if
            // the earlier ones were in the text.
            var soFar = string.Concat(_text.AsSpan(0, _caret), _sb.ToString());
            char? ok = Validate(soFar, soFar.Length, c);
            if (ok is null) continue;
            _sb.Append(ok.Value);
            room--;
        }
        // Nothing was accepted, but a removed selection still counts as a change.
        if (_sb.Length == 0) return removed;
        _text = _text.Insert(_caret, _sb.ToString());
        _caret += _sb.Length;
        _anchor = _caret;
        return true;
    }

    private bool AcceptsSymbols => _contentType is ContentType.Standard or ContentType.Autocorrected or ContentType.Name or ContentType.Password;

    /// <summary>The character to insert at <paramref name="pos"/> after <paramref name="before"/>, or null when the content type refuses it.</summary>
    protected virtual char? Validate(string before, int pos, char c)
    {
        // During Insert, _text lacks the characters accepted so far, while before holds them after
        // the text up to the caret; rules against repeats therefore check both.
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                // A minus is accepted only at position 0 and not before another one: a pasted
                // "--5" becomes "-5", since the second has pos 1.
                if (c == '-' && pos == 0 && !_text.StartsWith('-')) return c;
                return null;
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && pos == 0 && !_text.StartsWith('-')) return c;
                // Either separator is stored as a point, and a second one is refused: "1,5"
                // becomes "1.5", and "1.2.3" becomes "1.23".
                if ((c == '.' || c == ',') && !before.Contains('.') && !_text.Contains('.') && !before.Contains(',') && !_text.Contains(',')) return '.';
                return null;
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : null;
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : null;
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return c;
                // Refuses a second @ even when the first lies after the caret. Characters are
                // judged singly; the form of the address is not checked.
                if (c == '@') return _text.Contains('@') || before.Contains('@') ? null : c;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(c) ? c : null;
            default:
                return c;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!isFocused) return;
        bool shown = CaretVisible();
        // Asks for a redraw when the caret appears or vanishes, not in every frame of the blink.
        if (shown != _caretShown) { _caretShown = shown; system.Touch(); }
    }

    /// <summary>
    /// Restarts the cycle in its visible half, so the caret stays solid during steady typing. An
    /// unattached field skips the system and starts from 0.
    /// </summary>
    private void ResetBlink()
    {
        _blinkStart = attachedObject is null ? 0 : Time.unscaledTime;
        if (attachedObject is not null) system.Touch();
    }

    /// <summary>
    /// Shows the caret in the first half of each cycle. At 0.85 cycles per second a cycle takes
    /// about 1.18 s, so it is visible for about 0.59 s. A rate of zero or less gives a steady
    /// caret; read-only fields show none.
    /// </summary>
    private bool CaretVisible()
    {
        if (!isFocused || readOnly) return false;
        if (caretBlinkRate <= 0) return true;
        float phase = (Time.unscaledTime - _blinkStart) * caretBlinkRate;
        return phase - MathF.Floor(phase) < 0.5f;
    }

    /// <summary>
    /// Has to follow a change of text or caret. The mask has one character per UTF-16 unit, so
    /// caret indexes fit the masked label too. KeepCaretVisible runs after the assignment because
    /// it measures the new text.
    /// </summary>
    private void UpdateLabel()
    {
        if (_textComponent is not null)
        {
            _textComponent.text = masked ? new string(asteriskChar, _text.Length) : _text;
            KeepCaretVisible(_textComponent);
        }
        if (_placeholder is not null) _placeholder.enabled = _text.Length == 0;
        if (attachedObject is not null) system.Touch();
    }

    /// <summary>
    /// Scrolls a single-line label just far enough to show the caret. With width 100, caret width
    /// 2, text 180 wide and the caret at 150, the offset becomes 52, placing the caret at 98.
    /// Moving the caret to 40 then sets the offset to 40. While the caret stays in view, the offset
    /// is kept.
    /// </summary>
    private void KeepCaretVisible(Text t)
    {
        if (multiLine || t.attachedObject is null || t.transform is not RectTransform) { t.drawOffsetX = 0; return; }
        var rect = t.rectTransform.rect;
        float width = rect.width;
        float full = t.layout.PreferredWidth;
        if (!isFocused || full <= width) { SetOffset(t, 0); return; }
        float caretX = t.layout.GetCaretInfo(_caret).X;
        float offset = t.drawOffsetX;
        if (caretX - offset > width - caretWidth) offset = caretX - width + caretWidth;
        if (caretX - offset < 0) offset = caretX;
        // Ends the scroll at the text's end plus the caret width, so deleting text does not leave
        // the label scrolled past its end.
        offset = Mathf.Clamp(offset, 0, MathF.Max(0, full - width + caretWidth));
        SetOffset(t, offset);
    }

    private static void SetOffset(Text t, float offset)
    {
        if (t.drawOffsetX == offset) return;
        t.drawOffsetX = offset;
        t.SetVerticesDirty();
    }

    /// <summary>Adds the caret quad over the text (called by the draw-list builder right after the text).</summary>
    /// <summary>The colour of the selection's highlight over the text.</summary>
    public Color selectionColor { get; set; } = new(0.42f, 0.39f, 1f, 0.4f);

    internal void DrawCaret(DrawList dl, Text t, in N.Matrix4x4 m, Color mul)
    {
        if (isFocused && HasSelection)
        {
            int from = SelectionStart, to = SelectionEnd;
            foreach (var line in t.layout.Lines)
            {
                int s = Math.Max(from, line.StartIndex), e = Math.Min(to, line.EndIndex);
                if (s >= e) continue;
                var (x0, yb, yt) = t.GetCaretLine(s);
                var (x1, _, _) = t.GetCaretLine(e);
                Quad(dl, m, Math.Min(x0, x1), yb, Math.Max(x0, x1), yt, selectionColor * mul);
            }
        }
        if (!CaretVisible()) return;
        var (x, yb2, yt2) = t.GetCaretLine(_caret);
        float half = caretWidth * 0.5f;
        Quad(dl, m, x - half, yb2, x + half, yt2, caretColor * mul);
    }

    /// <summary>
    /// Transforms the corners in the order bottom left, top left, top right, bottom right, and
    /// joins them as two triangles sharing the diagonal from 0 to 2.
    /// </summary>
    private static void Quad(DrawList dl, in N.Matrix4x4 m, float x0, float y0, float x1, float y1, Color32 c)
    {
        Span<DrawVertex> v = stackalloc DrawVertex[4];
        var a = UISystem.Apply(m, x0, y0); var b = UISystem.Apply(m, x0, y1);
        var d = UISystem.Apply(m, x1, y1); var e = UISystem.Apply(m, x1, y0);
        v[0] = new DrawVertex(a.x, a.y, 0, 0, c); v[1] = new DrawVertex(b.x, b.y, 0, 0, c);
        v[2] = new DrawVertex(d.x, d.y, 0, 0, c); v[3] = new DrawVertex(e.x, e.y, 0, 0, c);
        Span<int> ix = stackalloc int[6] { 0, 1, 2, 0, 2, 3 };
        dl.AddTriangles(null, null, v, ix);
    }

    /// <summary>Where the caret is drawn, in the text's local rect space (for tests and tools).</summary>
    public Vector2 caretLocalPosition
    {
        get
        {
            // Without a text component the result is zero; otherwise y is the bottom of the
            // caret's line.
            if (_textComponent is null) return Vector2.zero;
            var (x, yb, _) = _textComponent.GetCaretLine(_caret);
            return new Vector2(x, yb);
        }
    }
}
