/*
 * Blinks one label by writing its colour back each frame with a new alpha; red, green and blue
 * stay as Awake read them. The curve is read from 0 to 1 and back, a two-second cycle.
 */
using Engine;

namespace Zelkit;

/// <summary>Blinks a label: its alpha follows a curve over game time, ping-ponged into 0..1.</summary>
public class UIIdleAnimation : Component
{
    public AnimationCurve curve = new AnimationCurve();
    public Text textToBlink;
    public Text textLabelToBlink;
    public Rgba textColor;

    protected internal override void Awake()
    {
        // textToBlink wins when both labels are set; Update chooses in the same order.
        if (textToBlink != null) textColor = textToBlink.color;
        else if (textLabelToBlink != null) textColor = textLabelToBlink.color;
    }

    protected internal override void Update()
    {
        textColor.a = curve.Evaluate(Mathf.PingPong(Time.time, 1f));
        if (textToBlink != null) textToBlink.color = textColor;
        else if (textLabelToBlink != null) textLabelToBlink.color = textColor;
    }
}
