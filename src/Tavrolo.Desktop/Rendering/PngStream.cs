/*
 * Encodes a PNG onto a stream while its rows are still arriving. The constructor writes the
 * signature and the header chunk at once, so the size must be known up front. Each WriteRow
 * filters its row against the one before and pushes it through the compressor into ChunkStream,
 * which gathers the compressed bytes and puts them on the output as chunks. Callers write exactly
 * height rows, call Finish, then dispose; the output stream stays open for its owner.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavrolo.Desktop.Rendering;

/// <summary>
/// A PNG of 8-bit RGBA pixels written row by row as the rows come (top first), so that an image never has to be
/// held whole: a window's screenshot is read a band of rows at a time into a small buffer.
/// </summary>
public sealed class PngStream : IDisposable
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();
    private readonly Stream output;
    private readonly ChunkStream data;
    private readonly ZLibStream deflate;
    private readonly int width;
    private readonly int height;
    /// <summary>
    /// The row above the one being written; it starts as zeros, which is what PNG assumes above the
    /// first row.
    /// </summary>
    private readonly byte[] previous;
    /// <summary>
    /// One byte longer than a row: the filter type goes in front of the pixels.
    /// </summary>
    private readonly byte[] filtered;
    private int rows;
    private bool finished;

    public PngStream(Stream output, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs at least one pixel");
        this.output = output;
        this.width = width;
        this.height = height;
        previous = new byte[width * 4];
        filtered = new byte[width * 4 + 1];
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, header);
        data = new ChunkStream(output);
        deflate = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true);
    }

    /// <summary>Appends one row of <c>width</c> RGBA pixels.</summary>
    public void WriteRow(ReadOnlySpan<byte> row)
    {
        if (row.Length != width * 4) throw new ArgumentException("a row must hold the image's width in RGBA pixels", nameof(row));
        if (rows == height) throw new InvalidOperationException("the image already has all its rows");
        // Each row as its difference from the row above ("Up"): a still screen compresses to a fraction.
        filtered[0] = 2;
        // The difference wraps modulo 256 and the decoder's sum wraps back: 5 under 250 is stored
        // as 11, and 250 + 11 = 261 gives 5 again.
        for (var i = 0; i < row.Length; i++) filtered[i + 1] = (byte)(row[i] - previous[i]);
        row.CopyTo(previous);
        deflate.Write(filtered);
        rows++;
    }

    /// <summary>Ends the image; every row must have been written.</summary>
    public void Finish()
    {
        if (rows != height) throw new InvalidOperationException($"the image has {rows} of its {height} rows");
        // The order matters: closing the compressor pushes its last bytes into data, flushing data
        // writes them as a final, usually shorter chunk, and only then may the end chunk follow.
        deflate.Dispose();
        data.Flush();
        WriteChunk(output, "IEND"u8, []);
        output.Flush();
        finished = true;
    }

    /// <summary>
    /// After Finish the compressor is already closed. An image abandoned midway only has its
    /// compressor closed: no end chunk is written, so the output is not a complete PNG.
    /// </summary>
    public void Dispose()
    {
        if (!finished) deflate.Dispose();
    }

    /// <summary>
    /// The length counts the body alone, while the checksum covers type and body but not the
    /// length.
    /// </summary>
    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        var crc = Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Carries a running CRC-32 without the initial or final inversion, so that WriteChunk can
    /// chain type and body as if they were one run of bytes.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Each entry is its index taken through eight bit steps: 128 shifts down to 1 in seven, and
    /// the eighth makes it 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The compressed rows as IDAT chunks of at most 64 KiB each.</summary>
    private sealed class ChunkStream(Stream output) : Stream
    {
        private readonly byte[] buffer = new byte[64 * 1024];
        private int used;

        public override void Write(byte[] bytes, int offset, int count) => Write(bytes.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> bytes)
        {
            // With 60,000 bytes held, a write of 10,000 fills the buffer with 5,536, sends the
            // chunk and keeps 4,464 for the next.
            while (bytes.Length > 0)
            {
                var n = Math.Min(bytes.Length, buffer.Length - used);
                bytes[..n].CopyTo(buffer.AsSpan(used));
                used += n;
                bytes = bytes[n..];
                if (used == buffer.Length) Flush();
            }
        }

        public override void Flush()
        {
            // Data that ended exactly on a full buffer has already been sent, so no empty chunk is
            // added.
            if (used == 0) return;
            WriteChunk(output, "IDAT"u8, buffer.AsSpan(0, used));
            used = 0;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] bytes, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
