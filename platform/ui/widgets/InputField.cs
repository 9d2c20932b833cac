/*
 * Edits one line of text on a selectable widget and draws its caret and selection. A press or
 * submit starts an edit, OnUpdateSelected then turns keys into changes of the text, caret and
 * anchor, and DeactivateInputField ends it. Changes made by keys go through ReplaceText and
 * changes from code through SetText; both keep the two positions inside the text and refresh the
 * label. LateUpdate scrolls the label to follow the caret. The two marker graphics hold no state
 * of their own: they read the field while drawing and share the label's layout, so marks and
 * glyphs line up.
 */
using System.Text;
using Platform.Content;

namespace Platform.UI;

/// <summary>
/// Decides which characters Allowed lets through when text is typed or pasted. Password filters
/// nothing beyond control characters; it masks the label and blocks copy and cut. Pin accepts
/// digits only and is shown unmasked.
/// </summary>
public enum InputContentType { Standard = 0, IntegerNumber = 1, DecimalNumber = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5, Password = 6, Pin = 7 }

/// <summary>
/// A one-line text field. A click or "Submit" starts editing; typed characters are inserted at the caret
/// (replacing a selection), limited to <see cref="characterLimit"/> and to what <see cref="contentType"/>
/// allows; Backspace, Delete, arrows (Shift extends the selection), Home, End and Ctrl+A/C/X/V work.
/// Enter, a click elsewhere or leaving the field ends editing and raises <see cref="onEndEdit"/>; Escape
/// first restores the text the edit started with. While editing, navigation keys do not move the selection.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler, IDragHandler, IBeginDragHandler
{
    string _text = "";
    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>0 allows any length.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public bool readOnly;
    public Color caretColor = new(0.1f, 0.1f, 0.1f);
    public Color selectionColor = new(0.66f, 0.8f, 1f, 0.75f);
    public float caretWidth = 2f;
    /// <summary>Blinks per second of the caret (0: steady).</summary>
    public float caretBlinkRate = 1.7f;
    /// <summary>
    /// Stands in one for one for each character of the text, so caret indices into the text also
    /// fit the masked label.
    /// </summary>
    public char passwordChar = '•';
    public SceneEvent<string> onValueChanged = new();
    public SceneEvent<string> onEndEdit = new();

    [RuntimeState] public bool IsFocused { get; private set; }
    [RuntimeState] public int CaretPosition { get; private set; }
    /// <summary>
    /// The fixed end of the selection; CaretPosition is the moving end and may lie on either side.
    /// When the two are equal nothing is selected.
    /// </summary>
    [RuntimeState] public int SelectionAnchor { get; private set; }
    /// <summary>
    /// The text as it was when the edit started, which Escape puts back.
    /// </summary>
    string _original = "";
    /// <summary>
    /// Start of the current blink cycle. Edits and caret moves reset it so the caret shows at once:
    /// at 1.7 blinks per second it stays visible for the first 0.5 / 1.7, about 0.29 s.
    /// </summary>
    double _blinkStart;
    /// <summary>
    /// The one key that may repeat. Pressing another editing key takes over the slot, so a key
    /// still held from before stops repeating.
    /// </summary>
    Key _repeatKey;
    double _repeatAt;

    /// <summary>Seconds a held editing key waits before it repeats, and between repeats.</summary>
    const double RepeatDelay = 0.45, RepeatInterval = 0.04;

    /// <summary>Pressed this frame, or held long enough to repeat (Backspace, Delete and the arrows).</summary>
    bool Pressed(UiInput inp, Key k)
    {
        // A key pressed at 10.00 s acts at once, again at the first frame from 10.45 s, and then
        // at least 0.04 s apart. At most one repeat happens per call, so a slow frame does not
        // cause a burst.
        if (inp.GetKeyDown(k)) { _repeatKey = k; _repeatAt = Now + RepeatDelay; return true; }
        if (_repeatKey != k || !inp.GetKey(k)) return false;
        if (Now < _repeatAt) return false;
        _repeatAt = Now + RepeatInterval;
        return true;
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Sets text from code. The length limit applies, but contentType does not filter here; only
    /// Insert does that.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // An equal value raises no event, so a listener that writes the same text back does not
        // loop.
        if (value == _text) return;
        _text = value;
        // Both positions are pulled back only if they now lie past the end: a caret at 5 in
        // "hello" lands at 2 when the text becomes "hi".
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        SelectionAnchor = Math.Min(SelectionAnchor, _text.Length);
        UpdateLabel();
        // While _created is false the text changes silently, so listeners do not hear of values
        // set before then.
        if (notify && _created) onValueChanged.Invoke(_text);
    }

    public bool HasSelectionRange => SelectionAnchor != CaretPosition;
    int SelStart => Math.Min(SelectionAnchor, CaretPosition);
    int SelEnd => Math.Max(SelectionAnchor, CaretPosition);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (textComponent != null)
        {
            // the caret draws over the label; the selection goes on the field itself, so it lies under the text
            var caret = textComponent.GetComponent<InputFieldCaret>() ?? textComponent.SceneObject.AddComponent<InputFieldCaret>();
            // An existing marker component is reused, so the label and the field do not collect
            // duplicates; either way it is pointed at this field.
            caret.field = this;
            var selection = GetComponent<InputFieldSelection>() ?? SceneObject.AddComponent<InputFieldSelection>();
            selection.field = this;
        }
        // Horizontal scrolling relies on both: without wrapping the text runs on past the
        // rectangle, and clipping hides the part outside it.
        if (textComponent != null) { textComponent.wrap = false; textComponent.clipToRect = true; }
        UpdateLabel();
    }

    /// <summary>What the label shows (masked for passwords).</summary>
    public string DisplayText => contentType == InputContentType.Password ? new string(passwordChar, _text.Length) : _text;

    void UpdateLabel()
    {
        if (textComponent != null) textComponent.text = DisplayText;
        if (placeholder != null) placeholder.Enabled = _text.Length == 0;
    }

    // ---- editing

    public void ActivateInputField()
    {
        // Also guards against re-entry: IsFocused is set before the selection changes below, so a
        // nested call returns here and does not overwrite _original.
        if (IsFocused || readOnly || !IsInteractable() || !IsActiveAndEnabled) return;
        IsFocused = true;
        _original = _text;
        CaretPosition = SelectionAnchor = _text.Length;
        _blinkStart = Now;
        // Keys reach the field through OnUpdateSelected, so it has to be the selected object. The
        // request is left out when it is selected already or a selection change is under way.
        if (EventSystem.Current is { } es && es.currentSelectedGameObject != SceneObject && !es.AlreadySelecting)
            es.SetSelectedGameObject(SceneObject);
    }

    /// <summary>
    /// Ends the edit from Enter, Escape, deselection or disabling. The flag is cleared before
    /// onEndEdit runs, so whichever comes second finds nothing to do and the event is raised once
    /// per edit.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        SelectionAnchor = CaretPosition;
        if (textComponent != null) textComponent.scrollOffset = Vector2.Zero;
        onEndEdit.Invoke(_text);
    }

    double Now => SceneObject.Engine?.Time.RealTimeSinceStartup ?? 0;

    /// <summary>Whether the caret shows at this moment of its blink.</summary>
    public bool CaretVisible => IsFocused && (caretBlinkRate <= 0 || ((Now - _blinkStart) * caretBlinkRate % 1.0) < 0.5);

    /// <summary>
    /// Tests one character against the text built so far, where `at` is the index it would take. A
    /// minus is accepted only at index 0 and only once; a decimal number takes a single point or
    /// comma, so pasting "1,2.5" into an empty field gives "1,25".
    /// </summary>
    bool Allowed(char c, string current, int at)
    {
        if (char.IsControl(c)) return false;
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-'))
                    || ((c == '.' || c == ',') && !current.Contains('.') && !current.Contains(','));
            case InputContentType.Pin:
                return char.IsAsciiDigit(c);
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case InputContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case InputContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c) || (c == '@' && !current.Contains('@'));
            default:
                return true;
        }
    }

    /// <summary>Inserts text at the caret as typing would (replacing the selection), within the limit.</summary>
    public void Insert(string input)
    {
        if (readOnly) return;
        var sb = new StringBuilder(_text);
        int start = SelStart;
        // The selection is removed before any character is tested, so replacing a fully selected
        // "-12" with "-5" works: the old minus no longer counts.
        sb.Remove(start, SelEnd - start);
        int at = start;
        foreach (char c in input)
        {
            // With a limit of 5, inserting "xyz" at index 2 of "abcd" gives "abxcd" and leaves the
            // caret at 3; the rest is dropped.
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            if (c == '\n' || c == '\r' || !Allowed(c, sb.ToString(), at)) continue;
            sb.Insert(at++, c);
        }
        // Set before ReplaceText so that onValueChanged listeners already see the new caret.
        CaretPosition = SelectionAnchor = at;
        ReplaceText(sb.ToString());
    }

    /// <summary>
    /// Common end of edits made by keys. Callers place the caret first; the clamp here only keeps
    /// it in range. The label is updated before the event, and an unchanged text raises none.
    /// </summary>
    void ReplaceText(string value)
    {
        bool changed = value != _text;
        _text = value;
        CaretPosition = Math.Clamp(CaretPosition, 0, _text.Length);
        SelectionAnchor = Math.Clamp(SelectionAnchor, 0, _text.Length);
        _blinkStart = Now;
        UpdateLabel();
        if (changed) onValueChanged.Invoke(_text);
    }

    void DeleteSelection()
    {
        int s = SelStart;
        var t = _text.Remove(s, SelEnd - s);
        CaretPosition = SelectionAnchor = s;
        ReplaceText(t);
    }

    /// <summary>
    /// Moves the caret to an index that may be out of range, such as -1 from Left at the start.
    /// With extend the anchor stays put, which grows or shrinks the selection.
    /// </summary>
    void MoveCaret(int to, bool extend)
    {
        CaretPosition = Math.Clamp(to, 0, _text.Length);
        if (!extend) SelectionAnchor = CaretPosition;
        _blinkStart = Now;
    }

    public void SelectAll() { SelectionAnchor = 0; CaretPosition = _text.Length; }

    public virtual void OnUpdateSelected(BaseEventData e)
    {
        if (!IsFocused) return;
        var inp = e.CurrentInputModule?.InputSource ?? UiInput.Default;
        bool ctrl = inp.GetKey(Key.LeftControl) || inp.GetKey(Key.RightControl);
        bool shift = inp.GetKey(Key.LeftShift) || inp.GetKey(Key.RightShift);

        if (inp.GetKeyDown(Key.Escape))
        {
            // Restored before the edit ends, so onValueChanged, if the text differs, comes before
            // onEndEdit.
            ReplaceText(_original);
            CaretPosition = SelectionAnchor = _text.Length;
            DeactivateInputField();
            e.Use();
            return;
        }
        if (inp.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            e.Use();
            return;
        }
        if (ctrl)
        {
            if (inp.GetKeyDown(Key.A)) SelectAll();
            // A masked password must not reach the clipboard, so copy and cut skip it; paste still
            // works.
            if (inp.GetKeyDown(Key.C) && HasSelectionRange && contentType != InputContentType.Password) Clipboard.Text = _text[SelStart..SelEnd];
            if (inp.GetKeyDown(Key.X) && HasSelectionRange && !readOnly && contentType != InputContentType.Password)
            {
                Clipboard.Text = _text[SelStart..SelEnd];
                DeleteSelection();
            }
            if (inp.GetKeyDown(Key.V) && !readOnly) Insert(Clipboard.Text);
        }
        if (Pressed(inp, Key.Backspace) && !readOnly)
        {
            if (HasSelectionRange) DeleteSelection();
            else if (CaretPosition > 0)
            {
                int at = CaretPosition - 1;
                // With the caret at 3 in "abcd", index 2 is removed, leaving "abd" and the caret
                // at 2.
                CaretPosition = SelectionAnchor = at;
                ReplaceText(_text.Remove(at, 1));
            }
        }
        if (Pressed(inp, Key.Delete) && !readOnly)
        {
            if (HasSelectionRange) DeleteSelection();
            else if (CaretPosition < _text.Length) ReplaceText(_text.Remove(CaretPosition, 1));
        }
        // Without Shift an arrow collapses a selection to its edge instead of stepping: with
        // anchor 2 and caret 5, Left goes to 2 and Right to 5. With Shift, Left moves the caret to
        // 4 and keeps the anchor.
        if (Pressed(inp, Key.Left)) MoveCaret(HasSelectionRange && !shift ? SelStart : CaretPosition - 1, shift);
        if (Pressed(inp, Key.Right)) MoveCaret(HasSelectionRange && !shift ? SelEnd : CaretPosition + 1, shift);
        if (inp.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (inp.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift);
        // Text typed while Ctrl is held is ignored, so a shortcut's letter is not inserted as
        // well.
        if (!ctrl)
        {
            var typed = inp.TypedText;
            if (typed.Length > 0) Insert(typed);
        }
        // the field keeps the keys while editing: no navigation, no submit elsewhere
        e.Use();
    }

    // ---- pointer

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        bool wasFocused = IsFocused;
        ActivateInputField();
        // Still false if the field refused to start, for example when read-only.
        if (IsFocused)
        {
            int at = IndexAtScreen(e.Position);
            // Caret and anchor meet at the pressed character, which becomes the fixed end for a
            // following drag. Without a layout, only the press that starts the edit selects
            // everything.
            if (at >= 0) { CaretPosition = SelectionAnchor = at; _blinkStart = Now; }
            else if (!wasFocused) SelectAll();
        }
    }

    /// <summary>
    /// Editing already starts on pointer down, so the click has nothing left to do.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData e) { }

    public virtual void OnBeginDrag(PointerEventData e) { }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsFocused) return;
        int at = IndexAtScreen(e.Position);
        if (at >= 0) MoveCaret(at, true);
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (!IsFocused) { ActivateInputField(); e.Use(); }
    }

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>The caret index under a screen point, or -1 without a laid-out label.</summary>
    int IndexAtScreen(Vector2 screen)
    {
        var layout = LabelLayout(out var rect, out var sf);
        if (layout == null || textComponent == null) return -1;
        var canvas = textComponent.RectTransform?.Canvas;
        if (canvas == null) return -1;
        Vector2 p = canvas.renderMode == CanvasRenderMode.WorldSpace ? screen : screen / canvas.ScaleFactor;
        // Converts canvas units to layout pixels, undoing the scroll. At a scale factor of 2,
        // screen x 300 is 150 in canvas units; with the label at 100 scrolled by -20 that is 70,
        // or 140 pixels.
        float x = (p.X - rect.X - textComponent.scrollOffset.X) * sf, y = (p.Y - rect.Y) * sf;
        return layout.IndexAt(x, y);
    }

    /// <summary>The label's layout as drawn, its rectangle in canvas units and the canvas scale.</summary>
    internal TextLayout? LabelLayout(out UiRect rect, out float scaleFactor)
    {
        rect = default; scaleFactor = 1;
        var rt = textComponent?.RectTransform;
        var canvas = rt?.Canvas;
        if (rt == null || canvas == null || textComponent == null) return null;
        var (r, space) = UiLayout.Resolve(rt);
        rect = r;
        scaleFactor = canvas.ScaleFactor;
        // Same division as in Text.Populate, so GetLayout is asked for the size the label is drawn
        // with and can return its cached layout.
        var unscaled = new Vector2(space.Scale.X == 0 ? 0 : r.Width / space.Scale.X, space.Scale.Y == 0 ? 0 : r.Height / space.Scale.Y);
        return textComponent.GetLayout(unscaled, scaleFactor);
    }

    protected override void LateUpdate()
    {
        if (textComponent == null) return;
        if (!IsFocused) { if (textComponent.scrollOffset != Vector2.Zero) textComponent.scrollOffset = Vector2.Zero; return; }
        // scroll the label so the caret stays inside the field
        var layout = LabelLayout(out var rect, out var sf);
        if (layout == null) return;
        float caret = layout.CaretPosition(CaretPosition).X / sf;
        float offset = textComponent.scrollOffset.X;
        float margin = caretWidth + 2;
        // With width 100 and margin 4, a caret at 150 gives offset -54 and shows at 96.
        if (caret + offset > rect.Width - margin) offset = rect.Width - margin - caret;
        if (caret + offset < 0) offset = -caret;
        float textWidth = layout.TextWidth / sf;
        // Closes the gap after deleting: at offset -54 a text now 120 wide would end at 66, so the
        // offset becomes -24 and the end sits at 96 again.
        if (offset < 0 && textWidth + offset < rect.Width - margin) offset = MathF.Min(0, rect.Width - margin - textWidth);
        textComponent.scrollOffset = new Vector2(offset, 0);
    }
}

