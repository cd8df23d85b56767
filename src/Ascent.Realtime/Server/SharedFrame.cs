using System.Buffers;

namespace Ascent.Realtime.Server;

/// <summary>
/// One server frame in a pooled buffer, shared by every member it goes to, so that relaying a frame
/// allocates nothing. Whoever holds it owns one reference and releases it exactly once, when the bytes
/// have gone out or been dropped; the last release returns the buffer and the frame to their pools.
/// </summary>
public sealed class SharedFrame
{
    // Beyond these, frames and buffers go to the garbage collector instead of waiting in the pool.
    const int MaxPooledFrames = 8192;
    const int MaxPooledBytes = 64 * 1024;
    static readonly Stack<SharedFrame> s_free = new();
    byte[] m_buffer = [];
    int m_length;
    int m_references;

    SharedFrame()
    {
    }

    /// <summary>A frame holding a copy of the bytes, with one reference: the caller's.</summary>
    public static SharedFrame Copy(ReadOnlySpan<byte> bytes)
    {
        SharedFrame? frame = null;
        lock (s_free)
            s_free.TryPop(out frame);
        frame ??= new SharedFrame();
        frame.m_buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, bytes.Length));
        bytes.CopyTo(frame.m_buffer);
        frame.m_length = bytes.Length;
        Volatile.Write(ref frame.m_references, 1);
        return frame;
    }

    /// <summary>The frame's bytes; read them only while holding a reference.</summary>
    public ReadOnlyMemory<byte> Memory => m_buffer.AsMemory(0, m_length);

    public int Length => m_length;

    /// <summary>For one more holder (a link the frame is handed to).</summary>
    public void AddReference()
    {
        if (Interlocked.Increment(ref m_references) <= 1)
            throw new InvalidOperationException("a released frame was handed on");
    }

    public void Release()
    {
        var left = Interlocked.Decrement(ref m_references);
        if (left > 0)
            return;
        if (left < 0)
            throw new InvalidOperationException("a frame was released more often than it was held");
        var buffer = m_buffer;
        m_buffer = [];
        m_length = 0;
        if (buffer.Length > 0 && buffer.Length <= MaxPooledBytes)
            ArrayPool<byte>.Shared.Return(buffer);
        lock (s_free)
            if (s_free.Count < MaxPooledFrames)
                s_free.Push(this);
    }

    public byte[] ToArray() => Memory.ToArray();
}
