using System.IO.Hashing;

namespace Pegwheel.wheel;

/// <summary>
/// A write-only stream that passes what is written on to another stream and keeps a 128-bit
/// digest of it: the save file is streamed to disk and remembered by its digest, so telling
/// whether the wheels changed since never needs the file's bytes in memory. The digest only
/// ever compares the app's own output with itself in one run (nobody chooses its input to make
/// two collide), so a fast non-cryptographic hash does: a cryptographic one loaded the system's
/// crypto library at every start, about 5 MB of memory.
/// </summary>
sealed class DigestStream(Stream inner) : Stream
{
    readonly XxHash128 hash_ = new();

    /// <summary>The digest of everything written so far.</summary>
    public byte[] Digest() => hash_.GetCurrentHash();

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        hash_.Append(buffer);
        inner.Write(buffer);
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
