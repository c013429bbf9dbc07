using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Writes what the host fed the input system, frame by frame, so the session can be played again:
/// a header of named values (seed, clock, view size, the files the game started from), then per
/// frame the fed pointers, keys, pad, text, wheel and mouse, closed by the frame's time step.
/// Lines are written from a reused buffer: recording allocates nothing per frame.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    public const string Magic = "timber-replay 1";

    readonly Stream stream;
    // Every frame line is ASCII: it is formatted as characters, then copied into the byte buffer.
    readonly char[] line = new char[256];
    readonly byte[] buffer = new byte[1 << 14];
    int length, used, frames;
    bool disposed;

    public InputRecorder(Stream stream, IEnumerable<KeyValuePair<string, string>> header)
    {
        this.stream = stream ?? throw new ArgumentNullException(nameof(stream));
        var text = new StringBuilder(Magic).Append('\n');
        foreach (var kv in header)
        {
            if (!InputReplay.IsName(kv.Key)) throw new ArgumentException($"bad header name '{kv.Key}'");
            string v = kv.Value ?? "";
            if (v.IndexOf('\n') >= 0 || v.IndexOf('\r') >= 0) throw new ArgumentException($"header value of '{kv.Key}' spans lines");
            text.Append("h ").Append(kv.Key).Append(' ').Append(v).Append('\n');
        }
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush();
    }

    /// <summary>A file the game starts from (save, preferences), carried in the header.</summary>
    public static KeyValuePair<string, string> FileEntry(string name, byte[] content)
        => new("file:" + name, Convert.ToBase64String(content ?? Array.Empty<byte>()));

    internal void Pointer(int finger, Vec2 p, bool down) { Begin('p'); Int(finger); Float(p.x); Float(p.y); Int(down ? 1 : 0); End(); }
    internal void Key(KeyCode key, bool down) { Begin('k'); Int((int)key); Int(down ? 1 : 0); End(); }
    internal void Cancel(int finger) { Begin('c'); Int(finger); End(); }
    internal void Mouse(Vec2 p) { Begin('m'); Float(p.x); Float(p.y); End(); }
    internal void Scroll(Vec2 d) { Begin('s'); Float(d.x); Float(d.y); End(); }
    internal void Reset() { Begin('r'); End(); }
    internal void Pad(bool connected, Vec2 stick, int buttons) { Begin('g'); Int(connected ? 1 : 0); Float(stick.x); Float(stick.y); Int(buttons); End(); }

    internal void Text(string typed)
    {
        // Rare (text fields): the encoding's allocation does not matter here.
        if (disposed) return;
        var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(typed));
        Put("t "u8);
        for (int i = 0; i < b64.Length; i++) PutByte((byte)b64[i]);
        PutByte((byte)'\n');
    }

    /// <summary>Closes the frame: what was fed so far is the input of a step of <paramref name="dt"/> seconds.</summary>
    internal void Frame(float dt)
    {
        Begin('f'); Float(dt); End();
        // A crash leaves the recording complete up to the last two seconds or so.
        if (!disposed && ++frames % 120 == 0) Flush();
    }

    void Begin(char kind) { line[0] = kind; length = 1; }

    void Int(int v)
    {
        line[length++] = ' ';
        v.TryFormat(line.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    // Bits in hexadecimal: the replay gets the very same float back.
    void Float(float v)
    {
        line[length++] = ' ';
        BitConverter.SingleToInt32Bits(v).TryFormat(line.AsSpan(length), out int n, "x8", CultureInfo.InvariantCulture);
        length += n;
    }

    void End()
    {
        if (disposed) return;
        line[length++] = '\n';
        for (int i = 0; i < length; i++) PutByte((byte)line[i]);
    }

    void Put(ReadOnlySpan<byte> bytes) { for (int i = 0; i < bytes.Length; i++) PutByte(bytes[i]); }

    void PutByte(byte b)
    {
        if (used == buffer.Length) Drain();
        buffer[used++] = b;
    }

    void Drain()
    {
        if (used == 0) return;
        stream.Write(buffer, 0, used);
        used = 0;
    }

    public void Flush()
    {
        if (disposed) return;
        Drain();
        stream.Flush();
    }

    public void Dispose()
    {
        if (disposed) return;
        Flush();
        disposed = true;
        stream.Dispose();
    }
}

/// <summary>A recorded session read back: its header, and its frames fed one at a time.</summary>
public sealed class InputReplay
{
    struct Fed
    {
        public char kind;
        public int a, b;
        public float x, y;
        public string text;
    }

    readonly List<Fed> events = new();
    int next;
    readonly Dictionary<string, string> header = new(StringComparer.Ordinal);

    /// <summary>Header values by name (seed, clock, view size, "file:NAME").</summary>
    public IReadOnlyDictionary<string, string> Header => header;

    /// <summary>Frames still to play.</summary>
    public int FramesLeft { get; private set; }

    /// <summary>Frames in the recording.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The starting files carried in the header, by file name.</summary>
    public IEnumerable<KeyValuePair<string, byte[]>> Files()
    {
        foreach (var kv in header)
            if (kv.Key.StartsWith("file:", StringComparison.Ordinal))
                yield return new(kv.Key.Substring(5), Convert.FromBase64String(kv.Value));
    }

    internal static bool IsName(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 64) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == ':' || c == '.' || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>Reads a recording; a malformed one throws <see cref="FormatException"/> naming the line.</summary>
    public static InputReplay Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads every line up front, so a damaged file fails before the game starts and playing allocates nothing.</summary>
    public static InputReplay Parse(string text, string source = "recording")
    {
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != InputRecorder.Magic)
            throw new FormatException($"{source}: not a Timber Island recording");
        var replay = new InputReplay();
        int i = 1;
        for (; i < lines.Length && lines[i].StartsWith("h ", StringComparison.Ordinal); i++)
        {
            string l = lines[i];
            int sp = l.IndexOf(' ', 2);
            string name = sp < 0 ? "" : l.Substring(2, sp - 2);
            if (!IsName(name)) throw new FormatException($"{source}, line {i + 1}: bad header line");
            replay.header[name] = l.Substring(sp + 1);
        }
        for (; i < lines.Length; i++)
        {
            string l = lines[i].TrimEnd('\r');
            if (l.Length == 0) continue;
            if (!TryRead(l, out var e)) throw new FormatException($"{source}, line {i + 1}: cannot read '{(l.Length > 40 ? l[..40] + "…" : l)}'");
            replay.events.Add(e);
            if (e.kind == 'f') replay.FrameCount++;
        }
        replay.FramesLeft = replay.FrameCount;
        return replay;
    }

    static bool TryRead(string l, out Fed e)
    {
        var parts = l.Split(' ');
        e = new Fed { kind = parts[0].Length == 1 ? parts[0][0] : '?' };
        switch (e.kind)
        {
            case 'p':
                return parts.Length == 5 && Int(parts[1], out e.a) && e.a >= 0 && Float(parts[2], out e.x) && Float(parts[3], out e.y) && Int(parts[4], out e.b) && e.b is 0 or 1;
            case 'k':
                return parts.Length == 3 && Int(parts[1], out e.a) && e.a > 0 && e.a < (int)KeyCode.Count && Int(parts[2], out e.b) && e.b is 0 or 1;
            case 'c':
                return parts.Length == 2 && Int(parts[1], out e.a) && e.a >= 0;
            case 'm':
            case 's':
                return parts.Length == 3 && Float(parts[1], out e.x) && Float(parts[2], out e.y);
            case 'r':
                return parts.Length == 1;
            case 'g':
                return parts.Length == 5 && Int(parts[1], out e.a) && e.a is 0 or 1 && Float(parts[2], out e.x) && Float(parts[3], out e.y) && Int(parts[4], out e.b) && e.b >= 0;
            case 't':
                if (parts.Length != 2) return false;
                try { e.text = Encoding.UTF8.GetString(Convert.FromBase64String(parts[1])); return true; }
                catch (FormatException) { return false; }
            case 'f':
                return parts.Length == 2 && Float(parts[1], out e.x) && e.x >= 0f;
            default:
                return false;
        }
    }

    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    static bool Float(string s, out float v)
    {
        v = 0f;
        if (s.Length != 8 || !int.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int bits)) return false;
        v = BitConverter.Int32BitsToSingle(bits);
        return float.IsFinite(v);
    }

    /// <summary>
    /// Feeds the next frame's recorded input into <paramref name="input"/> and gives its time step;
    /// false once every frame has been played.
    /// </summary>
    public bool FeedNextFrame(InputSystem input, out float dt)
    {
        dt = 0f;
        while (next < events.Count)
        {
            var e = events[next++];
            switch (e.kind)
            {
                case 'p': input.FeedPointer(e.a, new Vec2(e.x, e.y), e.b == 1); break;
                case 'k': input.FeedKey((KeyCode)e.a, e.b == 1); break;
                case 'c': input.CancelPointer(e.a); break;
                case 'm': input.FeedMousePosition(new Vec2(e.x, e.y)); break;
                case 's': input.FeedScroll(new Vec2(e.x, e.y)); break;
                case 'r': input.ResetAll(); break;
                case 'g': input.FeedPad(e.a == 1, new Vec2(e.x, e.y), e.b); break;
                case 't': input.FeedText(e.text); break;
                case 'f':
                    dt = e.x;
                    FramesLeft--;
                    return true;
            }
        }
        return false;
    }
}
