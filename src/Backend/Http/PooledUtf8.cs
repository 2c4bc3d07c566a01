using System.Buffers;

namespace Backend.Http;

/// <summary>UTF-8 text in a buffer borrowed from the shared pool; disposing gives the buffer back.</summary>
internal readonly struct PooledUtf8(byte[] buffer, int length) : IDisposable
{
    /// <summary>The pooled buffer; only its first <see cref="Length"/> bytes are the text.</summary>
    public byte[] Buffer { get; } = buffer;

    public int Length { get; } = length;

    public ReadOnlySpan<byte> Span => Buffer.AsSpan(0, Length);

    public override string ToString() => System.Text.Encoding.UTF8.GetString(Span);

    public void Dispose() => ArrayPool<byte>.Shared.Return(Buffer);
}
