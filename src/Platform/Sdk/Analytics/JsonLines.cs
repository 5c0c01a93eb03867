namespace Platform.Sdk;

/// <summary>Reads a JSON-lines file line by line with a cap on the length of a line, so a damaged file cannot make it allocate without bound.</summary>
internal static class JsonLines
{
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>Calls <paramref name="line"/> with each line's number (from 1) and bytes; over-long lines are passed as empty. Stops when it returns false.</summary>
    public static void Read(string path, Func<int, ReadOnlySpan<byte>, bool> line)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024);
        var buffer = new byte[MaxLineBytes];
        var length = 0;
        var tooLong = false;
        var number = 0;
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            for (var i = 0; i < read; i++)
            {
                var b = chunk[i];
                if (b == (byte)'\n')
                {
                    number++;
                    if (!line(number, tooLong ? [] : buffer.AsSpan(0, length)))
                    {
                        return;
                    }

                    length = 0;
                    tooLong = false;
                }
                else if (length < buffer.Length)
                {
                    buffer[length++] = b;
                }
                else
                {
                    tooLong = true;
                }
            }
        }

        // A last line without its line feed was cut short by a crash: it is not an event.
    }
}