/// <summary>Draws an input field's caret over its label (added by the field at run time).</summary>
public sealed class InputFieldCaret : Graphic
{
    [RuntimeState] public InputField? field;

    public InputFieldCaret() { raycastTarget = false; }

    protected internal override void Populate(UiRenderList list, in UiDrawContext ctx)
    {
        var f = field;
        if (f == null || !f.IsFocused || !f.CaretVisible) return;
        InputFieldMarks.Add(list, ctx, f, ctx.Rect, ctx.Space, caret: true);
    }
}

/// <summary>Draws an input field's selected range under its label's text (added by the field at run time).</summary>
public sealed class InputFieldSelection : Graphic
{
    [RuntimeState] public InputField? field;

    public InputFieldSelection() { raycastTarget = false; }

    protected internal override void Populate(UiRenderList list, in UiDrawContext ctx)
    {
        var f = field;
        var rt = f?.textComponent?.RectTransform;
        if (f == null || rt == null || !f.IsFocused || !f.HasSelectionRange) return;
        // this graphic sits on the field: place the marks in the label's rectangle
        var (rect, space) = UiLayout.Resolve(rt);
        InputFieldMarks.Add(list, ctx, f, rect, space, caret: false);
    }
}

/// <summary>
/// Turns caret indices into rectangles for both marker graphics. Layout pixels are divided by the
/// canvas scale factor, then multiplied by the label's own scale.
/// </summary>
static class InputFieldMarks
{
    public static void Add(UiRenderList list, in UiDrawContext ctx, InputField f, UiRect labelRect, UiTransform labelSpace, bool caret)
    {
        // The field's textComponent must be set by the time this is called.
        var label = f.textComponent!;
        var scale = labelSpace.Scale;
        var layout = label.GetLayout(new Vector2(scale.X == 0 ? 0 : labelRect.Width / scale.X, scale.Y == 0 ? 0 : labelRect.Height / scale.Y), ctx.ScaleFactor);
        if (layout == null) return;
        float sf = ctx.ScaleFactor;
        float ox = labelRect.X + label.scrollOffset.X * scale.X, oy = labelRect.Y;
        float lineH = layout.LineHeight / sf * scale.Y;
        // clipped to the label's box so scrolled text and caret stay inside the field
        int clip = list.PushClip(labelRect, ctx.Clip);
        if (!caret)
        {
            // Ordered so that the rectangle's width is not negative when the selection was made
            // leftwards.
            int a = Math.Min(f.SelectionAnchor, f.CaretPosition), b = Math.Max(f.SelectionAnchor, f.CaretPosition);
            var (x0, y0) = layout.CaretPosition(a);
            var (x1, _) = layout.CaretPosition(b);
            list.Add(new UiCommand
            {
                Kind = UiCommandKind.Rect, Color = f.selectionColor with { A = f.selectionColor.A * ctx.Alpha }, Clip = clip, Owner = f.textComponent,
                Rect = new UiRect(ox + x0 / sf * scale.X, oy + y0 / sf * scale.Y, (x1 - x0) / sf * scale.X, lineH),
            });
            return;
        }
        var (cx, cy) = layout.CaretPosition(f.CaretPosition);
        list.Add(new UiCommand
        {
            Kind = UiCommandKind.Rect, Color = f.caretColor with { A = f.caretColor.A * ctx.Alpha }, Clip = clip, Owner = f.textComponent,
            Rect = new UiRect(ox + cx / sf * scale.X - f.caretWidth * 0.5f, oy + cy / sf * scale.Y, f.caretWidth, lineH),
        });
    }
}
