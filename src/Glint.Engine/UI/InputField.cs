using System.Text;
using Glint.Engine.Automation;
using Glint.Engine.InputSystem;
using Glint.Engine.Rendering;
using N = System.Numerics;

namespace Glint.Engine.UI;

/// <summary>
/// An editable text: focused by a press, typed into from the keyboard (backspace, delete, arrows, home, end, paste),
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
    private int _characterLimit;
    private ContentType _contentType;
    private LineType _lineType;
    private string _originalText = "";
    private float _blinkStart;
    private bool _caretShown;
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
            if (_textComponent is not null) { _textComponent.caretOwner = null; _textComponent.drawOffsetX = 0; }
            _textComponent = value;
            if (value is not null)
            {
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
        set { _characterLimit = Math.Max(0, value); if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, true); }
    }

    public ContentType contentType
    {
        get => _contentType;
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
        set { _caret = Math.Clamp(value, 0, _text.Length); ResetBlink(); UpdateLabel(); }
    }

    private bool masked => _contentType is ContentType.Password or ContentType.Pin;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!multiLine && (value.Contains('\n') || value.Contains('\r'))) value = value.Replace("\r", "").Replace("\n", "");
        if (_characterLimit > 0 && value.Length > _characterLimit) value = Truncate(value, _characterLimit);
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (_caret < _text.Length && char.IsLowSurrogate(_text[_caret]) && _caret > 0) _caret--;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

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
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Takes keyboard focus (the caret goes to the end).</summary>
    public void ActivateInputField()
    {
        if (isFocused || !IsActive()) return;
        var es = EventSystem.ForWorld(gameObject.world);
        if (es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
        isFocused = true;
        _originalText = _text;
        _caret = _text.Length;
        if (_textComponent is not null) _textComponent.caretOwner = this;
        ResetBlink();
        UpdateLabel();
    }

    /// <summary>Drops keyboard focus and reports the text through <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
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
        if (!isFocused) ActivateInputField();
        if (isFocused && _textComponent is not null)
        {
            var local = RectTransformUtility.WorldToLocal(_textComponent.rectTransform, eventData.position);
            _caret = Math.Clamp(_textComponent.GetCharacterIndexAtPoint(local), 0, _text.Length);
            ResetBlink();
            UpdateLabel();
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable() && !isFocused) ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        bool changed = false;
        string before = _text;

        if (Input.GetKeyDown(Key.Escape))
        {
            SetText(_originalText, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (Input.GetKeyDown(Key.Enter) && _lineType != LineType.MultiLineNewline)
        {
            onSubmit.Invoke(_text);
            DeactivateInputField();
            eventData.Use();
            return;
        }

        float now = Time.unscaledTime;
        for (int k = 0; k < RepeatKeys.Length; k++)
            if (Fires(k, now)) changed |= Edit(RepeatKeys[k]);
        if (Input.GetKeyDown(Key.Home)) { _caret = 0; changed = true; }
        if (Input.GetKeyDown(Key.End)) { _caret = _text.Length; changed = true; }
        if (Input.GetKeyDown(Key.Up) && multiLine) changed |= MoveLine(-1);
        if (Input.GetKeyDown(Key.Down) && multiLine) changed |= MoveLine(1);

        if (Input.control && Input.GetKeyDown(Key.C) && !masked) Input.clipboard = _text;
        var paste = Input.TakePaste();
        if (paste is null && Input.control && Input.GetKeyDown(Key.V)) paste = Input.clipboard;
        if (!readOnly)
        {
            if (paste is not null) changed |= Insert(paste);
            if (Input.GetKeyDown(Key.Enter) && _lineType == LineType.MultiLineNewline) changed |= Insert("\n");
            var typed = Input.inputString;
            if (typed.Length > 0 && !Input.control) changed |= Insert(typed);
        }

        if (changed)
        {
            ResetBlink();
            UpdateLabel();
            if (!ReferenceEquals(before, _text) && before != _text) onValueChanged.Invoke(_text);
        }
        eventData.Use();
    }

    private bool Fires(int k, float now)
    {
        var key = RepeatKeys[k];
        if (Input.GetKeyDown(key)) { _heldSince[k] = now; _lastRepeat[k] = now; return true; }
        if (!Input.GetKey(key)) return false;
        if (now - _heldSince[k] < RepeatDelay || now - _lastRepeat[k] < RepeatInterval) return false;
        _lastRepeat[k] = now;
        return true;
    }

    private bool Edit(Key key)
    {
        switch (key)
        {
            case Key.Left:
                if (_caret == 0) return false;
                _caret -= _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                return true;
            case Key.Right:
                if (_caret >= _text.Length) return false;
                _caret += _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                return true;
            case Key.Backspace:
            {
                if (readOnly || _caret == 0) return false;
                int n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                _text = _text.Remove(_caret - n, n);
                _caret -= n;
                return true;
            }
            case Key.Delete:
            {
                if (readOnly || _caret >= _text.Length) return false;
                int n = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                _text = _text.Remove(_caret, n);
                return true;
            }
        }
        return false;
    }

    private bool MoveLine(int direction)
    {
        if (_textComponent is null) return false;
        var (x, yb, yt) = _textComponent.GetCaretLine(_caret);
        float y = direction < 0 ? yt + (yt - yb) * 0.5f : yb - (yt - yb) * 0.5f;
        int idx = Math.Clamp(_textComponent.GetCharacterIndexAtPoint(new Vector2(x, y)), 0, _text.Length);
        if (idx == _caret) return false;
        _caret = idx;
        return true;
    }

    /// <summary>Inserts at the caret what the content type accepts, up to the character limit.</summary>
    private bool Insert(string s)
    {
        _sb.Clear();
        int room = _characterLimit > 0 ? _characterLimit - _text.Length : int.MaxValue;
        for (int i = 0; i < s.Length && room > 0; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                if (room < 2 || !AcceptsSymbols) { i++; continue; }
                _sb.Append(c).Append(s[i + 1]);
                room -= 2;
                i++;
                continue;
            }
            if (c == '\n' && _lineType == LineType.MultiLineNewline) { _sb.Append(c); room--; continue; }
            if (char.IsControl(c) || char.IsSurrogate(c)) continue;
            var soFar = string.Concat(_text.AsSpan(0, _caret), _sb.ToString());
            char? ok = Validate(soFar, soFar.Length, c);
            if (ok is null) continue;
            _sb.Append(ok.Value);
            room--;
        }
        if (_sb.Length == 0) return false;
        _text = _text.Insert(_caret, _sb.ToString());
        _caret += _sb.Length;
        return true;
    }

    private bool AcceptsSymbols => _contentType is ContentType.Standard or ContentType.Autocorrected or ContentType.Name or ContentType.Password;

    /// <summary>The character to insert at <paramref name="pos"/> after <paramref name="before"/>, or null when the content type refuses it.</summary>
    protected virtual char? Validate(string before, int pos, char c)
    {
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && pos == 0 && !_text.StartsWith('-')) return c;
                return null;
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && pos == 0 && !_text.StartsWith('-')) return c;
                if ((c == '.' || c == ',') && !before.Contains('.') && !_text.Contains('.') && !before.Contains(',') && !_text.Contains(',')) return '.';
                return null;
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : null;
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : null;
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return c;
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
        if (shown != _caretShown) { _caretShown = shown; system.Touch(); }
    }

    private void ResetBlink()
    {
        _blinkStart = attachedObject is null ? 0 : Time.unscaledTime;
        if (attachedObject is not null) system.Touch();
    }

    private bool CaretVisible()
    {
        if (!isFocused || readOnly) return false;
        if (caretBlinkRate <= 0) return true;
        float phase = (Time.unscaledTime - _blinkStart) * caretBlinkRate;
        return phase - MathF.Floor(phase) < 0.5f;
    }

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
    internal void DrawCaret(DrawList dl, Text t, in N.Matrix4x4 m, Color mul)
    {
        if (!CaretVisible()) return;
        var (x, yb, yt) = t.GetCaretLine(_caret);
        float half = caretWidth * 0.5f;
        Color32 c = caretColor * mul;
        Span<DrawVertex> v = stackalloc DrawVertex[4];
        var a = UISystem.Apply(m, x - half, yb); var b = UISystem.Apply(m, x - half, yt);
        var d = UISystem.Apply(m, x + half, yt); var e = UISystem.Apply(m, x + half, yb);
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
            if (_textComponent is null) return Vector2.zero;
            var (x, yb, _) = _textComponent.GetCaretLine(_caret);
            return new Vector2(x, yb);
        }
    }
}
