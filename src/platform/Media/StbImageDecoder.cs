using System.Diagnostics;
using StbImageSharp;

namespace Cancha.Platform.Media;

/// <summary>
/// PNG and JPEG decoding with StbImageSharp; the header is read first so an oversized picture is refused before
/// any pixel is allocated. The decoder reads through a checked stream, and any fault it raises is the picture's.
/// </summary>
public sealed class StbImageDecoder : IImageDecoder
{
    public DecodedImage Decode(byte[] data, ImageLimits limits)
    {
        if (data.Length > limits.MaxBytes)
        {
            throw new InvalidDataException($"the picture is {data.Length} bytes, more than the {limits.MaxBytes} allowed");
        }
        if (!IsPng(data) && !IsJpeg(data))
        {
            throw new InvalidDataException("the data is not a PNG or JPEG picture");
        }
        var deadline = Stopwatch.GetTimestamp() + (long)(limits.MaxDecodeTime.TotalSeconds * Stopwatch.Frequency);
        try
        {
            var info = ImageInfo.FromStream(new CheckedStream(data, deadline, limits.MaxDecodeTime)) ?? throw new InvalidDataException("the picture's header cannot be read");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > limits.MaxWidth || info.Height > limits.MaxHeight)
            {
                throw new InvalidDataException($"the picture is {info.Width}x{info.Height} pixels, more than the {limits.MaxWidth}x{limits.MaxHeight} allowed");
            }
            var image = ImageResult.FromStream(new CheckedStream(data, deadline, limits.MaxDecodeTime), ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width != info.Width || image.Height != info.Height || image.Data is null || image.Data.Length != (long)image.Width * image.Height * 4)
            {
                throw new InvalidDataException("the picture's pixels do not match its header");
            }
            return new DecodedImage(image.Width, image.Height, image.Data);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception ex)
        {
            // the decoder's own faults (index, overflow, stream, state) all mean the same: a broken picture
            throw new InvalidDataException("the picture cannot be decoded: " + ex.Message, ex);
        }
    }

    private static bool IsPng(byte[] d) => d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G';

    private static bool IsJpeg(byte[] d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    /// <summary>
    /// The picture's bytes as the decoder reads them. The decoder takes a byte read at the end as 0xFF and then
    /// waits for a marker forever, so a read past the end is refused; so is any read once the time budget is spent.
    /// </summary>
    private sealed class CheckedStream(byte[] data, long deadline, TimeSpan budget) : Stream
    {
        private long position;
        private int reads;

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => data.Length;

        public override long Position
        {
            get => position;
            set => Seek(value, SeekOrigin.Begin);
        }

        public override int ReadByte()
        {
            Check(1);
            return data[position++];
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.Length == 0)
            {
                return 0;
            }
            Check(1);
            var n = (int)Math.Min(buffer.Length, data.Length - position);
            data.AsSpan((int)position, n).CopyTo(buffer);
            position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            var to = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => position + offset,
                _ => data.Length + offset,
            };
            if (to < 0 || to > data.Length)
            {
                throw new EndOfStreamException("the picture's data ends early");
            }
            position = to;
            return position;
        }

        private void Check(int bytes)
        {
            // the clock is asked now and then: a JPEG is read a byte at a time
            if ((++reads & 1023) == 0 && Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException($"decoding took longer than {budget.TotalSeconds:0.#} s");
            }
            if (position + bytes > data.Length)
            {
                throw new EndOfStreamException("the picture's data ends early");
            }
        }

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
