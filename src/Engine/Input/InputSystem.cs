namespace Engine;

/// <summary>
/// Turns what the host feeds each frame (pointer state per finger, key state, typed text) into
/// touches with phases and key edges. Hosts call the Feed methods before <see cref="Runtime.Step"/>.
/// </summary>
public sealed partial class InputSystem : EngineSystem
{
    public override int Order => -1000;

    public static InputSystem Current => Runtime.Current.GetSystem<InputSystem>();

    /// <summary>State of one finger for the coming frame: position in game-view pixels (origin bottom left) and whether it touches.</summary>
    public void FeedPointer(int fingerId, Vec2 positionPixels, bool down) => FeedPointerCore(fingerId, positionPixels, down);

    /// <summary>State of one key for the coming frame.</summary>
    public void FeedKey(KeyCode key, bool down) => FeedKeyCore(key, down);

    /// <summary>Characters typed since the last frame, for text fields.</summary>
    public void FeedText(string typed) => FeedTextCore(typed);

    partial void FeedPointerCoreImpl(int fingerId, Vec2 positionPixels, bool down);
    void FeedPointerCore(int fingerId, Vec2 p, bool down) => FeedPointerCoreImpl(fingerId, p, down);
    partial void FeedKeyCoreImpl(KeyCode key, bool down);
    void FeedKeyCore(KeyCode key, bool down) => FeedKeyCoreImpl(key, down);
    partial void FeedTextCoreImpl(string typed);
    void FeedTextCore(string typed) => FeedTextCoreImpl(typed);
}
