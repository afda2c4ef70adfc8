namespace Engine.Video;

/// <summary>
/// Frame buffers of one size, reused across decoder restarts and loops so a looping video does
/// not allocate large arrays on every pass. Thread-safe: the reading thread rents and returns too.
/// </summary>
internal sealed class FramePool
{
    private const int MaxKept = 8;
    private readonly Stack<byte[]> free = new();

    public byte[] Rent(int size)
    {
        lock (free)
        {
            while (free.Count > 0)
            {
                var b = free.Pop();
                if (b.Length == size) return b;
            }
        }
        return new byte[size];
    }

    public void Return(byte[]? buffer)
    {
        if (buffer is null) return;
        lock (free)
        {
            if (free.Count > 0 && free.Peek().Length != buffer.Length) free.Clear();
            if (free.Count < MaxKept) free.Push(buffer);
        }
    }
}
