/*
 * Both event classes keep their listeners in an array that is replaced, not edited, on each add or
 * remove. Invoke walks the array it found at the start, so a listener may change the list during
 * the call without disturbing the loop.
 */
namespace Engine;

/// <summary>
/// A list of listeners an interface element calls. Invoke allocates nothing; listeners added or
/// removed while it runs take effect from the next call.
/// </summary>
public sealed class UiEvent
{
    Action[] listeners = Array.Empty<Action>();

    public int listenerCount => listeners.Length;

    public void AddListener(Action a)
    {
        // Null is ignored, but duplicates are kept: a listener added twice is called twice.
        if (a == null) return;
        var n = new Action[listeners.Length + 1];
        Array.Copy(listeners, n, listeners.Length);
        n[^1] = a;
        listeners = n;
    }

    public void RemoveListener(Action a)
    {
        // Delegates compare by target and method, so a fresh delegate for the same instance method
        // matches. One call removes only the first match.
        int i = Array.IndexOf(listeners, a);
        if (i < 0) return;
        var n = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, n, 0, i);
        Array.Copy(listeners, i + 1, n, i, listeners.Length - i - 1);
        listeners = n;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var l = listeners;
        for (int i = 0; i < l.Length; i++) l[i]();
    }
}

/// <summary>A list of listeners that receive one value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    Action<T>[] listeners = Array.Empty<Action<T>>();

    public int listenerCount => listeners.Length;

    public void AddListener(Action<T> a)
    {
        if (a == null) return;
        var n = new Action<T>[listeners.Length + 1];
        Array.Copy(listeners, n, listeners.Length);
        n[^1] = a;
        listeners = n;
    }

    public void RemoveListener(Action<T> a)
    {
        int i = Array.IndexOf(listeners, a);
        if (i < 0) return;
        var n = new Action<T>[listeners.Length - 1];
        // Closes the gap around index i: removing B from A, B, C copies A, then C to index 1.
        Array.Copy(listeners, 0, n, 0, i);
        Array.Copy(listeners, i + 1, n, i, listeners.Length - i - 1);
        listeners = n;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var l = listeners;
        // An exception from a listener leaves the loop, so later listeners are not called.
        for (int i = 0; i < l.Length; i++) l[i](value);
    }
}
