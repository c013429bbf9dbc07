/*
 * Turns a selectable control into single-line text entry. Later changes to the stored text go
 * through SetText, which filters them, refreshes the text element and placeholder, and raises the
 * change event. ActivateInputField opens an edit and DeactivateInputField closes it; clicks, loss
 * of selection, disabling and the keys polled in Update lead to these two. The caret is not an
 * element of its own: it is emitted after the children, timed by the blink clock that Update
 * advances.
 */
namespace Engine;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text box. A click focuses it; while focused it takes the typed text of each frame
/// (filtered by <see cref="contentType"/> and <see cref="characterLimit"/>), Backspace deletes the last
/// character, Return ends the edit and Escape ends it restoring the text it had when focused.
/// Losing the selection also ends the edit. <see cref="onEndEdit"/> gets the final text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUiDrawAfterChildren
{
    string value = "";
    /// <summary>
    /// Text that Escape puts back, captured when an edit opens.
    /// </summary>
    string original = "";
    bool focused;
    float blink;
    int limit;
    InputContentType type;

    public Text textComponent;
    public Graphic placeholder;
    public bool readOnly;
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 3f;
    public Rgba caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    /// <summary>Return was pressed (after <see cref="onEndEdit"/>).</summary>
    public readonly UiEvent<string> onSubmit = new();

    public bool isFocused => focused;

    int escapedFrame = -1;

    /// <summary>Escape ended an edit of this field in this frame: that press is spent, nothing else should take it.</summary>
    public bool escapedThisFrame => escapedFrame == Time.frameCount;

    /// <summary>0 for no limit. Applies to typing and to text set from code.</summary>
    public int characterLimit { get => limit; set { limit = Math.Max(0, value); SetText(this.value, true); } }
    /// <summary>
    /// Filters the stored text again under the new type, so going from DecimalNumber "1.5" to
    /// IntegerNumber leaves "15" and raises onValueChanged.
    /// </summary>
    public InputContentType contentType { get => type; set { type = value; SetText(this.value, true); } }

    public string text { get => value; set => SetText(value, true); }

    public void SetTextWithoutNotify(string s) => SetText(s, false);

    void SetText(string s, bool notify)
    {
        s ??= "";
        string clean = Filter(s);
        // Compared after filtering, so a rejected character or typing at the limit raises no
        // event; the display is still refreshed.
        if (clean == value) { ShowText(); return; }
        value = clean;
        ShowText();
        // Raised after the value is stored and shown, so a handler reading text sees the new
        // value.
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Keeps the characters that may be typed in order, up to the limit.</summary>
    string Filter(string s)
    {
        if (s.Length == 0) return s;
        bool ok = limit == 0 || s.Length <= limit;
        if (ok && type == InputContentType.Standard && s.IndexOf('\n') < 0 && s.IndexOf('\r') < 0) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char ch in s)
        {
            // The limit counts kept characters, not incoming ones: with limit 3 and IntegerNumber,
            // "1a23" gives "123".
            if (limit > 0 && sb.Length >= limit) break;
            char v = Validate(sb, ch);
            if (v != '\0') sb.Append(v);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Judges one character against those already kept; '\0' means drop it. For DecimalNumber a
    /// comma becomes a point and only the first separator stays, so "1,5.2" gives "1.52". A minus
    /// must be the first kept character, so "a-5" gives "-5".
    /// </summary>
    char Validate(System.Text.StringBuilder cur, char ch)
    {
        if (char.IsControl(ch)) return '\0';
        switch (type)
        {
            case InputContentType.IntegerNumber:
                if (ch >= '0' && ch <= '9') return ch;
                if (ch == '-' && cur.Length == 0) return ch;
                return '\0';
            case InputContentType.DecimalNumber:
                if (ch >= '0' && ch <= '9') return ch;
                if (ch == '-' && cur.Length == 0) return ch;
                if ((ch == '.' || ch == ',') && !Contains(cur, '.')) return '.';
                return '\0';
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    static bool Contains(System.Text.StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++) if (sb[i] == c) return true;
        return false;
    }

    void ShowText()
    {
        if (textComponent != null) textComponent.text = value;
        if (placeholder != null) placeholder.enabled = value.Length == 0;
    }

    protected internal override void OnEnable() => ShowText();

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        // Activating again during an edit must not capture the text again, or Escape would restore
        // a half-typed value.
        if (!focused) { original = value; focused = true; }
        blink = 0f;
        var es = EventSystem.current;
        // Skipped while the event system is already changing the selection, so that change is not
        // re-entered from here.
        if (es != null && es.currentSelectedGameObject != gameObject && !es.alreadySelecting) es.SetSelectedGameObject(gameObject);
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event, so a handler that moves the selection and lands here again
        // returns early and onEndEdit fires once per edit.
        focused = false;
        onEndEdit.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!focused) return;
        blink += Time.unscaledDeltaTime;
        // A read-only field keeps its blinking caret but ignores the keys below, Escape and Return
        // included.
        if (readOnly) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            escapedFrame = Time.frameCount;
            // Restored while the edit is still open, so onEndEdit receives the old text.
            SetText(original, true);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && value.Length > 0)
        {
            int cut = value.Length - 1;
            // A character outside the basic plane takes two chars. For "a" plus an emoji, length
            // 3, cut goes from 2 to 1, so no lone surrogate is left behind.
            if (cut > 0 && char.IsLowSurrogate(value[cut]) && char.IsHighSurrogate(value[cut - 1])) cut--;
            SetText(value.Substring(0, cut), true);
            blink = 0f;
        }
        var typed = Input.inputString;
        if (typed.Length > 0)
        {
            // The whole text is filtered again, since validity depends on what precedes each
            // character.
            SetText(value + typed, true);
            blink = 0f;
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            DeactivateInputField();
            onSubmit.Invoke(value);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    void IUiDrawAfterChildren.EmitAfterChildren(UiDrawList list, in UiDrawContext ctx)
    {
        if (!focused || textComponent == null || !textComponent.isActiveAndEnabled) return;
        // Splits the blink into equal shown and hidden halves: at rate 0.85 the caret shows for
        // about 0.59 s, then hides as long. Resetting blink to 0 shows it at once. A rate of 0 or
        // less keeps it steady.
        if (caretBlinkRate > 0f && (int)(blink * caretBlinkRate * 2f) % 2 == 1) return;
        var tt = textComponent.transform;
        if (tt.parent != transform && tt != transform) return;
        var tctx = ctx;
        // The context is in this field's space, so a child text's local matrix is applied first;
        // only the field itself or a direct child is handled.
        if (tt != transform) tctx.m = UiSystem.LocalMatrix(tt) * ctx.m;
        var r = textComponent.rectTransform.rect;
        var segs = textComponent.Segments;
        float x, y, h;
        // The caret follows the end of the last laid-out segment; y runs down from the top of the
        // rect.
        if (segs.Count > 0) { var s = segs[^1]; x = s.x + s.w; y = s.y; h = s.h; }
        else
        {
            h = TextMetrics.Measurer.Measure(" ", textComponent.fontSize).y;
            // With no text, the alignment's remainder by 3 picks the column and its quotient the
            // row. Value 4 in a 200 by 60 rect with line height 40 gives x = 100, y = 10.
            int a = (int)textComponent.alignment;
            x = r.width * (a % 3) * 0.5f;
            y = (r.height - h) * (a / 3) * 0.5f;
        }
        UiDrawCmd c = default;
        // Stays -1 unless Place copies in a clip from the context.
        c.clipW = -1f;
        if (!Graphic.Place(ref c, tctx, new Rect(r.xMin + x, r.yMax - y - h, caretWidth, h))) return;
        ref var cmd = ref list.Add();
        cmd = c;
        cmd.kind = UiCmdKind.Rect;
        cmd.fill = 1f;
        cmd.color = new Rgba(caretColor.r, caretColor.g, caretColor.b, caretColor.a * ctx.alpha);
    }
}
