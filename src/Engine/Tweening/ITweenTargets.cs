namespace Engine;

/// <summary>
/// Anything whose colour the tween engine can animate with <c>DOColor</c> and <c>DOFade</c>
/// (fade changes only the alpha and leaves red, green and blue as they are at each frame).
/// Interface images and text labels, world text and materials implement it; a material's
/// <c>color</c> is its main colour. If the implementer is an <see cref="EngineObject"/>, its tweens
/// die quietly when it is destroyed.
/// </summary>
public interface IColorTweenable
{
    Rgba color { get; set; }
}

/// <summary>
/// Anything with a single opacity the tween engine can fade with <c>DOFade</c>, such as a canvas
/// group. Same lifetime rule as <see cref="IColorTweenable"/>. A type implements one of the two
/// interfaces, not both, so that <c>DOFade</c> on it is unambiguous.
/// </summary>
public interface IAlphaTweenable
{
    float alpha { get; set; }
}
