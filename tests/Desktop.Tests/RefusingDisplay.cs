using System.Buffers.Binary;
using System.Net.Sockets;

namespace Desktop.Tests;

/// <summary>
/// A stand-in X display on a local socket that serves its first <c>allowed</c> connections just enough
/// for the X library to open and close a display (the connection setup, empty replies to the requests
/// that wait for one) and closes every later connection at once: a display that lets a check through
/// and then refuses the window.
/// </summary>
sealed class RefusingDisplay : IDisposable
{
    readonly Socket listener;
    readonly string path;
    readonly int allowed;
    readonly Thread acceptor;
    int connections;
    volatile bool closed;

    public int Number { get; }
    public int Connections => Volatile.Read(ref connections);

    public RefusingDisplay(int allowed)
    {
        this.allowed = allowed;
        Directory.CreateDirectory("/tmp/.X11-unix");
        for (int n = 700; n < 800; n++)
        {
            string p = $"/tmp/.X11-unix/X{n}";
            if (File.Exists(p) || File.Exists($"/tmp/.X{n}-lock")) continue;
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try { s.Bind(new UnixDomainSocketEndPoint(p)); }
            catch (SocketException) { s.Dispose(); continue; }
            listener = s;
            path = p;
            Number = n;
            break;
        }
        if (listener == null) throw new InvalidOperationException("no free display number");
        listener.Listen(16);
        acceptor = new Thread(Accept) { IsBackground = true, Name = "refusing display" };
        acceptor.Start();
    }

    void Accept()
    {
        while (!closed)
        {
            Socket c;
            try { c = listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            int n = Interlocked.Increment(ref connections);
            if (n > allowed) { c.Dispose(); continue; }
            new Thread(() => Serve(c)) { IsBackground = true, Name = "display connection" }.Start();
        }
    }

    // Requests of the core protocol that wait for a reply (the rest get none).
    static readonly HashSet<int> Replied = new() { 3, 14, 15, 16, 17, 20, 21, 23, 26, 31, 38, 39, 40, 43, 44, 47, 48, 49, 50, 52, 73, 83, 84, 85, 86, 87, 91, 92, 94, 97, 98, 99, 101, 103, 106, 108, 110, 116, 117, 119 };

    static void Serve(Socket c)
    {
        using (c)
        {
            try
            {
                var head = new byte[12];
                if (!ReadExactly(c, head)) return;
                bool little = head[0] == (byte)'l';
                int authName = U16(head, 6, little), authData = U16(head, 8, little);
                var skip = new byte[Pad(authName) + Pad(authData)];
                if (!ReadExactly(c, skip)) return;
                c.Send(Setup(little));
                var req = new byte[4];
                ushort sequence = 0;
                while (ReadExactly(c, req))
                {
                    int opcode = req[0], length = U16(req, 2, little);
                    var body = new byte[Math.Max(0, length * 4 - 4)];
                    if (!ReadExactly(c, body)) return;
                    sequence++;
                    if (!Replied.Contains(opcode)) continue;
                    // An empty reply: no extension present, no property, no focus, no atom.
                    var reply = new byte[32];
                    reply[0] = 1;
                    W16(reply, 2, sequence, little);
                    c.Send(reply);
                }
            }
            catch (SocketException) { }
        }
    }

    /// <summary>A successful connection setup: one 640 x 480 screen of depth 24 with one TrueColor visual.</summary>
    static byte[] Setup(bool little)
    {
        const string vendor = "refusing";
        int vendorPad = Pad(vendor.Length);
        int body = 32 + vendorPad + 8 /* format */ + 40 /* screen */ + 8 /* depth */ + 24 /* visual */;
        var b = new byte[8 + body];
        b[0] = 1;
        W16(b, 2, 11, little);
        W16(b, 6, (ushort)(body / 4), little);
        int o = 8;
        W32(b, o + 4, 0x00200000, little);   // resource id base
        W32(b, o + 8, 0x001FFFFF, little);   // resource id mask
        W16(b, o + 16, (ushort)vendor.Length, little);
        W16(b, o + 18, 0xFFFF, little);      // maximum request length
        b[o + 20] = 1;                        // screens
        b[o + 21] = 1;                        // pixmap formats
        b[o + 24] = 32; b[o + 25] = 32;       // scanline unit and pad
        b[o + 26] = 8; b[o + 27] = 255;       // keycodes
        o += 32;
        for (int i = 0; i < vendor.Length; i++) b[o + i] = (byte)vendor[i];
        o += vendorPad;
        b[o] = 24; b[o + 1] = 32; b[o + 2] = 32; o += 8;
        W32(b, o, 0x100, little);             // root window
        W32(b, o + 4, 0x20, little);          // default colormap
        W32(b, o + 8, 0xFFFFFF, little);      // white pixel
        W16(b, o + 20, 640, little); W16(b, o + 22, 480, little);
        W16(b, o + 24, 170, little); W16(b, o + 26, 127, little);
        W16(b, o + 28, 1, little); W16(b, o + 30, 1, little);
        W32(b, o + 32, 0x21, little);         // root visual
        b[o + 38] = 24;                       // root depth
        b[o + 39] = 1;                        // depths
        o += 40;
        b[o] = 24; W16(b, o + 2, 1, little); o += 8;
        W32(b, o, 0x21, little);
        b[o + 4] = 4;                         // TrueColor
        b[o + 5] = 8;
        W16(b, o + 6, 256, little);
        W32(b, o + 8, 0xFF0000, little); W32(b, o + 12, 0x00FF00, little); W32(b, o + 16, 0x0000FF, little);
        return b;
    }

    static int Pad(int n) => (n + 3) & ~3;

    static bool ReadExactly(Socket c, byte[] into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = c.Receive(into, got, into.Length - got, SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    static int U16(byte[] b, int at, bool little) => little ? BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)) : BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    static void W16(byte[] b, int at, ushort v, bool little)
    {
        if (little) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
        else BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), v);
    }

    static void W32(byte[] b, int at, uint v, bool little)
    {
        if (little) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
        else BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
    }

    public void Dispose()
    {
        closed = true;
        listener.Dispose();
        try { File.Delete(path); } catch (IOException) { }
    }
}
