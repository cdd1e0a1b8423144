namespace Emberpath.Platform;

/// <summary>
/// Reads a clip ahead into a streaming device's buffers: a looping clip runs on from its last sample to its
/// first with nothing skipped or repeated; a one-shot clip ends in silence.
/// </summary>
public sealed class SampleFeed
{
    short[] samples = Array.Empty<short>();
    int position;
    public bool loop;
    /// <summary>A one-shot clip has been read to its end.</summary>
    public bool finished { get; private set; } = true;

    public void Start(short[] clip, bool loops)
    {
        samples = clip; loop = loops; position = 0; finished = clip.Length == 0;
    }

    public void Stop() { finished = true; position = 0; }

    /// <summary>Fills the whole buffer: the clip's next samples, then silence once a one-shot is done.</summary>
    public void Read(Span<short> buffer)
    {
        int written = 0;
        while (written < buffer.Length && !finished)
        {
            int n = Math.Min(buffer.Length - written, samples.Length - position);
            samples.AsSpan(position, n).CopyTo(buffer[written..]);
            written += n;
            position += n;
            if (position == samples.Length)
            {
                position = 0;
                if (!loop) finished = true;
            }
        }
        buffer[written..].Clear();
    }
}
