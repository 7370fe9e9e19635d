/*
 * Sits between a WebSocket client and its network stream: each read fills the caller's buffer
 * first, then Watch runs over the bytes received. Watch is a state machine whose position lives in
 * fields, so a header, length or mask split across two reads resumes where it stopped. It leaves
 * the HTTP header state once and then cycles through frames, ending each in EndFrame, which
 * reports pongs. The fields have no lock, so reads must not overlap. Writes, flushes and disposal
 * go straight to the inner stream.
 */
namespace Mirvel.Net;

/// <summary>
/// Passes a WebSocket connection's bytes through unchanged and tells, from what the server sends, when a pong
/// frame has arrived: the WebSocket client answers and sends pings itself but reports no pongs. Reading skips the
/// HTTP upgrade response, then follows the frame headers (payloads are skipped, not looked at).
/// </summary>
internal sealed class PongWatchStream : Stream
{
    const int OpPong = 0xA;
    static readonly byte[] s_HeaderEnd = "\r\n\r\n"u8.ToArray();

    /// <summary>
    /// A frame runs First, Length, then ExtendedLength, Mask and Payload only where its header
    /// calls for them, and returns to First.
    /// </summary>
    enum Part { HttpHeader, First, Length, ExtendedLength, Mask, Payload }

    readonly Stream m_Inner;
    readonly Action m_OnPong;
    Part m_Part = Part.HttpHeader;
    /// <summary>
    /// Bytes of the blank-line marker matched so far. It stays at 4 once the header ends, which is
    /// no valid index, so HttpHeader must not be entered again without resetting it.
    /// </summary>
    int m_Matched;
    int m_Opcode;
    bool m_Masked;
    /// <summary>
    /// Bytes still to come of the current fixed-size field: 2 or 8 for an extended length, then 4
    /// for a mask.
    /// </summary>
    int m_Need;
    long m_Payload;

    public PongWatchStream(Stream inner, Action onPong)
    {
        m_Inner = inner;
        m_OnPong = onPong;
    }

    /// <summary>Pong frames seen so far.</summary>
    public int Pongs { get; private set; }

    internal void Watch(ReadOnlySpan<byte> data)
    {
        int i = 0;
        while (i < data.Length)
        {
            switch (m_Part)
            {
                case Part.HttpHeader:
                {
                    byte b = data[i++];
                    // A mismatching '\r' may itself begin the marker, so it counts as 1 instead of
                    // 0: after "\r\n\r", another '\r' restarts at 1 and a following "\n\r\n" still
                    // completes the match.
                    m_Matched = b == s_HeaderEnd[m_Matched] ? m_Matched + 1 : b == '\r' ? 1 : 0;
                    if (m_Matched == s_HeaderEnd.Length) m_Part = Part.First;
                    break;
                }
                case Part.First:
                    // The low four bits are the opcode; the flag bits above are dropped, so 0x8A
                    // gives 0xA, a pong.
                    m_Opcode = data[i++] & 0x0F;
                    m_Part = Part.Length;
                    break;
                case Part.Length:
                {
                    byte b = data[i++];
                    m_Masked = (b & 0x80) != 0;
                    int len = b & 0x7F;
                    m_Payload = 0;
                    // Lengths up to 125 stand in this byte; 126 and 127 announce a 2-byte or
                    // 8-byte length instead. m_Payload was cleared above because the next state
                    // shifts bytes into it.
                    if (len == 126) { m_Need = 2; m_Part = Part.ExtendedLength; }
                    else if (len == 127) { m_Need = 8; m_Part = Part.ExtendedLength; }
                    else { m_Payload = len; AfterLength(); }
                    break;
                }
                case Part.ExtendedLength:
                    // Most significant byte first: 0x01 then 0x00 gives 256.
                    m_Payload = (m_Payload << 8) | data[i++];
                    if (--m_Need == 0) AfterLength();
                    break;
                case Part.Mask:
                    i++;
                    if (--m_Need == 0) AfterMask();
                    break;
                case Part.Payload:
                {
                    // A payload may outlast this buffer, so only the part present is skipped and
                    // the rest waits for the next read. The cast to int fits because take is at
                    // most data.Length - i.
                    long take = Math.Min(m_Payload, data.Length - i);
                    i += (int)take;
                    m_Payload -= take;
                    if (m_Payload == 0) EndFrame();
                    break;
                }
            }
        }
    }

    void AfterLength()
    {
        if (m_Masked) { m_Need = 4; m_Part = Part.Mask; }
        else AfterMask();
    }

    void AfterMask()
    {
        // An empty frame ends here, without waiting for another byte: the pong 0x8A 0x00 is
        // reported at once, not when the next frame arrives. An 8-byte length with its top bit set
        // turns negative and is also taken as empty.
        if (m_Payload <= 0) EndFrame();
        else m_Part = Part.Payload;
    }

    void EndFrame()
    {
        // State and count are updated before the callback, which runs inside the read, on whatever
        // thread completes it, and before the caller gets its bytes.
        m_Part = Part.First;
        if (m_Opcode != OpPong) return;
        Pongs++;
        m_OnPong();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = m_Inner.Read(buffer, offset, count);
        // Only the n bytes received are watched, since the rest of the buffer holds stale data; at
        // end of stream n is 0 and Watch does nothing.
        Watch(buffer.AsSpan(offset, n));
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        int n = m_Inner.Read(buffer);
        Watch(buffer[..n]);
        return n;
    }

    public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        int n = await m_Inner.ReadAsync(buffer.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
        Watch(buffer.AsSpan(offset, n));
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await m_Inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Watch(buffer.Span[..n]);
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count) => m_Inner.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => m_Inner.Write(buffer);
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        m_Inner.WriteAsync(buffer, offset, count, cancellationToken);
    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        m_Inner.WriteAsync(buffer, cancellationToken);
    public override void Flush() => m_Inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => m_Inner.FlushAsync(cancellationToken);

    public override bool CanRead => m_Inner.CanRead;
    public override bool CanWrite => m_Inner.CanWrite;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) m_Inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await m_Inner.DisposeAsync().ConfigureAwait(false);
        // The base method calls Dispose, which disposes the inner stream a second time, so that
        // stream has to tolerate repeated disposal.
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
